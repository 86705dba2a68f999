/*
 * Walks the game's tile list and then the grid, because the two must agree both ways: a listed
 * tile sits in a cell that points back to it, and a tile found in a cell is in the list.
 */
namespace Vorkana.Tests;

/// <summary>What must hold whenever the board is still.</summary>
public static class BoardChecks
{
    public static void AssertConsistent(TestGame g)
    {
        var board = g.Board;
        foreach (var item in g.Game.items)
        {
            Assert.False(item.Destroyed, "a destroyed tile is still in the list");
            Assert.NotNull(item.square);
            Assert.Same(item, item.square!.item);
            Assert.InRange(item.level, 1, 118);
        }
        for (var c = 0; c < board.maxCols; c++)
        {
            var gap = false;
            for (var r = 0; r < board.maxRows; r++)
            {
                var item = board.GetItem(c, r);
                if (item is null)
                {
                    // Rows count up from the bottom, so a tile met after an empty cell is
                    // floating.
                    gap = true;
                    continue;
                }
                Assert.False(gap, $"tile floats over a gap in column {c} row {r}");
                Assert.Contains(item, g.Game.items);
                Assert.Same(board.GetSquare(c, r), item.square);
            }
        }
    }
}
