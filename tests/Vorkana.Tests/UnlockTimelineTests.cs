using System.Numerics;
using Vorkana.Game.Core;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>
/// Windows that open while the board moves, new elements that come two in a turn, and games left
/// while an unlock or its removal is still on its way.
/// </summary>
public class UnlockTimelineTests
{
    /// <summary>A point over a board cell that the top window covers, away from its buttons.</summary>
    private static (Vector2 Point, int Col, int Row) PanelOverBoard(TestGame g)
    {
        for (var r = 0; r < g.Board.maxRows; r++)
        {
            for (var c = 0; c < g.Board.maxCols; c++)
            {
                var p = g.CellPoint(c, r);
                if (g.Scene.PointerOverInterface(p) && g.Scene.ButtonAt(p) is null)
                {
                    return (p, c, r);
                }
            }
        }
        throw new InvalidOperationException("the window covers no cell away from its buttons");
    }

    /// <summary>Column 1 will chain three merges (2+2, 3+3, 4+4) after a 2 is dropped into it.</summary>
    private static void ChainSetUp(TestGame g)
    {
        g.Place([3, 2, 4], [6]);
        g.Queue.next[0] = 2;
        g.Queue.next[1] = 1;
    }

    public static TheoryData<string> Windows => ["Store", "PlaySettings", "Rate", "Hammer"];

    /// <summary>
    /// The window comes up while the chain runs: the store or the settings opened by the player, the
    /// rating prompt 1.5 s after an unlock; or the hammer is chosen under an open window. When the
    /// chain ends under it, a tap on its panel is for the window, not the tile under it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void A_tap_on_a_window_over_the_board_touches_no_tile_until_it_closes(string window)
    {
        using var g = BoosterTests.Rich(bestLevel: 30);
        var popup = window == "Hammer" ? "PlaySettings" : window;
        if (window == "Rate")
        {
            g.GiveLinks();
            g.Data.Prefs.SetInt("element_unlocked", 2);
            g.Data.Level = 8;
            g.UI.OpenPopup("UnlockTile");
            g.Host.Run(0.3f);
            g.UI.ClosePopup("UnlockTile");
            g.Host.Run(1.2f);
        }
        ChainSetUp(g);
        g.Tap(1);
        if (window == "Rate")
        {
            g.Host.Run(0.4f);
        }
        else
        {
            g.Step(10);
            g.UI.OpenPopup(popup);
        }
        Assert.True(g.Game.Settling, "the window came up after the chain");
        Assert.True(g.UI.IsShowing(popup));
        g.Settle();
        g.Host.Run(0.3f);
        if (window == "Hammer")
        {
            // Whatever frees the flag under a window (here the hammer's choice) must not let a tap through.
            g.Data.Booster("Hammer");
            Assert.Equal(BoosterType.HAMMER, g.Data.booster);
        }
        var (tap, col, row) = PanelOverBoard(g);
        if (window == "Hammer")
        {
            // Something under the tap for the hammer to strike.
            for (var r = 0; r <= row; r++)
            {
                if (g.Board.GetItem(col, r) is null)
                {
                    g.PlaceTile(col, r, 30 + r);
                }
            }
        }
        var board = g.Levels();
        var coins = g.Data.Coins;
        g.Hold(tap);
        g.Release(tap);
        g.Game.ConfirmCursor();
        g.Game.DropInColumn(0);
        g.Settle();
        Assert.Equal(board, g.Levels());
        Assert.Equal(coins, g.Data.Coins);
        Assert.True(g.UI.IsShowing(popup));

        // Closing the last window gives the board back, as it always did.
        g.UI.ClosePopup(popup);
        g.Host.Run(0.3f);
        g.Tap(window == "Hammer" ? col : 4, window == "Hammer" ? row : 0);
        g.Settle();
        Assert.NotEqual(board, g.Levels());
    }

    /// <summary>Plays one drop and answers every window as it comes up, noting what each showed.</summary>
    private static List<string> PlayOut(TestGame g, int col, float seconds = 12f)
    {
        var seen = new List<string>();
        g.Tap(col);
        for (var i = 0; i < seconds * 60; i++)
        {
            g.Step();
            if (g.UI.openedPopups.Count == 0 || g.UI.openedPopups[^1] is not { LocalScale.X: >= 1f } top)
            {
                continue;
            }
            var shown = top.Name switch
            {
                "UnlockTile" => top.Find("Content/Item 2")!.GetComponent<ItemUI>()!.level,
                "RemoveTile" => top.Find("Content/Item")!.GetComponent<ItemUI>()!.level,
                _ => 0,
            };
            // A removal shows while its element is still on the board: the one before took only its own.
            seen.Add(top.Name == "RemoveTile" ? $"{top.Name} {shown} over {g.Game.items.Min(t => t.level)}" : $"{top.Name} {shown}");
            g.UI.ClosePopup(top.Name);
        }
        return seen;
    }

