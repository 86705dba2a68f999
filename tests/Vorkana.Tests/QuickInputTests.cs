/*
 * Presses keys into a running game with a chosen number of frames between them, then checks the
 * screen it comes to rest on. The tests begin on a board from Rich, or at the menu through
 * AtMenuWithSavedGame, and send keys with Press. They then run the host long enough for the slides
 * to end before reading positions, coins, queue or cursor. AssertWholeScreen judges the layout
 * from the game's own state and chosen booster, so a test need not know beforehand which of two
 * screens an overlapping key leads to.
 */
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>
/// Quick and overlapping keys: a second key at any frame of the first one's slides leaves a screen
/// that is whole and takes the next key; keys reach only buttons on screen; no cursor outlives its board.
/// </summary>
public class QuickInputTests
{
    /// <summary>Frames between two keys: from the very next frame to just past the 0.15 s slides.</summary>
    private static readonly int[] Gaps = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    private static TestGame Rich()
    {
        // Half a second passes before the first key, more than the slides take, so the only motion
        // under test is what the test's own keys start.
        var g = BoosterTests.Rich();
        g.Host.Run(0.5f);
        return g;
    }

    private static void Press(TestGame g, GameKey key, int framesAfter = 1)
    {
        // The frames run after the key, so framesAfter is the distance to the caller's next key: 1
        // puts that key on the very next frame.
        g.Scene.Keys.Press(key);
        g.Step(framesAfter);
    }

    /// <summary>At the menu with a game to continue, so Confirm puts a movable board in play at once and Escape can leave it.</summary>
    private static TestGame AtMenuWithSavedGame()
    {
        // One settled drop is what gives the menu a game to continue; without it Confirm would
        // lead to a new game.
        var g = Rich();
        Press(g, GameKey.Column1);
        g.Settle();
        Press(g, GameKey.Escape);
        g.Host.Run(0.6f);
        Assert.Equal(State.MENU, g.UI.state);
        return g;
    }

    private static float X(SceneObject? o) => o!.LocalPosition.X;

    /// <summary>The screen the state says, whole and at rest: every panel where it belongs, nothing of the other screen.</summary>
    private static void AssertWholeScreen(TestGame g)
    {
        var ui = g.UI;
        // The showcase is found as the parent of the menu item's owner. It is a separate object
        // from the menu, so both are checked for being active and at x 0.
        var showcase = ui.menuItem.Owner.Parent!;
        var overlay = g.Board.Owner.Child("BG")!;
        if (ui.state == State.MENU)
        {
            Assert.True(ui.menu.ActiveSelf && showcase.ActiveSelf, "the menu is gone from the menu screen");
            Assert.Equal((0f, 0f), (X(ui.menu), X(showcase)));
            // The three flags are joined with "or", so a single game panel left active fails the
            // check.
            Assert.False(ui.score.ActiveSelf || ui.nexTiles.ActiveSelf || ui.bottomPanel.ActiveSelf, "game panels left on the menu");
            Assert.True(g.Scene.CanPress(ui.menu.Child("Play")), "the menu's play control takes no press");
            return;
        }
        Assert.False(ui.menu.ActiveSelf || showcase.ActiveSelf, "the menu is left on the game screen");
        Assert.True(ui.score.ActiveSelf && ui.nexTiles.ActiveSelf, "score or queue missing from the game screen");
        // The board has two layouts. Without a booster the panels stand in their usual places;
        // with one, score, queue and bar are off to the sides and the cancel control, picture and
        // text stand at x 0.
        if (g.Data.booster == BoosterType.NONE)
        {
            Assert.True(ui.bottomPanel.ActiveSelf, "no booster bar");
            // Positions are compared exactly, which holds only once the slides have ended. Callers
            // must therefore run the host first.
            Assert.Equal((-300f, 0f, 0f, -300f, 300f), (X(ui.score), X(ui.nexTiles), X(ui.bottomPanel), X(ui.leaderboard), X(ui.coins)));
            Assert.False(ui.unselect!.ActiveSelf || overlay.ActiveSelf, "booster view or dim left without a booster");
            Assert.True(g.Scene.CanPress(ui.nexTiles.Child("Home")), "the way home takes no press");
        }
        else
        {
            Assert.Equal((-1000f, 1000f, -1500f), (X(ui.score), X(ui.nexTiles), X(ui.bottomPanel)));
            Assert.True(overlay.ActiveSelf, "a booster without the dim");
            Assert.True(g.Scene.CanPress(ui.unselect), "a booster with no cancel control on screen");
            Assert.Equal((0f, 0f, 0f), (X(ui.unselect), X(ui.boosterPic), X(ui.boosterText)));
        }
    }

