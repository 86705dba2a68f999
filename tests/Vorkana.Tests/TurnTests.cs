using Vorkana.Game.UI;

namespace Vorkana.Tests;

public class TurnTests
{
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
        g.Tap(1);
        var tile = g.Board.GetItem(1, filled)!;
        // Linked at once, before it has moved.
        Assert.Equal(5, tile.level);
        Assert.True(g.Game.dragBlocked);
        g.Host.Run(dropTime);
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
        var after = g.Queue.next[1];
        var count = g.Game.items.Count;
        g.Tap(0);
        var top = g.Board.GetItem(0, 6)!;
        Assert.Equal(6, top.level);
        Assert.Equal(count, g.Game.items.Count);
        Assert.Equal(after, g.Queue.next[0]);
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
        var queue = g.Queue.next.ToArray();
        var history = g.Game.snapshots.Count;
        g.Sound.Played.Clear();
        g.Tap(0);
        Assert.Equal(history + 1, g.Game.snapshots.Count);
        Assert.Equal(queue, g.Queue.next);
        Assert.Empty(g.Sound.Played);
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

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void Before_the_first_merge_ever_only_the_middle_column_takes_input(int col, bool takes)
    {
        using var g = new TestGame();
        g.Hold(g.CellPoint(col, 2));
        var hl = g.Board.GetSquare(col, 0)!.hlRenderer.Color.A;
        Assert.Equal(takes ? 0.35f : 0f, hl, 3);
        g.Release(g.CellPoint(col, 2));
        g.Settle();
        Assert.Equal(takes ? 1 : 0, g.Game.items.Count);
    }

    [Fact]
    public void The_move_acts_on_the_cell_under_the_pointer_on_the_last_held_frame()
    {
        using var g = new TestGame(bestLevel: 10);
        g.Hold(g.CellPoint(0, 3));
        Assert.Equal(0, g.Game.selectedCol);
        g.Hold(g.CellPoint(3, 3));
        // Moving across columns swaps the highlight without a fade.
        Assert.Equal(0f, g.Board.GetSquare(0, 3)!.hlRenderer.Color.A);
        Assert.Equal(0.35f, g.Board.GetSquare(3, 3)!.hlRenderer.Color.A, 3);
        var preview = g.Board.Owner.Child("Item")!;
        Assert.True(preview.ActiveSelf);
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
        g.Hold(new System.Numerics.Vector2(0, -900));
        Assert.Equal(-1, g.Game.selectedCol);
        Assert.Equal(0f, g.Board.GetSquare(1, 1)!.hlRenderer.Color.A);
        g.Release(new System.Numerics.Vector2(0, -900));
        g.Settle();
        Assert.Empty(g.Game.items);
    }
}
