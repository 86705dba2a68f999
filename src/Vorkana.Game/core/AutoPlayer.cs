using System.Numerics;
using Vorkana.Game.Core.Rules;

namespace Vorkana.Game.Core;

/// <summary>
/// The built-in player. It plays through the pointer as a person would, pressing only what is on
/// screen and not covered: a tap on a cell drops the next tile where the board it leaves looks best
/// (merges, room, low columns, a place for the tile after), popups get the answer a player would
/// give. Call <see cref="Act"/> once before every frame.
/// </summary>
public sealed partial class AutoPlayer
{
    /// <summary>A button a player needs that stays unpressable this long is reported and clicked directly.</summary>
    public const float StuckSeconds = 5f;

    private const float Lost = -1000f;

    /// <summary>What a tap on each cell is called in the record of presses, made once rather than at every tap.</summary>
    private static readonly string[] CellNames =
        [.. Enumerable.Range(0, BoardGrid.Cols * BoardGrid.Rows).Select(i => $"cell {i / BoardGrid.Rows},{i % BoardGrid.Rows}")];

    /// <summary>The full-window video of the local ad network.</summary>
    private const string AdVideo = "/Canvas/UI/Ads/Video";

    private readonly GameHost host;
    private readonly AutoPlayerOptions options;
    private readonly Random random;
    private readonly PopupPlayer popupPlayer;
    private readonly Queue<(Vector2 point, bool held)> gesture = new();
    private readonly BoardGrid model = new();
    private readonly BoardGrid trial = new();
    private Vector2 pointer;
    private double readyAt;
    private double blockedSince = double.NaN;
    private (int a, int b)? swapPlan;
    private SceneObject? adVideo;

    public AutoPlayer(GameHost host, AutoPlayerOptions? options = null)
    {
        this.host = host;
        this.options = options ?? new AutoPlayerOptions();
        random = new Random(this.options.Seed);
        popupPlayer = new PopupPlayer(random, this.options);
    }

    /// <summary>Raised when the player gives up a lost game (restart or home): the game's score and highest element.</summary>
    public event Action<int, int>? GameEnded;

    /// <summary>A button the player needed could not be pressed by pointer (covered, off screen, or never hittable).</summary>
    public event Action<string>? Trouble;

    /// <summary>Raised at every press with what is pressed ("cell 2,0", "Restart"), for a record of what led to a fault.</summary>
    public event Action<string>? Pressing;

    /// <summary>Presses made, each a press and a release.</summary>
    public long Presses { get; private set; }

    /// <summary>Game time of the last press, for a caller that watches for a game that stopped moving.</summary>
    public double LastPressAt { get; private set; }

    /// <summary>No press is half done (a tap or drag still to be released).</summary>
    public bool Idle => gesture.Count == 0 && !paused;

    private Scene Scene => host.Scene;

    private bool Chaotic => options.Boosters || options.Popups || options.Keys || options.StrayTaps || options.Pauses;

    /// <summary>Sets the pointer for the coming frame.</summary>
    public void Act()
    {
        frame++;
        if (paused && !Resume())
        {
            return;
        }
        if (gesture.TryDequeue(out var step))
        {
            pointer = step.point;
            Scene.Input.Set(step.point, step.held);
            return;
        }
        Scene.Input.Set(pointer, false);
        if (FollowUp())
        {
            return;
        }
        if (Chaotic && random.NextSingle() < options.ChaosRate && RandomPress())
        {
            return;
        }
        if (Scene.Clock.Time < readyAt)
        {
            return;
        }
        adVideo ??= Scene.Find(AdVideo);
        if (adVideo is { ActiveInHierarchy: true } video)
        {
            WatchVideo(video);
            return;
        }
        var ui = UIManager.THIS;
        if (ui.openedPopups.Count > 0)
        {
            var top = ui.openedPopups[^1];
            if (ui.IsShowing(top.Name))
            {
                Answer(top);
            }
            return;
        }
        blockedSince = double.NaN;
        switch (ui.state)
        {
            case State.MENU:
                // A restless player looks at the skins or the store now and then before playing on.
                var look = options.Popups && random.NextSingle() < 0.3f ? ui.menu.Child(random.Next(2) == 0 ? "Skin" : "Store") : null;
                if (look is null || !TryPress(look))
                {
                    Need(ui.menu.Child("Play"), "the menu's Play");
                }
                break;
            case State.GAME:
                Play();
                break;
        }
    }

