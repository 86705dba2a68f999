/*
 * Plays turns through the pointer (Tap, or Hold followed by Release) and checks what they leave
 * behind: tiles, queue, sounds, undo entries, highlights and the lost state. Each test builds its
 * own game and sets the front of the queue when the dropped level matters. Assertions right after
 * the input see the state before the animation; those after Settle or Host.Run see the result, so
 * moving an assertion across such a call changes what it tests. FillWithoutMatches prepares the
 * nearly lost boards.
 */
using Vorkana.Game.Progress;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>
/// Cells are addressed as column, then row: columns 0 to 4 from the left and rows 0 to 6 from the
/// bottom. Tile levels of 20 and more serve as filler that the small dropped levels cannot match.
/// </summary>
public class TurnTests
{
    /// <summary>
    /// The drop time is 0.025 s for each row passed: 7 rows onto an empty column give 0.175 s, and
    /// one row onto six tiles gives 0.025 s.
    /// </summary>
    [Theory]
    [InlineData(0, 0.175f)]
    [InlineData(6, 0.025f)]
    public void A_drop_slides_to_the_lowest_free_cell_before_the_merge_check(int filled, float dropTime)
    {
        using var g = new TestGame(bestLevel: 10);
        for (var r = 0; r < filled; r++)
        {
            g.PlaceTile(1, r, 20 + r % 2);
        }
        g.Queue.next[0] = 5;
        // Emptied so that the exact list below holds only what the tap itself played.
        g.Sound.Played.Clear();
        g.Tap(1);
        var tile = g.Board.GetItem(1, filled)!;
        // Linked at once, before it has moved.
        Assert.Equal(5, tile.level);
        Assert.Equal(["Fall"], g.Sound.Played);
        Assert.True(g.Game.dragBlocked);
        g.Host.Run(dropTime);
        // Row r has its centre at y = r - 3, so row 0 is at -3 and row 6 at 3.
        Assert.Equal(filled - 3, tile.Owner.Position.Y, 3);
        Assert.Contains("Collision", g.Sound.Played);
        g.Settle();
        Assert.False(g.Game.dragBlocked);
    }

    [Fact]
    public void A_full_column_whose_top_equals_the_next_tile_merges_into_it()
    {
        using var g = new TestGame(bestLevel: 10);
        for (var r = 0; r < 7; r++)
        {
            g.PlaceTile(0, r, r == 6 ? 5 : 20 + r % 2);
        }
        g.Queue.next[0] = 5;
        // The queue's second entry must become its first, which shows that the dropped 5 was used
        // up although it never became an eighth tile.
        var after = g.Queue.next[1];
        var count = g.Game.items.Count;
        g.Tap(0);
        var top = g.Board.GetItem(0, 6)!;
        Assert.Equal(6, top.level);
        Assert.Equal(count, g.Game.items.Count);
        Assert.Equal(after, g.Queue.next[0]);
        // The merge of two 5s scores 6, the level of the tile it makes.
        Assert.Equal(6, g.Data.Score);
        Assert.Equal(["Fall", "Merge"], g.Sound.Played.TakeLast(2));
        g.Settle();
    }

    [Fact]
    public void A_drop_into_a_full_column_with_another_top_is_refused_but_costs_an_undo_entry()
    {
        using var g = new TestGame(bestLevel: 10);
        for (var r = 0; r < 7; r++)
        {
            g.PlaceTile(0, r, 20 + r % 2);
        }
        g.Queue.next[0] = 5;
        // A copy, because the queue is compared with its own earlier contents after the tap.
        var queue = g.Queue.next.ToArray();
        var history = g.Game.snapshots.Count;
        g.Sound.Played.Clear();
        g.Tap(0);
        Assert.Equal(history + 1, g.Game.snapshots.Count);
        Assert.Equal(queue, g.Queue.next);
        // Only the soft "no": nothing falls, lands or merges.
        Assert.Equal(["No"], g.Sound.Played);
        Assert.False(g.Game.dragBlocked);
        Assert.Equal(7, g.Game.items.Count);
    }

