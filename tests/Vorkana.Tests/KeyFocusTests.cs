using System.Numerics;
using Vorkana.Game.Platform;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>
/// The keys' focus in the real game: Tab and the arrows ring a window's buttons, Confirm presses the
/// ringed one as a tap would, Esc closes, and the pointer takes the ring away.
/// </summary>
public class KeyFocusTests
{
    private static KeyFocus Focus(TestGame g) => g.Scene.Canvas.Child("Focus")!.GetComponent<KeyFocus>()!;

    private static SceneObject Ring(TestGame g) => g.Scene.Canvas.Find("Focus/Ring")!;

    private static void Press(TestGame g, params GameKey[] keys)
    {
        foreach (var k in keys)
        {
            g.Scene.Keys.Press(k);
            g.Step();
        }
    }

    /// <summary>The ringed button's path inside <paramref name="window"/>, or null with no ring.</summary>
    private static string? Ringed(TestGame g, SceneObject window) =>
        Focus(g).Focused is { } f ? f.Path[(window.Path.Length + 1)..] : null;

    /// <summary>In play (or at the menu), the window open and grown.</summary>
    private static (TestGame, SceneObject) Opened(string name, bool menu = false)
    {
        var g = new TestGame(bestLevel: 10, play: !menu);
        if (menu)
        {
            MenuOf(g);
        }
        g.UI.OpenPopup(name);
        g.Host.Run(0.5f);
        return (g, g.UI.GetPopUp(name)!);
    }

    private static void MenuOf(TestGame g)
    {
        if (g.UI.IsShowing("Terms"))
        {
            g.UI.ClosePopup("Terms");
        }
        g.Host.Run(0.5f);
        Assert.Equal(State.MENU, g.UI.state);
    }