    /// <summary>A video covers the whole window: watched to its end and closed, or now and then closed early by a restless player.</summary>
    private void WatchVideo(SceneObject video)
    {
        var counting = video.Find("Timer") is { ActiveSelf: true };
        if (counting && !(options.Popups && random.NextSingle() < 0.005f))
        {
            blockedSince = double.NaN;
            return;
        }
        Need(video.Find("Close"), "the video's close");
    }

    private void Play()
    {
        var game = GameManager.THIS;
        if (game.dragBlocked || game.BoardBusy || NextTiles.THIS.next.Count == 0)
        {
            return;
        }
        switch (DataManager.THIS.booster)
        {
            case BoosterType.HAMMER:
                if (BestHammer() is { } hit)
                {
                    TapCell(hit / BoardGrid.Rows, hit % BoardGrid.Rows);
                }
                return;
            case BoosterType.SWIPE:
                PlaySwap(game);
                return;
        }
        swapPlan = null;
        if (BestColumn() is { } col)
        {
            TapCell(col, random.Next(BoardGrid.Rows));
        }
    }

    /// <summary>The column whose drop leaves the best board, with room for the tile after it.</summary>
    private int? BestColumn()
    {
        GameManager.THIS.ReadGrid(model);
        var next = NextTiles.THIS.next;
        var first = next[0];
        var second = next.Count > 1 ? next[1] : 0;
        var bestEver = DataManager.THIS.data.level;
        int? best = null;
        var bestValue = float.NegativeInfinity;
        for (var c = 0; c < BoardGrid.Cols; c++)
        {
            if (!BoardRules.TakesColumn(bestEver, c))
            {
                continue;
            }
            model.CopyTo(trial);
            if (BoardMoves.Drop(trial, c, first) is not { } turn)
            {
                continue;
            }
            var value = turn.Gained * 4f + Value(trial);
            // A board that cannot take the tile after this one loses; one that can merge it is better.
            if (second != 0)
            {
                value += AcceptsAny(trial, second) ? (TopMatches(trial, second) ? 2f : 0f) : Lost;
            }
            value += random.NextSingle() * 0.01f;
            if (value > bestValue)
            {
                bestValue = value;
                best = c;
            }
        }
        return best;
    }

    /// <summary>The cell (col * rows + row) whose tile is best hammered away.</summary>
    private int? BestHammer()
    {
        GameManager.THIS.ReadGrid(model);
        int? best = null;
        var bestValue = float.NegativeInfinity;
        for (var i = 0; i < BoardGrid.Cols * BoardGrid.Rows; i++)
        {
            var cell = Cell.At(i);
            if (model.At(cell) == BoardGrid.None)
            {
                continue;
            }
            model.CopyTo(trial);
            if (BoardMoves.Hammer(trial, cell) is not { } turn)
            {
                continue;
            }
            var value = turn.Gained * 4f + Value(trial) + random.NextSingle() * 0.01f;
            if (value > bestValue)
            {
                bestValue = value;
                best = i;
            }
        }
        return best;
    }

    private void PlaySwap(GameManager game)
    {
        // The board can change under a plan (an undo, the low tiles' removal): plan again.
        if (swapPlan is var (pa, pb) && (Board.THIS.GetItem(pa / BoardGrid.Rows, pa % BoardGrid.Rows) is null || Board.THIS.GetItem(pb / BoardGrid.Rows, pb % BoardGrid.Rows) is null))
        {
            swapPlan = null;
        }
        swapPlan ??= BestSwap();
        if (swapPlan is null)
        {
            // Fewer than two tiles: leave the mode the way a player would.
            Need(UIManager.THIS.unselect, "the booster's cancel");
            return;
        }
        var (first, second) = swapPlan.Value;
        // A pick made some other way (a key, a stray tap) is taken back first.
        if (game.swipeSquares.Count > 0 && game.swipeSquares[0] is var picked && picked.col * BoardGrid.Rows + picked.row != first)
        {
            TapCell(picked.col, picked.row);
            return;
        }
        var cell = game.swipeSquares.Count == 0 ? first : second;
        TapCell(cell / BoardGrid.Rows, cell % BoardGrid.Rows);
    }