    /// <summary>Fills the board so no two neighbours match, leaving the given top cells free.</summary>
    private static void FillWithoutMatches(TestGame g, params int[] openTopColumns)
    {
        for (var c = 0; c < 5; c++)
        {
            for (var r = 0; r < 7; r++)
            {
                if (r == 6 && openTopColumns.Contains(c))
                {
                    continue;
                }
                // Even columns alternate 20 and 21, odd columns 22 and 23: column 0 starts 20, 21
                // and column 1 starts 23, 22. Neighbours differ both upwards and sideways, so no
                // merge check can open a gap.
                g.PlaceTile(c, r, 20 + (c + r) % 2 + 2 * (c % 2));
            }
        }
    }

    [Fact]
    public void The_last_free_cell_filled_without_a_merge_loses_the_game()
    {
        using var g = new TestGame(bestLevel: 10);
        FillWithoutMatches(g, 4);
        g.Queue.next[0] = 9;
        // A full board is still playable while a top tile equals the next one. The top row ends as
        // 20, 23, 20, 23, 9, so the 8 that comes after the 9 matches none of them.
        g.Queue.next[1] = 8;
        g.Tap(4);
        g.Settle();
        Assert.True(g.Game.CheckLose());
        Assert.Contains("Lose", g.Sound.Played);
        Assert.True(g.UI.GetPopUp("NoMoves")!.ActiveSelf);
        Assert.True(g.Game.dragBlocked);
    }

    [Fact]
    public void A_full_top_row_is_not_lost_while_one_top_tile_equals_the_next()
    {
        using var g = new TestGame(bestLevel: 30);
        FillWithoutMatches(g);
        // Takes the 23 on top of column 3 as the next tile, which could still merge there.
        // Changing only the queue to 9 then turns the same board into a lost one.
        g.Queue.next[0] = g.Board.GetItem(3, 6)!.level;
        Assert.False(g.Game.CheckLose());
        g.Queue.next[0] = 9;
        Assert.True(g.Game.CheckLose());
    }

    [Fact]
    public void Play_again_from_no_moves_starts_a_fresh_board()
    {
        using var g = new TestGame(bestLevel: 10);
        FillWithoutMatches(g, 4);
        g.Queue.next[0] = 9;
        g.Tap(4);
        g.Settle();
        // Clicks the popup's own button, so the restart runs through the button's handler and not
        // through a direct call.
        g.UI.GetPopUp("NoMoves")!.Find("Restart")!.GetComponent<Vorkana.Game.Platform.UiButton>()!.Click();
        g.Host.Run(1f);
        g.Queue.Generate(0);
        g.Step();
        Assert.Empty(g.Game.items);
        Assert.Equal(0, g.Data.Score);
        Assert.False(g.UI.GetPopUp("NoMoves")!.ActiveSelf);
        Assert.False(g.Game.dragBlocked);
        Assert.Equal(State.GAME, g.UI.state);
    }

