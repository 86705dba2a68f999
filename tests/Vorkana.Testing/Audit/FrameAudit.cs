using System.Numerics;

namespace Vorkana.Testing;

/// <summary>
/// What must hold after every frame, whatever was pressed in it: the screen can be used, no tap
/// drops or takes a tile under a popup, an event opens its popup once and pays its reward once,
/// and coins go only through a button on screen. One per launch; call <see cref="Before"/> just
/// before each frame and <see cref="After"/> just after it.
/// </summary>
public sealed class FrameAudit
{
    /// <summary>A settled screen that is wrong this long counts: what a player would be left with, not one odd frame.</summary>
    private const double ScreenGrace = 0.25;

    /// <summary>The start-up cover and the menu's first slide.</summary>
    private const double StartUp = 1.5;

    /// <summary>A reward is credited this long after its window closed at most (the coins fly for one second).</summary>
    private const double RewardDelay = 2.0;

    private readonly Scene scene;
    private readonly Action<string, string> fault;
    private readonly double launchedAt;
    private readonly SceneObject[] slides;
    private readonly SceneObject? showcase;
    private readonly SceneObject? play;
    private readonly SceneObject? home;
    private readonly SceneObject? backButton;
    private readonly SceneObject? forwardButton;
    private readonly SceneObject? adVideo;
    private readonly List<SceneObject> lastOpen = [];
    private readonly Dictionary<string, int> shownFor = [];
    private readonly Dictionary<int, int> paidFor = [];
    private readonly List<(int level, int amount, double at)> owed = [];
    private readonly int backPrice;
    private readonly int forwardPrice;
    private readonly int hammerPrice;
    private readonly int swapPrice;
    private readonly int[] startPrices;
    private readonly int[] skinPrices;

    private int movesBefore;
    private bool popupBefore;
    private bool backShown;
    private bool forwardShown;
    private bool backWasShown;
    private bool forwardWasShown;
    private bool loseShown;
    private bool startShown;
    private bool startClosing;
    private bool skinShown;
    private BoosterType boosterBefore;
    private int lastLevel;
    private int dailyBonuses;
    private double wrongSince = double.NaN;
    private bool wrongReported;

    /// <param name="fault">Gets the kind of fault and what broke.</param>
    public FrameAudit(Scene scene, Action<string, string> fault)
    {
        this.scene = scene;
        this.fault = fault;
        launchedAt = scene.Clock.Time;
        var ui = UIManager.THIS;
        showcase = ui.menuItem.Owner.Parent;
        play = ui.menu.Child("Play");
        home = ui.nexTiles.Child("Home");
        backButton = ui.back?.Find("Back/Button");
        forwardButton = ui.forward?.Find("Forward/Button");
        adVideo = scene.Find("/Canvas/UI/Ads/Video");
        SceneObject?[] moving = [ui.menu, showcase, ui.score, ui.nexTiles, ui.bottomPanel, ui.tutorial, ui.unselect, ui.boosterPic, ui.boosterText, ui.leaderboard, ui.coins];
        slides = [.. moving.OfType<SceneObject>()];
        var data = DataManager.THIS;
        backPrice = data.GetProductPrice("_back");
        forwardPrice = data.GetProductPrice("_forward");
        hammerPrice = data.GetProductPrice("_hammer");
        swapPrice = data.GetProductPrice("_swipe");
        startPrices = [.. Enumerable.Range(1, 4).Select(k => data.GetProductPrice($"_start_{k}"))];
        skinPrices = [.. Enumerable.Range(0, 8).Select(k => data.GetProductPrice($"_bg_{k}"))];
        lastLevel = data.Level;
        ui.CoinsChanged += OnCoins;
    }

