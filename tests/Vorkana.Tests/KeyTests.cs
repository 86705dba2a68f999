/*
 * Plays a real TestGame by key presses and checks what they leave on the board, in the open
 * windows, in the chosen booster and in the coins. Most tests take a game from Rich, send keys
 * through Press, which steps one frame after each key, and then call Settle or Host.Run so that
 * drops and animations end before the state is read. Expected values such as prices, the next tile
 * or the old board come from the game itself, and must be read before the key that changes them.
 * Levels() lists the rows from the bottom up, so Levels()[0] is the bottom row.
 */
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>Keyboard and gamepad play through the real game: each key does what its button or tap would.</summary>
public class KeyTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it. A bestLevel of 0 gives the restricted
    /// first game, where only the middle column takes a drop; the default of 10 opens every column.
    /// </summary>
    private static TestGame Rich(int bestLevel = 10)
    {
        var g = BoosterTests.Rich(bestLevel);
        // The booster bar slides in first.
        g.Host.Run(0.5f);
        return g;
    }

    /// <summary>
    /// Each key gets a frame of its own, so Left, Left, Confirm moves twice before it confirms. One
    /// frame does not finish a drop or a window's animation; callers wait for those themselves.
    /// </summary>
    private static void Press(TestGame g, params GameKey[] keys)
    {
        foreach (var k in keys)
        {
            g.Scene.Keys.Press(k);
            g.Step();
        }
    }

    /// <summary>The columns whose cells are lit by the column highlight.</summary>
    private static int[] Lit(TestGame g) =>
        Enumerable.Range(0, g.Board.maxCols).Where(c => g.Board.GetSquare(c, 0)!.hlRenderer.Color.A > 0.01f).ToArray();

    /// <summary>
    /// Best level, key, and the zero-based column that should receive the tile, so Column3 expects
    /// 2. A column of -1 matches no index, which makes the test expect an empty bottom row.
    /// </summary>
    public static TheoryData<int, GameKey, int> NumberKeys => new()
    {
        { 10, GameKey.Column1, 0 },
        { 10, GameKey.Column3, 2 },
        { 10, GameKey.Column5, 4 },
        // Until the first merge ever only the middle column takes a drop, by key as by tap.
        { 0, GameKey.Column3, 2 },
        { 0, GameKey.Column1, -1 },
        { 0, GameKey.Column4, -1 },
    };

    [Theory]
    [MemberData(nameof(NumberKeys))]
    public void A_number_key_drops_into_its_column_where_a_tap_could(int bestLevel, GameKey key, int column)
    {
        using var g = Rich(bestLevel);
        // Read before the press, because the drop moves the queue on.
        var level = g.Queue.next[0];
        Press(g, key);
        g.Settle();
        var bottom = g.Levels()[0];
        // The whole bottom row is compared, so a tile in a wrong column fails as surely as a
        // missing one.
        for (var c = 0; c < bottom.Length; c++)
        {
            Assert.Equal(c == column ? level : 0, bottom[c]);
        }
        BoardChecks.AssertConsistent(g);
    }

    [Fact]
    public void Arrows_move_a_highlighted_cursor_that_confirm_drops_into_and_the_pointer_takes_over_from()
    {
        using var g = Rich();
        Assert.Empty(Lit(g));
        // The first press only shows where a drop would land: the middle column.
        Press(g, GameKey.Right);
        Assert.Equal([2], Lit(g));
        // From column 2 three steps would reach 5, but the last of the five columns is 4, so the
        // cursor must stop there and not wrap round.
        Press(g, GameKey.Right, GameKey.Right, GameKey.Right);
        Assert.Equal([4], Lit(g));
        Press(g, GameKey.Left);
        Assert.Equal([3], Lit(g));
        Assert.True(g.Board.Owner.Child("Item")!.ActiveSelf, "the highlight shows no preview of the next tile");

        var level = g.Queue.next[0];
        Press(g, GameKey.Confirm);
        g.Settle();
        g.Step();
        Assert.Equal(level, g.Levels()[0][3]);
        // Still aiming where it was, with the new next tile.
        Assert.Equal([3], Lit(g));

        // A press of the pointer hides the keys' cursor and lights its own column.
        g.Hold(g.CellPoint(0, 0));
        // Only column 0 is lit: the keys' column 3 must go dark as the pointer's lights up.
        Assert.Equal([0], Lit(g));
        g.Release(g.CellPoint(0, 0));
        g.Settle();
        g.Host.Run(0.6f);
        // Lit counts any alpha above 0.01, so the highlight must be all but gone by now, not
        // merely fading.
        Assert.Empty(Lit(g));
        BoardChecks.AssertConsistent(g);
    }

    [Fact]
    public void Keys_pressed_at_every_frame_of_a_merge_chain_change_nothing_until_it_settles()
    {
        using var g = Rich();
        // The first row given is the bottom one. The queued 1 goes into column 1, lands on the 2
        // and so comes to rest beside the 1 stacked in column 0, which sets off the chain.
        g.Place([3, 2, 0, 0, 0], [1, 0, 0, 0, 0]);
        g.Queue.next[0] = 1;
        g.Tap(1);
        // Counted after the tap, so a rise inside the loop can only come from a key.
        var moves = g.Game.Moves;
        // The limit of 600 frames keeps a board that never settles from hanging the test; the
        // check after the loop then fails instead.
        for (var i = 0; i < 600 && g.Game.Settling; i++)
        {
            // All six keys are queued before a single step, so they reach the game in the same
            // frame, again and again while it settles.
            g.Scene.Keys.Press(GameKey.Column5);
            g.Scene.Keys.Press(GameKey.Right);
            g.Scene.Keys.Press(GameKey.Confirm);
            g.Scene.Keys.Press(GameKey.Undo);
            g.Scene.Keys.Press(GameKey.Hammer);
            g.Scene.Keys.Press(GameKey.Skip);
            g.Step();
            Assert.Equal(moves, g.Game.Moves);
        }
        Assert.False(g.Game.Settling);
        Assert.Equal(BoosterType.NONE, g.Data.booster);
        BoardChecks.AssertConsistent(g);
    }

    [Fact]
    public void Escape_closes_the_top_window_then_the_next_then_goes_home_but_never_dismisses_the_terms()
    {
        using var g = Rich();
        g.UI.OpenPopup("PlaySettings");
        g.UI.OpenPopup("Store");
        g.Host.Run(0.3f);
        // A number key under open windows must not reach the board behind them.
        Press(g, GameKey.Column1);
        Assert.Equal(0, g.Levels()[0][0]);

        Press(g, GameKey.Escape);
        g.Host.Run(0.3f);
        Assert.Equal(["PlaySettings"], g.UI.openedPopups.Select(p => p.Name));
        Press(g, GameKey.Escape);
        g.Host.Run(0.3f);
        Assert.Empty(g.UI.openedPopups);
        Assert.Equal(State.GAME, g.UI.state);

        // With the windows gone the same key drops a tile, which gives the game something to keep
        // when the next Escape goes home.
        Press(g, GameKey.Column1);
        g.Settle();
        Press(g, GameKey.Escape);
        g.Host.Run(0.5f);
        Assert.Equal(State.MENU, g.UI.state);
        Assert.True(g.Data.data.HasSavedGame, "going home by key did not keep the game");

        g.UI.OpenPopup("Terms");
        g.Host.Run(0.3f);
        Press(g, GameKey.Escape, GameKey.Escape);
        g.Host.Run(0.3f);
        Assert.True(g.UI.IsShowing("Terms"), "Esc accepted the terms");
    }

    [Fact]
    public void Escape_does_not_leave_the_first_guided_game()
    {
        using var g = new TestGame(bestLevel: 0);
        g.Host.Run(0.5f);
        Press(g, GameKey.Escape);
        g.Host.Run(0.5f);
        // The same key with no window open leads to the menu in an ordinary game; here the state
        // must not change.
        Assert.Equal(State.GAME, g.UI.state);
    }

    [Fact]
    public void The_hammer_key_chooses_it_the_cell_cursor_aims_it_and_confirm_strikes_at_its_price()
    {
        using var g = Rich();
        g.Place([5, 7, 0, 0, 0], [6, 0, 0, 0, 0]);
        g.UI.UpdateBoosters();
        var coins = g.Data.Coins;
        Press(g, GameKey.Hammer);
        g.Host.Run(0.3f);
        Assert.Equal(BoosterType.HAMMER, g.Data.booster);

        // The cursor starts on the top tile of its column and walks the cells.
        Press(g, GameKey.Left);
        var ring = g.Game.cursorRing!;
        Assert.True(ring.ActiveSelf);
        // The moves must end on column 0, row 1, where the 6 stands on the 5. That cell is the one
        // Confirm strikes below.
        Press(g, GameKey.Left, GameKey.Left, GameKey.Up, GameKey.Up, GameKey.Down);
        Assert.Equal(g.Board.GetSquare(0, 1)!.Owner.Position.X, ring.Position.X, 3);
        Assert.Equal(g.Board.GetSquare(0, 1)!.Owner.Position.Y, ring.Position.Y, 3);
        Assert.Empty(Lit(g));

        Press(g, GameKey.Confirm);
        g.Settle();
        g.Host.Run(0.6f);
        // Only the 6 is gone: the 5 beneath it and the 7 beside it stay.
        Assert.Equal([5, 7, 0, 0, 0], g.Levels()[0]);
        Assert.Equal(0, g.Levels()[1][0]);
        Assert.Equal(coins - g.Data.GetProductPrice("_hammer"), g.Data.Coins);
        Assert.Equal(BoosterType.NONE, g.Data.booster);
        Assert.False(ring.ActiveSelf);
        BoardChecks.AssertConsistent(g);
    }

    [Fact]
    public void A_booster_key_again_or_escape_cancels_it_for_free_and_without_coins_the_store_opens()
    {
        using var g = Rich();
        g.Place([5, 7, 0, 0, 0]);
        g.UI.UpdateBoosters();
        var coins = g.Data.Coins;
        Press(g, GameKey.Swap);
        g.Host.Run(0.3f);
        Assert.Equal(BoosterType.SWIPE, g.Data.booster);
        Press(g, GameKey.Swap);
        g.Host.Run(0.3f);
        Assert.Equal(BoosterType.NONE, g.Data.booster);
        Press(g, GameKey.Hammer);
        g.Host.Run(0.3f);
        Press(g, GameKey.Escape);
        g.Host.Run(0.3f);
        Assert.Equal(BoosterType.NONE, g.Data.booster);
        // Escape was spent on the booster, so it must not also have gone home.
        Assert.Equal(State.GAME, g.UI.state);
        Assert.Equal(coins, g.Data.Coins);

        g.Data.data.coins = 0;
        Press(g, GameKey.Hammer);
        g.Host.Run(0.3f);
        Assert.Equal(BoosterType.NONE, g.Data.booster);
        Assert.True(g.UI.IsShowing("Store"), "too few coins for the hammer did not open the store");
    }

    [Fact]
    public void The_swap_by_keys_picks_two_cells_and_exchanges_them()
    {
        using var g = Rich();
        g.Place([5, 7, 9, 0, 0]);
        g.UI.UpdateBoosters();
        Press(g, GameKey.Swap);
        g.Host.Run(0.3f);
        // Three Lefts reach column 0 from the middle, and the edge absorbs any step too many.
        // Confirm picks the 5, two Rights reach the 9 in column 2, and the second Confirm
        // exchanges them, leaving the 7 alone.
        Press(g, GameKey.Left, GameKey.Left, GameKey.Left, GameKey.Confirm, GameKey.Right, GameKey.Right, GameKey.Confirm);
        g.Host.Run(0.5f);
        g.Settle();
        Assert.Equal([9, 7, 5, 0, 0], g.Levels()[0]);
        BoardChecks.AssertConsistent(g);
    }

    [Fact]
    public void Undo_and_skip_keys_do_what_their_buttons_do_at_their_prices()
    {
        using var g = Rich();
        var coins = g.Data.Coins;
        var before = g.Levels();
        Press(g, GameKey.Column2);
        g.Settle();
        Press(g, GameKey.Undo);
        g.Host.Run(0.3f);
        Assert.Equal(before, g.Levels());
        Assert.Equal(coins - g.Data.GetProductPrice("_back"), g.Data.Coins);

        // The tile after the next one, read before the skip, since skipping should move it to the
        // front.
        var second = g.Queue.next[1];
        Press(g, GameKey.Skip);
        g.Host.Run(0.3f);
        Assert.Equal(second, g.Queue.next[0]);
        Assert.Equal(coins - g.Data.GetProductPrice("_back") - g.Data.GetProductPrice("_forward"), g.Data.Coins);
    }

    [Fact]
    public void New_game_asks_first_on_the_board_and_starts_at_once_from_the_menu()
    {
        using var g = Rich();
        Press(g, GameKey.Column1);
        g.Settle();
        Press(g, GameKey.NewGame);
        g.Host.Run(0.3f);
        Assert.True(g.UI.IsShowing("Restart"), "a new game by key did not ask first");
        Press(g, GameKey.Escape);
        g.Host.Run(0.3f);
        // Escape refused the new game, so the tile dropped at the start must still be there.
        Assert.NotEqual(0, g.Levels()[0][0]);

        Press(g, GameKey.Escape);
        g.Host.Run(0.6f);
        Assert.Equal(State.MENU, g.UI.state);
        Press(g, GameKey.NewGame);
        g.Host.Run(1.2f);
        // A new game may first show the Start window; the test then generates the queue directly
        // to get past it.
        if (g.UI.IsShowing("Start"))
        {
            g.Queue.Generate(0);
            g.Host.Run(0.3f);
        }
        Assert.Equal(State.GAME, g.UI.state);
        // Every cell is 0, which shows that the kept game was not resumed.
        Assert.All(g.Levels(), row => Assert.All(row, l => Assert.Equal(0, l)));
    }

    [Fact]
    public void In_the_menu_the_arrows_browse_the_elements_and_confirm_plays_the_saved_game()
    {
        using var g = Rich();
        Press(g, GameKey.Column1);
        g.Settle();
        var board = g.Levels();
        Press(g, GameKey.Escape);
        g.Host.Run(0.6f);
        Assert.Equal(State.MENU, g.UI.state);
        var shown = g.UI.menuItem.level;
        Press(g, GameKey.Left);
        g.Host.Run(0.5f);
        Assert.Equal(shown - 1, g.UI.menuItem.level);
        Press(g, GameKey.Right);
        g.Host.Run(0.5f);
        Assert.Equal(shown, g.UI.menuItem.level);
        Press(g, GameKey.Confirm);
        g.Host.Run(1.2f);
        Assert.Equal(State.GAME, g.UI.state);
        // Confirm brings back the very board that Escape left, not a new one.
        Assert.Equal(board, g.Levels());
    }
}
