namespace Vorkana.Game.Core.Rules;

/// <summary>Where a drop goes: the lowest free cell of its column, or onto the equal top tile of a full one.</summary>
public readonly record struct DropPlace(Cell Cell, bool OnTop);

/// <summary>
/// The board's rules. Given the grid and a move they change the grid and say what happened, in
/// the order the game shows it; the scene asks the same rules step by step while it animates.
/// </summary>
public static class BoardRules
{
    /// <summary>The last element: no tile goes above it, and it never merges.</summary>
    public const int MaxLevel = 118;

    public const int MiddleColumn = 2;

    /// <summary>A drop onto an equal top tile raises it by one.</summary>
    public const int TopMergeGain = 1;

    /// <summary>Until the first merge ever (no best element yet), only the middle column takes a drop.</summary>
    public static bool OnlyMiddleColumn(int bestEver) => bestEver == 0;

    public static bool TakesColumn(int bestEver, int col) => !OnlyMiddleColumn(bestEver) || col == MiddleColumn;

    /// <summary>One level per melting tile, one to three.</summary>
    public static int Gain(int melting) => Math.Clamp(melting, 1, 3);

    public static int Raise(int level, int gain) => Math.Min(MaxLevel, level + gain);

    /// <summary>The unlock of element 13 or higher removes the element twelve below and all under it; 0 for none.</summary>
    public static int RemovalFor(int unlocked) => unlocked >= 13 ? unlocked - 12 : 0;

    /// <summary>Where a drop of <paramref name="level"/> into the column goes, or null when the column refuses it.</summary>
    public static DropPlace? PlaceFor(BoardGrid grid, int col, int level)
    {
        var top = grid.At(col, BoardGrid.Rows - 1);
        if (top != BoardGrid.None)
        {
            return grid.LevelOf(top) == level ? new DropPlace(new Cell(col, BoardGrid.Rows - 1), true) : null;
        }
        for (var row = 0; row < BoardGrid.Rows; row++)
        {
            if (grid.IsFree(col, row))
            {
                return new DropPlace(new Cell(col, row), false);
            }
        }
        return null;
    }

    public static bool Accepts(BoardGrid grid, int col, int level) => PlaceFor(grid, col, level) is not null;

    /// <summary>Lost when every top cell is full and none equals the next tile (0: no next tile).</summary>
    public static bool IsLost(BoardGrid grid, int next)
    {
        for (var c = 0; c < BoardGrid.Cols; c++)
        {
            var top = grid.At(c, BoardGrid.Rows - 1);
            if (!grid.Exists(c, BoardGrid.Rows - 1))
            {
                continue;
            }
            if (top == BoardGrid.None || grid.LevelOf(top) == next)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The tiles of the list at or under a level, in list order.</summary>
    public static List<int> TilesUpTo(BoardGrid grid, int upTo) => grid.Order.Where(t => grid.LevelOf(t) <= upTo).ToList();

    /// <summary>Every merge group the board holds now, in the order they melt.</summary>
    public static List<MergeGroup> FindGroups(BoardGrid grid) => MergeSearch.FindGroups(grid);

    public static bool AnyFalling(BoardGrid grid) => Gravity.AnyFalling(grid);

    /// <summary>One falling pass; the scene plays the moves in this order.</summary>
    public static List<FallMove> FallPass(BoardGrid grid) => Gravity.Pass(grid);

    /// <summary>One tile's fall on its own.</summary>
    public static FallMove? Fall(BoardGrid grid, int tile) => Gravity.Fall(grid, tile);
}