    /// <summary>Notes what the frame starts from: the buttons on screen, the popups, the moves.</summary>
    public void Before()
    {
        var ui = UIManager.THIS;
        movesBefore = GameManager.THIS.Moves;
        popupBefore = ui.openedPopups.Count > 0;
        // A tap clicks on its release, a frame after the press: a button on screen at either counts.
        var back = OnScreen(backButton);
        var forward = OnScreen(forwardButton);
        backShown = back || backWasShown;
        forwardShown = forward || forwardWasShown;
        (backWasShown, forwardWasShown) = (back, forward);
        loseShown = ui.IsShowing("NoMoves");
        startShown = ui.IsShowing("Start");
        startClosing = !startShown && ui.GetPopUp("Start") is { ActiveInHierarchy: true };
        skinShown = ui.IsShowing("Skin");
        boosterBefore = DataManager.THIS.booster;
    }

    /// <summary>Checks the frame just run.</summary>
    public void After()
    {
        var ui = UIManager.THIS;
        var data = DataManager.THIS;
        if (popupBefore && ui.openedPopups.Count > 0 && GameManager.THIS.Moves > movesBefore)
        {
            fault("tap under a popup", $"a tile was dropped while \"{ui.openedPopups[^1].Name}\" was open");
        }
        // A new game (or the saved one, from before the turn that unlocked) may show its elements again.
        if (data.Level < lastLevel)
        {
            shownFor.Clear();
            paidFor.Clear();
        }
        lastLevel = data.Level;
        WatchPopups(ui, data);
        WatchScreen(ui, data);
    }

    /// <summary>The popups that opened or closed in the frame: an event's window opens once, and a closed unlock owes its reward.</summary>
    private void WatchPopups(UIManager ui, DataManager data)
    {
        var open = ui.openedPopups;
        if (open.Count == lastOpen.Count && (open.Count == 0 || open[^1] == lastOpen[^1]) && open.TrueForAll(lastOpen.Contains))
        {
            return;
        }
        foreach (var p in open)
        {
            if (lastOpen.Contains(p))
            {
                continue;
            }
            switch (p.Name)
            {
                case "UnlockTile" or "RemoveTile" or "Win":
                    {
                        // Two new elements in one turn are shown one after the other: each window is judged by the element it names.
                        var element = p.Name switch { "UnlockTile" => ui.UnlockShown, "RemoveTile" => ui.RemoveNamed, _ => data.Level };
                        if (shownFor.TryGetValue(p.Name, out var shown) && shown >= element)
                        {
                            fault("popup opened twice", $"\"{p.Name}\" opened twice for element {element} ({data.ElementName(element)})");
                        }
                        shownFor[p.Name] = element;
                        break;
                    }
                case "DailyBonus" when ++dailyBonuses > 1:
                    fault("popup opened twice", "\"DailyBonus\" opened twice on one day");
                    break;
            }
        }
        foreach (var p in lastOpen)
        {
            if (p.Name == "UnlockTile" && !open.Contains(p) && p.Find("Content/Coins/Text")?.GetComponent<CoinsText>() is { amount: > 0 } reward)
            {
                owed.Add((ui.UnlockShown, reward.amount, scene.Clock.Time));
            }
        }
        lastOpen.Clear();
        lastOpen.AddRange(open);
    }

    /// <summary>Every change of the balance: a rise may pay an unlock's reward (once), a fall must come from a button on screen.</summary>
    private void OnCoins(int from, int to)
    {
        if (to > from)
        {
            Paid(to - from);
            return;
        }
        if (to == from)
        {
            return;
        }
        var taken = from - to;
        bool Is(int price) => taken == price || (to == 0 && price >= from);
        if ((Is(backPrice) && (backShown || loseShown)) || (Is(forwardPrice) && forwardShown)
            || (Is(hammerPrice) && boosterBefore == BoosterType.HAMMER) || (Is(swapPrice) && boosterBefore == BoosterType.SWIPE)
            || (startShown && Array.Exists(startPrices, Is)) || (skinShown && Array.Exists(skinPrices, Is)))
        {
            if ((Is(hammerPrice) || Is(swapPrice)) && popupBefore && UIManager.THIS.openedPopups.Count > 0 && !startShown && !skinShown)
            {
                fault("tap under a popup", $"a booster took {taken} coins on the board while \"{UIManager.THIS.openedPopups[^1].Name}\" was open");
            }
            return;
        }
        if (startClosing && Array.Exists(startPrices, Is))
        {
            fault("start paid after its choice", $"a paid start took {taken} coins from the start choice's window after a choice was made, as it closed");
            return;
        }
        var what = Is(forwardPrice) ? $"a skip's {taken} coins were taken while its button was not on screen ({Where(forwardButton)})"
            : Is(backPrice) ? $"an undo's {taken} coins were taken while its button was not on screen ({Where(backButton)})"
            : $"{taken} coins were taken with no button for them on screen";
        fault("coins through a hidden button", $"{what}; booster {boosterBefore}");
    }