    /// <summary>
    /// The pointer held over the columns in turn (row 2), then let go over the last, while the best
    /// level is 0: only the middle column is taken, and one taken stays highlighted while the
    /// pointer strays to another column; letting go there drops nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, -1, 0)]
    [InlineData(new[] { 1 }, -1, 0)]
    [InlineData(new[] { 2 }, 2, 1)]
    [InlineData(new[] { 3 }, -1, 0)]
    [InlineData(new[] { 4 }, -1, 0)]
    [InlineData(new[] { 2, 0 }, 2, 0)]
    [InlineData(new[] { 2, 4 }, 2, 0)]
    [InlineData(new[] { 1, 2 }, 2, 1)]
    [InlineData(new[] { 2, 3, 2 }, 2, 1)]
    public void Before_the_first_merge_ever_only_the_middle_column_takes_input(int[] held, int highlighted, int dropped)
    {
        using var g = new TestGame();
        // Holds without a release form one continuous press. With 2, 0 column 2 is taken and kept
        // while the pointer is over column 0; with 1, 2 nothing is taken until the pointer reaches
        // column 2.
        foreach (var col in held)
        {
            g.Hold(g.CellPoint(col, 2));
        }
        Assert.Equal(highlighted, g.Game.selectedCol);
        for (var c = 0; c < 5; c++)
        {
            var alpha = c == highlighted ? 0.35f : 0f;
            Assert.All(Enumerable.Range(0, 7), r => Assert.Equal(alpha, g.Board.GetSquare(c, r)!.hlRenderer.Color.A, 3));
        }
        g.Release(g.CellPoint(held[^1], 2));
        Assert.Equal(-1, g.Game.selectedCol);
        // With -1 no column was taken, so there is no fade to look at. Otherwise the alpha must
        // already be below the full 0.35 but not yet zero.
        if (highlighted != -1)
        {
            // Let go, the highlight fades.
            Assert.InRange(g.Board.GetSquare(highlighted, 2)!.hlRenderer.Color.A, 0.01f, 0.34f);
        }
        g.Settle();
        Assert.Equal(dropped, g.Game.items.Count);
        Assert.Equal(dropped, g.Board.GetItem(2, 0) is null ? 0 : 1);
    }

    /// <summary>
    /// Held over a tile's column, then input is blocked (a merge check's flag, a popup opening):
    /// the release is ignored entirely, so nothing drops and the highlight and preview stay.
    /// </summary>
    [Theory]
    [InlineData("flag")]
    [InlineData("popup")]
    public void A_release_while_input_is_blocked_drops_nothing_and_the_highlight_stays(string blocker)
    {
        using var g = new TestGame(bestLevel: 10);
        // This tile puts the lowest free cell at row 1, which is where the preview is expected at
        // the end.
        g.PlaceTile(1, 0, 30);
        g.Hold(g.CellPoint(1, 2));
        if (blocker == "popup")
        {
            g.UI.OpenPopup("PlaySettings");
        }
        else
        {
            g.Game.dragBlocked = true;
        }
        var history = g.Game.snapshots.Count;
        var queue = g.Queue.next.ToArray();
        g.Release(g.CellPoint(1, 2));
        // Longer than the fade a taken release starts.
        g.Host.Run(0.6f);
        Assert.Equal([0, 30, 0, 0, 0], g.Levels()[0]);
        Assert.Single(g.Game.items);
        Assert.Equal(history, g.Game.snapshots.Count);
        Assert.Equal(queue, g.Queue.next);
        Assert.Equal(1, g.Game.selectedCol);
        Assert.All(Enumerable.Range(0, 7), r => Assert.Equal(0.35f, g.Board.GetSquare(1, r)!.hlRenderer.Color.A, 3));
        var preview = g.Board.Owner.Child("Item")!;
        Assert.True(preview.ActiveSelf);
        Assert.Equal(g.Board.GetSquare(1, 1)!.Owner.Position, preview.Position);
    }

