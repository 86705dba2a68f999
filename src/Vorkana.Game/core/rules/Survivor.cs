namespace Vorkana.Game.Core.Rules;

/// <summary>
/// Which tile of a group survives, from the group's size and layout and the order the search
/// found its tiles in: a pair keeps the lower tile (the first found when level), a line of three
/// or four its second tile from the left or bottom, a corner its corner, other shapes of four the
/// second from the left once the lowest is set aside, five or more the first found.
/// </summary>
internal static class Survivor
{
    public static MergeGroup Group(BoardGrid grid, int level, List<int> found)
    {
        var tiles = new List<int>(found);
        var main = Choose(grid, tiles);
        tiles.Remove(main);
        var cells = tiles.ConvertAll(t => Place(grid, t));
        return new MergeGroup(level, main, Place(grid, main), tiles, cells);
    }

    private static Cell Place(BoardGrid grid, int tile) => grid.CellOf(tile)!.Value;

    private static int Col(BoardGrid grid, int tile) => Place(grid, tile).Col;

    private static int Row(BoardGrid grid, int tile) => Place(grid, tile).Row;

    /// <summary>The main tile; lines and shapes of four reorder <paramref name="tiles"/>, which sets the melting order.</summary>
    private static int Choose(BoardGrid grid, List<int> tiles)
    {
        var first = tiles[0];
        switch (tiles.Count)
        {
            case 2:
                return Row(grid, tiles[1]) < Row(grid, first) ? tiles[1] : first;
            case 3:
                return Line(grid, tiles) ?? Corner(grid, tiles);
            case 4:
                return Line(grid, tiles) ?? OtherFour(grid, tiles);
            default:
                return first;
        }
    }

    /// <summary>In a row or a column, the second tile from the left or the bottom.</summary>
    private static int? Line(BoardGrid grid, List<int> tiles)
    {
        var first = Place(grid, tiles[0]);
        if (tiles.TrueForAll(t => Row(grid, t) == first.Row))
        {
            SortBy(tiles, t => Col(grid, t));
            return tiles[1];
        }
        if (tiles.TrueForAll(t => Col(grid, t) == first.Col))
        {
            SortBy(tiles, t => Row(grid, t));
            return tiles[1];
        }
        return null;
    }

    /// <summary>Three in a corner: exactly one pair lies diagonally, the other tile is the corner.</summary>
    private static int Corner(BoardGrid grid, List<int> tiles)
    {
        if (Diagonal(grid, tiles[0], tiles[1]))
        {
            return tiles[2];
        }
        return Diagonal(grid, tiles[0], tiles[2]) ? tiles[1] : tiles[0];
    }

    /// <summary>A square, T, L or step: the lowest tile is set aside, the rest ordered by column, the second survives.</summary>
    private static int OtherFour(BoardGrid grid, List<int> tiles)
    {
        SortBy(tiles, t => Row(grid, t));
        var lowest = tiles[0];
        tiles.RemoveAt(0);
        SortBy(tiles, t => Col(grid, t));
        tiles.Add(lowest);
        return tiles[1];
    }

    private static bool Diagonal(BoardGrid grid, int a, int b)
    {
        var p = Place(grid, a);
        var q = Place(grid, b);
        return p.Col != q.Col && p.Row != q.Row;
    }

    /// <summary>Stable sort by a key: equal keys keep their search order.</summary>
    private static void SortBy(List<int> tiles, Func<int, int> key)
    {
        var sorted = tiles.OrderBy(key).ToList();
        tiles.Clear();
        tiles.AddRange(sorted);
    }
}