    [Theory]
    // 7+7 make an 8, which falls beside the 8: a 9.
    [InlineData(8, new[] { "UnlockTile 8", "UnlockTile 9" }, 0)]
    // 12+12 make a 13, which meets the 13: a 14. Each unlock takes its own step off the bottom.
    [InlineData(13, new[] { "UnlockTile 13", "RemoveTile 1 over 1", "UnlockTile 14", "RemoveTile 2 over 2" }, 3)]
    public void Two_new_elements_in_one_turn_are_each_shown_paid_and_removed_for_once(int first, string[] expected, int min)
    {
        using var g = BoosterTests.Rich(bestLevel: 30);
        g.Data.Prefs.SetString("rated", "true");
        g.Place([first, first - 1, 0, 1, 2], [0, 0, 0, 5, 6]);
        g.Data.Level = first - 1;
        g.Game.Snapshot();
        g.Queue.next[0] = first - 1;
        var coins = g.Data.Coins;

        var seen = PlayOut(g, 1);

        Assert.Equal(expected, seen);
        var rewards = new[] { first, first + 1 }.Sum(l => g.Data.GetProductPrice("_" + g.Data.ElementName(l).ToLowerInvariant()));
        Assert.Equal(coins + rewards, g.Data.Coins);
        Assert.Equal(2, g.Data.Prefs.GetInt("element_unlocked"));
        Assert.Equal(first + 1, g.Data.Level);
        var left = g.Game.items.Select(t => t.level).Order().ToArray();
        Assert.Equal(min == 0 ? [1, 2, 5, 6, first + 1] : [5, 6, first + 1], left);
        if (min > 0)
        {
            Assert.Equal(min, g.Queue.min);
        }
        Assert.True(g.Game.TakesInput);
        BoardChecks.AssertConsistent(g);
    }

    /// <summary>
    /// An unlock from 13 on names the element that leaves only when one is on the board; either way
    /// the unlock pays the same and the queue moves up as before.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "UnlockTile 13", "RemoveTile 1 over 1" }, new[] { 5, 13 })]
    [InlineData(2, new[] { "UnlockTile 13" }, new[] { 2, 5, 13 })]
    public void A_removal_window_opens_only_when_a_tile_is_low_enough_to_go(int low, string[] expected, int[] left)
    {
        using var g = BoosterTests.Rich(bestLevel: 30);
        g.Data.Prefs.SetString("rated", "true");
        // A 12 beside the 12 makes the 13.
        g.Place([12, 0, 0, low, 5]);
        g.Data.Level = 12;
        g.Game.Snapshot();
        g.Queue.next[0] = 12;
        var coins = g.Data.Coins;

        var seen = PlayOut(g, 1);

        Assert.Equal(expected, seen);
        Assert.Equal(coins + g.Data.GetProductPrice("_al"), g.Data.Coins);
        Assert.Equal(left, g.Game.items.Select(t => t.level).Order().ToArray());
        Assert.Equal(2, g.Queue.min);
        Assert.Empty(g.UI.openedPopups);
        Assert.True(g.Game.TakesInput);
        BoardChecks.AssertConsistent(g);
    }

    private static void RunUntil(TestGame g, Func<bool> done, string what)
    {
        for (var i = 0; i < 600 && !done(); i++)
        {
            g.Step();
        }
        Assert.True(done(), what);
    }

    /// <summary>
    /// Leaving, or starting over, at each moment of an unlock's way to the screen: nothing of the
    /// old game shows up in the next one, and the next one takes input.
    /// </summary>
    [Theory]
    [InlineData("unlock waits for the chain", "home")]
    [InlineData("unlock about to open", "home")]
    [InlineData("unlock about to open", "restart")]
    [InlineData("removal about to open", "home")]
    [InlineData("removal about to open", "restart")]
    [InlineData("removal showing", "home")]
    [InlineData("removal running", "home")]
    [InlineData("between two unlocks", "home")]
    [InlineData("between two unlocks", "restart")]
    public void A_game_left_while_an_unlock_or_its_removal_is_on_its_way_leaves_nothing_behind(string moment, string leave)
    {
        using var g = BoosterTests.Rich(bestLevel: 30);
        g.Data.Prefs.SetString("rated", "true");
        // A 12 makes 12+12 = 13, which meets the 13: 14. Two unlocks, each with its removal.
        g.Place([13, 12, 0, 1, 2], [0, 0, 0, 5, 6]);
        g.Data.Level = 12;
        g.Game.Snapshot();
        g.Queue.next[0] = 12;
        g.Tap(1);
        string[] moments = ["unlock waits for the chain", "unlock about to open", "removal about to open", "removal showing", "removal running", "between two unlocks"];
        var upTo = Array.IndexOf(moments, moment);
        g.Step(25);
        Assert.True(g.Game.Settling);
        if (upTo >= 1)
        {
            RunUntil(g, () => !g.Game.Settling, "the chain never ended");
            g.Step(3);
            Assert.Empty(g.UI.openedPopups);
        }
        if (upTo >= 2)
        {
            RunUntil(g, () => g.UI.IsShowing("UnlockTile"), "no unlock");
            g.UI.ClosePopup("UnlockTile");
            g.Step(3);
        }
        if (upTo >= 3)
        {
            RunUntil(g, () => g.UI.IsShowing("RemoveTile"), "no removal");
        }
        if (upTo >= 4)
        {
            g.UI.ClosePopup("RemoveTile");
            g.Step(3);
            Assert.True(g.Game.BoardBusy);
        }
        if (upTo >= 5)
        {
            RunUntil(g, () => !g.Game.BoardBusy, "the removal never ended");
            g.Step(3);
            Assert.Empty(g.UI.openedPopups);
        }
        if (leave == "home")
        {
            g.UI.Exit();
            g.Step(3);
            g.UI.Play();
        }
        else
        {
            g.UI.Restart();
            g.Host.Run(1f);
            if (g.UI.IsShowing("Start"))
            {
                g.Queue.Generate(0);
            }
        }
        g.Host.Run(3f);
        Assert.Empty(g.UI.openedPopups);
        Assert.True(g.Game.TakesInput, "the next game takes no input");
        var tiles = g.Game.items.Count;
        g.Queue.next[0] = 40;
        g.Tap(2);
        g.Settle();
        Assert.Equal(tiles + 1, g.Game.items.Count);
    }
}