    private void Paid(int amount)
    {
        var now = scene.Clock.Time;
        owed.RemoveAll(o => now - o.at > RewardDelay);
        var i = owed.FindIndex(o => o.amount == amount);
        if (i < 0)
        {
            return;
        }
        var level = owed[i].level;
        owed.RemoveAt(i);
        paidFor[level] = paidFor.GetValueOrDefault(level) + 1;
        if (paidFor[level] > 1)
        {
            fault("reward paid twice", $"the reward for element {level} ({amount} coins) was paid {paidFor[level]} times");
        }
    }

    /// <summary>Once no panel slides, what a player sees must be usable; a screen left wrong for a moment is reported once.</summary>
    private void WatchScreen(UIManager ui, DataManager data)
    {
        var now = scene.Clock.Time;
        var wrong = now - launchedAt < StartUp || Sliding() ? null : ScreenFault(ui, data);
        if (wrong is null)
        {
            wrongSince = double.NaN;
            wrongReported = false;
            return;
        }
        if (double.IsNaN(wrongSince))
        {
            wrongSince = now;
        }
        else if (!wrongReported && now - wrongSince >= ScreenGrace)
        {
            wrongReported = true;
            fault("screen not usable", wrong);
        }
    }

    private bool Sliding()
    {
        foreach (var o in slides)
        {
            if (scene.Tweens.IsTweening(o))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>What a player could not see or use on the settled screen, or null.</summary>
    private string? ScreenFault(UIManager ui, DataManager data)
    {
        if (ui.state == State.MENU)
        {
            if (!OnScreen(ui.menu) || !OnScreen(showcase))
            {
                return $"the menu is blank: its panel {Where(ui.menu)}, the showcase {Where(showcase)}";
            }
            if (ui.openedPopups.Count == 0 && !ui.popUpBG.ActiveSelf && adVideo is not { ActiveInHierarchy: true } && !(OnScreen(play) && scene.CanPress(play)))
            {
                var over = play is null ? null : scene.ButtonAt(new Vector2(play.Position.X, play.Position.Y));
                return $"the menu's Play cannot be tapped ({Where(play)}{(over is null ? "" : ", covered by " + over.Owner.Path)})";
            }
            return null;
        }
        if (!Board.THIS.Owner.ActiveInHierarchy)
        {
            return "in a game the board is not shown";
        }
        if (data.booster != BoosterType.NONE)
        {
            return OnScreen(ui.unselect) ? null : $"the {data.booster} is chosen but its cancel is not on screen ({Where(ui.unselect)})";
        }
        // The first-game guide keeps the score, the way home and the bar out of its first steps.
        var guide = ui.tutorial.ActiveSelf;
        foreach (var (what, o) in (ReadOnlySpan<(string, SceneObject?)>)[("queue", ui.nexTiles), ("score", guide ? null : ui.score), ("home button", guide ? null : home), ("booster bar", guide ? null : ui.bottomPanel)])
        {
            if (o is not null && !OnScreen(o))
            {
                return $"in a game the {what} is not on screen ({Where(o)})";
            }
        }
        return null;
    }

    /// <summary>Shown, and with its centre inside the window.</summary>
    private static bool OnScreen(SceneObject? o) =>
        o is { ActiveInHierarchy: true } && MathF.Abs(o.Position.X) <= Scene.CanvasWidth / 2 && MathF.Abs(o.Position.Y) <= Scene.CanvasHeight / 2;

    private static string Where(SceneObject? o) =>
        o is null ? "missing" : $"{(o.ActiveInHierarchy ? "shown" : "hidden")} at {o.Position.X:F0}, {o.Position.Y:F0}";
}