    /// <summary>A window, its usual button, and every button a tap could press at once, in reading order.</summary>
    public static TheoryData<string, string, string[]> Orders => new()
    {
        { "Store", "Close", ["Close", "Content/Video/1"] },
        { "Skin", "Close", ["Close", "Skins/0/Toggle", "Skins/1/Purchase", "Skins/2/Purchase", "Skins/3/Purchase", "Skins/4/Purchase", "Skins/5/Purchase", "Skins/6/Purchase", "Skins/7/Purchase", "Skins/8/Toggle"] },
        { "Settings", "Close", ["Close", "Lang/Button", "Sound/Button", "Music/Button", "Motion/Button", "Links/Share", "Links/Privacy", "Links/Achievements"] },
        { "PlaySettings", "Close", ["Close", "Lang/Button", "Sound/Button", "Music/Button", "Motion/Button", "Links/Share", "Links/Privacy", "Links/Achievements", "Statistics", "Home", "Restart"] },
        { "UnlockTile", "Content/Claim", ["Content/Claim", "Content/Video", "Content/Wiki", "Content/Share"] },
        { "Rate", "Close", ["Close", "Stars/1", "Stars/2", "Stars/3", "Stars/4", "Stars/5"] },
        { "Terms", "Accept", ["Read", "Accept"] },
        // The first page has no way back: its hidden button is no stop.
        { "Privacy", "Close", ["Close", "Next"] },
        { "Wiki", "Close", ["Close", "Link"] },
        { "NoMoves", "Restart", ["Hammer", "Back", "Home", "Restart"] },
        { "Restart", "No", ["Close", "No", "Yes"] },
        { "Start", "Free", ["1/Element/Button", "2/Element/Button", "3/Element/Button", "4/Element/Button", "Free"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Tab_rings_the_usual_button_first_then_walks_the_window_in_reading_order_both_ways(string name, string usual, string[] order)
    {
        var (g, window) = Opened(name);
        using var _ = g;
        Assert.Null(Focus(g).Focused);
        Assert.False(Ring(g).ActiveSelf, "a ring before any key");

        var start = Array.IndexOf(order, usual);
        var forward = new List<string?>();
        for (var i = 0; i <= order.Length; i++)
        {
            Press(g, GameKey.Next);
            forward.Add(Ringed(g, window));
        }
        // The first Tab only shows the ring on the usual button; a whole round comes back to it.
        Assert.Equal(Enumerable.Range(0, order.Length + 1).Select(i => order[(start + i) % order.Length]), forward);

        Press(g, GameKey.Previous);
        Assert.Equal(order[(start - 1 + order.Length) % order.Length], Ringed(g, window));
        Assert.True(g.UI.IsShowing(name), "Tab pressed a button");
    }

    [Theory]
    [MemberData(nameof(Orders))]
    public void Esc_closes_the_window_unless_it_must_be_answered_and_the_ring_leaves_with_it(string name, string usual, string[] order)
    {
        _ = order;
        var (g, window) = Opened(name);
        using var _g = g;
        Press(g, GameKey.Next);
        Assert.Equal(usual, Ringed(g, window));
        Press(g, GameKey.Escape);
        g.Host.Run(0.5f);
        // The welcome takes no refusal: its terms are accepted or the game is not played.
        Assert.Equal(name == "Terms", g.UI.IsShowing(name));
        if (name == "Terms")
        {
            Assert.Equal(usual, Ringed(g, window));
        }
        else if (g.UI.state == State.GAME)
        {
            // Back on the board, where the keys are the board's again.
            Assert.Null(Focus(g).Focused);
            Assert.False(Ring(g).ActiveSelf);
        }
        else
        {
            // Home to the menu (the lost game's way out): the keys' player finds the ring on Play.
            Assert.Equal(g.UI.menu.Child("Play"), Focus(g).Focused);
        }
    }

    /// <summary>A window, the button ringed first, an arrow, the button it rings.</summary>
    public static TheoryData<string, string, GameKey, string> Arrows => new()
    {
        { "Restart", "No", GameKey.Right, "Yes" },
        { "Restart", "Yes", GameKey.Up, "Close" },
        { "Restart", "Close", GameKey.Down, "Yes" },
        { "Restart", "No", GameKey.Left, "No" },
        { "Settings", "Sound/Button", GameKey.Down, "Music/Button" },
        { "Settings", "Links/Share", GameKey.Right, "Links/Privacy" },
        { "Settings", "Links/Privacy", GameKey.Down, "Links/Achievements" },
        { "Skin", "Skins/1/Purchase", GameKey.Down, "Skins/3/Purchase" },
        { "Skin", "Skins/2/Purchase", GameKey.Right, "Skins/3/Purchase" },
        { "Skin", "Skins/3/Purchase", GameKey.Left, "Skins/2/Purchase" },
        { "Skin", "Skins/8/Toggle", GameKey.Down, "Skins/8/Toggle" },
        { "NoMoves", "Hammer", GameKey.Down, "Home" },
        { "UnlockTile", "Content/Video", GameKey.Up, "Content/Claim" },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void An_arrow_rings_the_nearest_button_that_way_and_stays_at_the_edge(string name, string from, GameKey arrow, string to)
    {
        var (g, window) = Opened(name);
        using var _ = g;
        TabTo(g, window, from);
        Press(g, arrow);
        Assert.Equal(to, Ringed(g, window));
    }

    [Fact]
    public void The_first_arrow_or_confirm_only_shows_the_ring_on_the_usual_button()
    {
        var (g, window) = Opened("Restart");
        using var _ = g;
        Press(g, GameKey.Confirm);
        Assert.True(g.UI.IsShowing("Restart"), "the first confirm pressed a button nobody saw ringed");
        Assert.Equal("No", Ringed(g, window));
        Press(g, GameKey.Escape);
        g.Host.Run(0.5f);
        g.UI.OpenPopup("Restart");
        g.Host.Run(0.5f);
        Press(g, GameKey.Down);
        Assert.Equal("No", Ringed(g, window));
    }

    private static void TabTo(TestGame g, SceneObject window, string path)
    {
        for (var i = 0; i < 20 && Ringed(g, window) != path; i++)
        {
            Press(g, GameKey.Next);
        }
        Assert.Equal(path, Ringed(g, window));
    }

    [Fact]
    public void Confirm_presses_the_ringed_button_once_and_a_page_turned_shows_its_way_back()
    {
        var (g, window) = Opened("Privacy");
        using var _ = g;
        var page = window.Find("Page")!.GetComponent<TextLabel>()!;
        var first = page.Text;
        TabTo(g, window, "Next");
        Press(g, GameKey.Confirm);
        g.Host.Run(0.3f);
        var second = page.Text;
        Assert.NotEqual(first, second);
        // One press, one page: the third page would say Confirm went through twice.
        Press(g, GameKey.Previous, GameKey.Previous, GameKey.Previous);
        TabTo(g, window, "Back");
        Press(g, GameKey.Confirm);
        g.Host.Run(0.3f);
        Assert.Equal(first, page.Text);
    }

    [Fact]
    public void Confirm_flips_the_ringed_switch_once()
    {
        var (g, window) = Opened("Settings");
        using var _ = g;
        var on = g.Data.GetSoundState();
        TabTo(g, window, "Sound/Button");
        Press(g, GameKey.Confirm);
        Assert.Equal(!on, g.Data.GetSoundState());
        Assert.Equal(!on, window.Find("Sound/Button/active")!.ActiveSelf);
        Press(g, GameKey.Confirm);
        Assert.Equal(on, g.Data.GetSoundState());
    }

    [Fact]
    public void A_skin_is_bought_with_the_keys_once_at_its_price()
    {
        var (g, window) = Opened("Skin", menu: true);
        using var _ = g;
        g.Data.Coins = 5000;
        g.Host.Run(1f);
        var coins = g.Data.Coins;
        var price = g.Data.GetProductPrice("_bg_3");
        TabTo(g, window, "Skins/3/Purchase");
        Press(g, GameKey.Confirm);
        g.Host.Run(0.3f);
        Assert.Equal(coins - price, g.Data.Coins);
        Assert.Equal([0, 3], g.Data.data.backgrounds);
        Assert.Equal(3, g.Data.data.background);
        // The bought row's button is gone; the ring goes to the nearest one left, its switch.
        Assert.Equal("Skins/3/Toggle", Ringed(g, window));
        Press(g, GameKey.Confirm);
        g.Host.Run(0.3f);
        Assert.Equal(coins - price, g.Data.Coins);
    }

    [Fact]
    public void Greyed_and_hidden_buttons_are_no_stops()
    {
        var (g, window) = Opened("Settings");
        using var _ = g;
        window.Find("Links/Share")!.GetComponent<UiButton>()!.Interactable = false;
        window.Find("Music")!.SetActive(false);
        var seen = new List<string?>();
        for (var i = 0; i < 6; i++)
        {
            Press(g, GameKey.Next);
            seen.Add(Ringed(g, window));
        }
        Assert.Equal(["Close", "Lang/Button", "Sound/Button", "Motion/Button", "Links/Privacy", "Links/Achievements"], seen);
        // Greyed under the ring: the ring moves to the nearest button left.
        window.Find("Links/Achievements")!.GetComponent<UiButton>()!.Interactable = false;
        g.Step();
        Assert.Equal("Links/Privacy", Ringed(g, window));
    }

    [Fact]
    public void The_ring_sits_on_its_button_follows_into_the_next_window_and_goes_with_a_press_of_the_pointer()
    {
        var (g, window) = Opened("Settings");
        using var _ = g;
        TabTo(g, window, "Links/Privacy");
        AssertOn(g, window.Find("Links/Privacy")!);

        // A window opened from the keys keeps the keys' ring, on its usual button once grown.
        Press(g, GameKey.Confirm);
        g.Host.Run(0.5f);
        var privacy = g.UI.GetPopUp("Privacy")!;
        Assert.True(g.UI.IsShowing("Privacy"));
        Assert.Equal("Close", Ringed(g, privacy));
        AssertOn(g, privacy.Find("Close")!);
        Press(g, GameKey.Escape);
        g.Host.Run(0.5f);
        Assert.Equal("Close", Ringed(g, window));
        AssertOn(g, window.Find("Close")!);

        // The mouse's player sees no ring, until the next Tab.
        g.Hold(new Vector2(0, 0));
        g.Release(new Vector2(0, 0));
        Assert.False(Ring(g).ActiveSelf);
        Assert.Null(Focus(g).Focused);
        Press(g, GameKey.Next);
        Assert.Equal("Close", Ringed(g, window));
    }

    private static void AssertOn(TestGame g, SceneObject button)
    {
        var ring = Ring(g);
        Assert.True(ring.ActiveSelf);
        var (at, on) = (ring.Position, button.Position);
        Assert.Equal(new Vector2(on.X, on.Y), new Vector2(at.X, at.Y));
        var size = button.GetComponent<UiButton>()!.HitSize * button.WorldScale;
        var outline = ring.GetComponent<UiImage>()!;
        Assert.Equal(Shape.RoundedRing, outline.Shape);
        // Around the button, close to its edge.
        Assert.InRange(outline.Size.X - size.X, 1f, 60f);
        Assert.InRange(outline.Size.Y - size.Y, 1f, 60f);
    }

    [Fact]
    public void A_still_ring_costs_nothing_and_a_ring_over_a_growing_window_follows_it()
    {
        var (g, window) = Opened("Restart");
        using var _ = g;
        g.UI.ClosePopup("Restart");
        g.Host.Run(0.5f);
        // Rung at once, while the window still grows: the ring grows with it.
        g.UI.OpenPopup("Restart");
        g.Step();
        Press(g, GameKey.Next);
        var early = Ring(g).GetComponent<UiImage>()!.Size;
        g.Host.Run(0.5f);
        Assert.True(Ring(g).GetComponent<UiImage>()!.Size.X > early.X, "the ring kept the size of a window still growing");
        AssertOn(g, window.Find("No")!);

        // The board's own timers have had their say by then.
        g.Host.Run(2f);
        var version = g.Scene.Version;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            g.Host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(version, g.Scene.Version);
    }

    [Fact]
    public void In_the_menu_Tab_rings_its_buttons_while_the_arrows_browse_and_Enter_plays_as_before()
    {
        using var g = new TestGame(bestLevel: 10, play: false);
        MenuOf(g);
        var menu = g.UI.menu;
        var shown = g.UI.menuItem.level;
        Press(g, GameKey.Left);
        Assert.NotEqual(shown, g.UI.menuItem.level);
        Assert.Null(Focus(g).Focused);

        Press(g, GameKey.Next);
        Assert.Equal(menu.Child("Play"), Focus(g).Focused);
        Press(g, GameKey.Next);
        Assert.Equal(menu.Child("Daily"), Focus(g).Focused);
        Press(g, GameKey.Next);
        Press(g, GameKey.Next);
        Assert.Equal(menu.Child("Skin"), Focus(g).Focused);
        Press(g, GameKey.Confirm);
        g.Host.Run(0.5f);
        Assert.True(g.UI.IsShowing("Skin"));
        Assert.Equal("Close", Ringed(g, g.UI.GetPopUp("Skin")!));
        Press(g, GameKey.Escape);
        g.Host.Run(0.5f);
        Assert.False(g.UI.IsShowing("Skin"));
        Assert.Equal(menu.Child("Play"), Focus(g).Focused);

        // The pointer takes the ring away; Enter plays again as it always did.
        g.Hold(new Vector2(0, 0));
        g.Release(new Vector2(0, 0));
        Assert.Null(Focus(g).Focused);
        Press(g, GameKey.Confirm);
        g.Host.Run(1.1f);
        Assert.NotEqual(State.MENU, g.UI.state);
        Assert.False(Ring(g).ActiveSelf);
    }
}