    /// <summary>The two cells (col * rows + row) whose swap leaves the best board, the first to be picked first.</summary>
    private (int a, int b)? BestSwap()
    {
        GameManager.THIS.ReadGrid(model);
        (int a, int b)? plan = null;
        var bestValue = float.NegativeInfinity;
        for (var a = 0; a < BoardGrid.Cols * BoardGrid.Rows; a++)
        {
            if (model.At(Cell.At(a)) == BoardGrid.None)
            {
                continue;
            }
            for (var b = a + 1; b < BoardGrid.Cols * BoardGrid.Rows; b++)
            {
                model.CopyTo(trial);
                if (BoardMoves.Swap(trial, Cell.At(a), Cell.At(b)) is not { } turn)
                {
                    continue;
                }
                var value = turn.Gained * 4f + Value(trial) + random.NextSingle() * 0.01f;
                if (value > bestValue)
                {
                    bestValue = value;
                    plan = (a, b);
                }
            }
        }
        return plan;
    }

    /// <summary>The window's own answer: what its part says a player like this one presses.</summary>
    private void Answer(SceneObject popup)
    {
        // A player waits for the window to open; a restless one taps as soon as the button can be hit.
        if (!options.Popups && popup.LocalScale.X < 0.999f)
        {
            return;
        }
        var part = popup.GetComponent<Popup>();
        var target = part?.Answer(popupPlayer);
        var what = target is null ? $"{popup.Name} (no button to answer it)"
            : target.Path.StartsWith(popup.Path + "/", StringComparison.Ordinal) ? popup.Name + target.Path[popup.Path.Length..] : target.Path;
        if (Need(target, what) && part!.EndsGame(target!))
        {
            var data = DataManager.THIS;
            GameEnded?.Invoke(data.Score, data.Level);
        }
    }

    /// <summary>A press the game needs; if the button cannot be hit for a while, that is reported and it is clicked directly.</summary>
    private bool Need(SceneObject? target, string what)
    {
        if (TryPress(target))
        {
            blockedSince = double.NaN;
            return true;
        }
        var now = Scene.Clock.Time;
        if (double.IsNaN(blockedSince))
        {
            blockedSince = now;
        }
        else if (now - blockedSince > StuckSeconds)
        {
            blockedSince = double.NaN;
            Trouble?.Invoke($"{what} could not be pressed for {StuckSeconds} s ({WhyNot(target)})");
            var button = target?.GetComponent<UiButton>();
            if (button is null)
            {
                // Nothing to press at all: close the window so play can go on.
                if (UIManager.THIS.openedPopups.Count > 0)
                {
                    UIManager.THIS.ClosePopup(UIManager.THIS.openedPopups[^1].Name);
                }
                return false;
            }
            button.Click();
            Pressed($"{what} (clicked directly)");
            return true;
        }
        return false;
    }

    private string WhyNot(SceneObject? target)
    {
        if (target?.GetComponent<UiButton>() is not { } button)
        {
            return "no button there";
        }
        if (!button.IsActive)
        {
            return "not shown";
        }
        var p = new Vector2(target.Position.X, target.Position.Y);
        var over = Scene.ButtonAt(p);
        return $"at {p.X:F0}, {p.Y:F0}, size {target.WorldScale.X:F2}; {(over is null ? "nothing to press there" : "covered by " + over.Owner.Path)}";
    }