    public static TheoryData<string, int> MenuAndBackPairs()
    {
        // Two pairs times ten gaps give twenty cases. The test reads only whether the pair's text
        // starts with "game", so that word must stay at the front.
        var data = new TheoryData<string, int>();
        foreach (var pair in new[] { "menu: Confirm, Escape", "game: Escape, Confirm" })
        {
            foreach (var gap in Gaps)
            {
                data.Add(pair, gap);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(MenuAndBackPairs))]
    public void A_screen_change_undone_at_any_frame_of_its_slides_leaves_a_whole_screen_that_takes_the_next_key(string pair, int gap)
    {
        using var g = AtMenuWithSavedGame();
        GameKey[] keys = [GameKey.Confirm, GameKey.Escape];
        if (pair.StartsWith("game"))
        {
            Press(g, GameKey.Confirm);
            g.Host.Run(0.6f);
            Assert.Equal(State.GAME, g.UI.state);
            keys = [GameKey.Escape, GameKey.Confirm];
        }
        // With gap 4 the second key arrives four frames into the slides started by the first.
        Press(g, keys[0], gap);
        Press(g, keys[1]);
        g.Host.Run(0.6f);
        AssertWholeScreen(g);

        // And the screen still answers: the menu plays, the board goes home.
        var next = g.UI.state == State.MENU ? GameKey.Confirm : GameKey.Escape;
        // Either screen is accepted after the two keys, as long as it is whole. The follow-up key
        // and the state it must lead to are therefore worked out from where the game ended.
        var expected = g.UI.state == State.MENU ? State.GAME : State.MENU;
        Press(g, next);
        g.Host.Run(0.6f);
        Assert.Equal(expected, g.UI.state);
        AssertWholeScreen(g);
        if (expected == State.GAME)
        {
            // Five columns of seven cells make 35; another count would mean a board built twice or
            // left partly cleared.
            Assert.Equal(35, g.Board.squares.Count);
        }
    }

    public static TheoryData<int> BoosterGaps() => [.. Gaps];

    [Theory]
    [MemberData(nameof(BoosterGaps))]
    public void Hammer_hammer_swap_typed_fast_leaves_a_booster_with_its_cancel_control_or_none(int gap)
    {
        using var g = Rich();
        g.Place([5, 7, 9, 0, 0]);
        g.UI.UpdateBoosters();
        var coins = g.Data.Coins;
        Press(g, GameKey.Hammer, gap);
        Press(g, GameKey.Hammer, gap);
        Press(g, GameKey.Swap);
        g.Host.Run(0.6f);
        AssertWholeScreen(g);

        // Escape cancels a chosen booster and stays on the board, while without one it goes to the
        // menu. The GAME check below thus also needs a booster to be still chosen here.
        Press(g, GameKey.Escape);
        g.Host.Run(0.6f);
        Assert.Equal(BoosterType.NONE, g.Data.booster);
        Assert.Equal(State.GAME, g.UI.state);
        AssertWholeScreen(g);
        // Chosen and cancelled, nothing was used: nothing is charged.
        Assert.Equal(coins, g.Data.Coins);
    }

    public static TheoryData<GameKey, GameKey, int> KeysOfTheHiddenBar()
    {
        var data = new TheoryData<GameKey, GameKey, int>();
        foreach (var booster in new[] { GameKey.Hammer, GameKey.Swap })
        {
            foreach (var key in new[] { GameKey.Skip, GameKey.Undo })
            {
                // The very next frame, mid-slide, and with the bar long gone.
                foreach (var frames in new[] { 1, 4, 30 })
                {
                    data.Add(booster, key, frames);
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(KeysOfTheHiddenBar))]
    public void The_bar_keys_do_nothing_while_a_booster_has_slid_the_bar_away(GameKey booster, GameKey key, int frames)
    {
        using var g = Rich();
        // Two settled drops give Undo a move to take back, which the last check of this test
        // relies on.
        Press(g, GameKey.Column1);
        g.Settle();
        Press(g, GameKey.Column2);
        g.Settle();
        var coins = g.Data.Coins;
        var board = g.Levels();
        // The queue is copied, because comparing the live list with itself later would pass
        // whatever the key did.
        List<int> queue = [.. g.Queue.next];
        var history = g.Game.snapshots.Count;
        var mode = booster == GameKey.Hammer ? BoosterType.HAMMER : BoosterType.SWIPE;

        Press(g, booster, frames);
        Assert.Equal(mode, g.Data.booster);
        Press(g, key);
        g.Host.Run(0.6f);
        Assert.Equal(coins, g.Data.Coins);
        Assert.Equal(board, g.Levels());
        Assert.Equal(queue, g.Queue.next);
        Assert.Equal(history, g.Game.snapshots.Count);
        Assert.Equal(mode, g.Data.booster);
        AssertWholeScreen(g);

        // Back on screen, the same key works again.
        Press(g, GameKey.Escape);
        g.Host.Run(0.6f);
        Press(g, key);
        g.Host.Run(0.6f);
        // Both Skip and Undo cost coins, so a lower count shows that the key worked.
        Assert.True(g.Data.Coins < coins, $"{key} did nothing with the bar back");
    }

    public static TheoryData<string> NewBoards() =>
    [
        "new game from the menu",
        "continue from the menu",
        "restart from the menu",
        "restart on the board",
    ];

    [Theory]
    [MemberData(nameof(NewBoards))]
    public void No_cursor_or_preview_of_an_earlier_board_shows_on_the_next(string way)
    {
        using var g = Rich();
        // Without a drop there is no game to continue, so the same Confirm key below starts a new
        // game in one case and continues the old one in the other.
        if (way != "new game from the menu")
        {
            Press(g, GameKey.Column1);
            g.Settle();
        }
        // The keys' cursor with its see-through preview of the next tile.
        Press(g, GameKey.Right);
        // The preview must really be showing here, or the checks for its absence further down
        // would prove nothing.
        Assert.True(g.Board.Owner.Child("Item")!.ActiveSelf);
        if (way == "restart on the board")
        {
            Press(g, GameKey.NewGame);
            g.Host.Run(0.4f);
            Assert.True(g.Scene.Press(g.UI.GetPopUp("Restart")!.Child("Yes")));
        }
        else
        {
            Press(g, GameKey.Escape);
            g.Host.Run(0.6f);
            Assert.Equal(State.MENU, g.UI.state);
            Press(g, way.StartsWith("restart") ? GameKey.NewGame : GameKey.Confirm);
        }
        g.Host.Run(1.2f);
        // If the Start popup is up, the queue is generated by a direct call, not by a key, before
        // the board is checked.
        if (g.UI.IsShowing("Start"))
        {
            g.Queue.Generate(0);
            g.Host.Run(0.3f);
        }
        Assert.Equal(State.GAME, g.UI.state);
        Assert.False(g.Board.Owner.Child("Item")!.ActiveSelf, "the old preview hangs over the new board");
        Assert.False(g.Game.cursorRing!.ActiveSelf);
        Assert.False(g.Game.CursorShown);
        // -1 stands for no column selected.
        Assert.Equal(-1, g.Game.selectedCol);
        Assert.All(g.Board.squares, s => Assert.True(s.hlRenderer.Color.A < 0.01f, "a column of the old board stays lit"));

        // The next arrow shows a fresh cursor in the middle, over the new board's own next tile.
        Press(g, GameKey.Right);
        // From no selection the first arrow goes to column 2, the middle of columns 0 to 4, and
        // not to an edge.
        Assert.Equal(2, g.Game.selectedCol);
        Assert.True(g.Board.Owner.Child("Item")!.ActiveSelf);
    }
}