    /// <summary>
    /// A release over a tile goes by the chosen booster: a drop, a hammer blow, a swipe's first
    /// pick, or, with back chosen, nothing at all. With a booster chosen the column is tracked but
    /// not highlighted.
    /// </summary>
    [Theory]
    [InlineData(BoosterType.NONE)]
    [InlineData(BoosterType.HAMMER)]
    [InlineData(BoosterType.SWIPE)]
    [InlineData(BoosterType.BACK)]
    public void A_release_acts_by_the_chosen_booster(BoosterType booster)
    {
        using var g = BoosterTests.Rich();
        var tile = g.PlaceTile(1, 0, 30);
        g.Queue.next[0] = 5;
        // Must be set before the hold, because the booster already decides there whether the
        // column is highlighted.
        g.Data.booster = booster;
        var history = g.Game.snapshots.Count;
        var queue = g.Queue.next.ToArray();
        var coins = g.Data.Coins;
        g.Hold(g.CellPoint(1, 0));
        Assert.Equal(1, g.Game.selectedCol);
        Assert.Equal(booster == BoosterType.NONE ? 0.35f : 0f, g.Board.GetSquare(1, 0)!.hlRenderer.Color.A, 3);
        g.Release(g.CellPoint(1, 0));
        Assert.Null(g.Game.lastSquareTouched);
        Assert.Equal(-1, g.Game.selectedCol);
        g.Settle();
        int[] bottom = booster switch
        {
            BoosterType.HAMMER => [0, 0, 0, 0, 0],
            _ => [0, 30, 0, 0, 0],
        };
        Assert.Equal(bottom, g.Levels()[0]);
        // An empty cell counts as level 0, so one line covers both the drop, which puts the 5 on
        // top of the 30, and the boosters, which place nothing.
        Assert.Equal(booster == BoosterType.NONE ? 5 : 0, g.Board.GetItem(1, 1)?.level ?? 0);
        Assert.Equal(booster == BoosterType.SWIPE, tile.Owner.Child("HL")!.ActiveSelf);
        // A drop, a hammer blow and even the first pick of a swipe each add one undo entry; only
        // back adds none. The queue moves on for the drop alone.
        Assert.Equal(booster == BoosterType.BACK ? history : history + 1, g.Game.snapshots.Count);
        if (booster == BoosterType.NONE)
        {
            Assert.Equal(queue[1], g.Queue.next[0]);
        }
        else
        {
            Assert.Equal(queue, g.Queue.next);
        }
        if (booster == BoosterType.BACK)
        {
            Assert.Equal(coins, g.Data.Coins);
            Assert.Equal(BoosterType.BACK, g.Data.booster);
        }
    }

    [Fact]
    public void The_move_acts_on_the_cell_under_the_pointer_on_the_last_held_frame()
    {
        using var g = new TestGame(bestLevel: 10);
        // Moving across columns swaps the highlight without a fade.
        foreach (var col in new[] { 0, 1, 3 })
        {
            g.Hold(g.CellPoint(col, 3));
            Assert.Equal(col, g.Game.selectedCol);
            for (var c = 0; c < 5; c++)
            {
                Assert.Equal(c == col ? 0.35f : 0f, g.Board.GetSquare(c, 3)!.hlRenderer.Color.A, 3);
            }
        }
        var preview = g.Board.Owner.Child("Item")!;
        Assert.True(preview.ActiveSelf);
        // The preview shows where the tile would land, row 0 of the empty column, although the
        // pointer is at row 3.
        Assert.Equal(g.Board.GetSquare(3, 0)!.Owner.Position, preview.Position);
        g.Release(g.CellPoint(3, 3));
        Assert.NotNull(g.Board.GetItem(3, 0));
        Assert.False(preview.ActiveSelf);
        // Letting go fades the highlight out over half a second.
        Assert.InRange(g.Board.GetSquare(3, 3)!.hlRenderer.Color.A, 0.01f, 0.35f);
        g.Host.Run(0.6f);
        Assert.Equal(0f, g.Board.GetSquare(3, 3)!.hlRenderer.Color.A, 3);
    }

    [Fact]
    public void Releasing_off_the_board_does_nothing_but_remove_the_highlight()
    {
        using var g = new TestGame(bestLevel: 10);
        g.Hold(g.CellPoint(1, 1));
        // A point below the board, reached with the pointer still down.
        g.Hold(new System.Numerics.Vector2(0, -900));
        Assert.Equal(-1, g.Game.selectedCol);
        // Leaving the board clears the highlight at once, unlike a release over a column, which
        // fades it over half a second.
        Assert.Equal(0f, g.Board.GetSquare(1, 1)!.hlRenderer.Color.A);
        g.Release(new System.Numerics.Vector2(0, -900));
        g.Settle();
        Assert.Empty(g.Game.items);
    }
}