    /// <summary>A tap on the button if a player could hit it: on the canvas, active, and the topmost button there.</summary>
    private bool TryPress(SceneObject? target)
    {
        if (target?.GetComponent<UiButton>() is not { } button || !button.IsActive)
        {
            return false;
        }
        var p = new Vector2(target.Position.X, target.Position.Y);
        if (MathF.Abs(p.X) > Scene.CanvasWidth / 2 || MathF.Abs(p.Y) > Scene.CanvasHeight / 2 || Scene.ButtonAt(p) != button)
        {
            return false;
        }
        Tap(p, target.Name == "Button" && target.Parent is { } parent ? $"{parent.Name}/{target.Name}" : target.Name);
        return true;
    }

    private void TapCell(int col, int row)
    {
        if (Board.THIS.GetSquare(col, row) is not { } cell)
        {
            return;
        }
        var w = cell.Owner.Position;
        var jitter = new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.6f;
        Tap(Scene.Camera.WorldToCanvas(new Vector2(w.X, w.Y) + jitter), (uint)col < BoardGrid.Cols && (uint)row < BoardGrid.Rows ? CellNames[col * BoardGrid.Rows + row] : $"cell {col},{row}");
    }

    private void Tap(Vector2 p, string what)
    {
        pointer = p;
        Scene.Input.Set(p, true);
        gesture.Enqueue((p, false));
        Pressed(what);
    }

    private void Pressed(string what)
    {
        Pressing?.Invoke(what);
        Presses++;
        var now = Scene.Clock.Time;
        LastPressAt = now;
        var think = options.MinThink + random.NextSingle() * (options.MaxThink - options.MinThink);
        readyAt = now + think;
    }

    /// <summary>A press at a random moment: a booster, undo, skip, the store or the settings, or a tap or drag on the board.</summary>
    private bool RandomPress()
    {
        var ui = UIManager.THIS;
        var kinds = options.Boosters && options.Popups ? 9 : options.Boosters ? 7 : options.Popups ? 2 : 0;
        var choice = random.Next(kinds + ExtraKinds);
        if (choice >= kinds)
        {
            return ExtraPress(choice - kinds);
        }
        if (!options.Boosters)
        {
            choice += 7;
        }
        switch (choice)
        {
            case 0:
                return TryPress(ui.bottomPanel.Find("Hammer/Hammer/Button"));
            case 1:
                return TryPress(ui.bottomPanel.Find("Swipe/Swipe/Button"));
            case 2:
                return TryPress(ui.bottomPanel.Find("Back/Back/Button"));
            case 3:
                return TryPress(ui.bottomPanel.Find("Forward/Forward/Button"));
            case 4:
                return TryPress(ui.unselect);
            case 5:
                if (Board.THIS.squares.Count == 0)
                {
                    return false;
                }
                TapCell(random.Next(BoardGrid.Cols), random.Next(BoardGrid.Rows));
                return true;
            case 6:
                return Drag();
            case 7:
                return TryPress(ui.coins.Find("Button"));
            default:
                return TryPress(ui.nexTiles.Find("Home"));
        }
    }

    /// <summary>Holds on one column for a few frames, slides to another and lets go there.</summary>
    private bool Drag()
    {
        var board = Board.THIS;
        if (board.GetSquare(random.Next(BoardGrid.Cols), random.Next(BoardGrid.Rows)) is not { } from
            || board.GetSquare(random.Next(BoardGrid.Cols), random.Next(BoardGrid.Rows)) is not { } to)
        {
            return false;
        }
        var a = Scene.Camera.WorldToCanvas(new Vector2(from.Owner.Position.X, from.Owner.Position.Y));
        var b = Scene.Camera.WorldToCanvas(new Vector2(to.Owner.Position.X, to.Owner.Position.Y));
        Scene.Input.Set(a, true);
        var frames = 2 + random.Next(8);
        for (var i = 1; i <= frames; i++)
        {
            gesture.Enqueue((Vector2.Lerp(a, b, i / (float)frames), true));
        }
        gesture.Enqueue((b, false));
        Pressed($"drag {from.col},{from.row} to {to.col},{to.row}");
        return true;
    }
}
