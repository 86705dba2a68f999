namespace Vorkana.Game.Core.Rules;

/// <summary>
/// Finds every merge group at once. The tile list is scanned from its end, and from each tile the
/// search goes depth first above, right, below, left; that order is what the survivor depends on.
/// </summary>
internal static class MergeSearch
{
    public static List<MergeGroup> FindGroups(BoardGrid grid)
    {
        var groups = new List<MergeGroup>();
        var grouped = new bool[grid.TileCount];
        var found = new List<int>();
        var order = grid.Order;
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var t = order[i];
            if (grouped[t])
            {
                continue;
            }
            found.Clear();
            found.Add(t);
            Extend(grid, t, found);
            if (found.Count < 2)
            {
                continue;
            }
            foreach (var g in found)
            {
                grouped[g] = true;
            }
            groups.Add(Survivor.Group(grid, grid.LevelOf(t), found));
        }
        return groups;
    }

    /// <summary>Adds every tile of the tile's group not yet found; the last element never merges.</summary>
    private static void Extend(BoardGrid grid, int tile, List<int> found)
    {
        var level = grid.LevelOf(tile);
        if (level == BoardRules.MaxLevel || grid.CellOf(tile) is not { } cell)
        {
            return;
        }
        // The four neighbours are fixed before the search goes deeper.
        var above = Match(grid, cell.Col, cell.Row + 1, level);
        var right = Match(grid, cell.Col + 1, cell.Row, level);
        var below = Match(grid, cell.Col, cell.Row - 1, level);
        var left = Match(grid, cell.Col - 1, cell.Row, level);
        Join(grid, above, found);
        Join(grid, right, found);
        Join(grid, below, found);
        Join(grid, left, found);
    }

    /// <summary>The tile in a cell if it is of the level and not melting.</summary>
    private static int Match(BoardGrid grid, int col, int row, int level)
    {
        var n = grid.At(col, row);
        return n != BoardGrid.None && !grid.IsMelting(n) && grid.LevelOf(n) == level ? n : BoardGrid.None;
    }

    private static void Join(BoardGrid grid, int n, List<int> found)
    {
        if (n == BoardGrid.None || found.Contains(n))
        {
            return;
        }
        found.Add(n);
        Extend(grid, n, found);
    }
}
