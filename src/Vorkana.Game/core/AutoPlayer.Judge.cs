using Vorkana.Game.Core.Rules;

namespace Vorkana.Game.Core;

/// <summary>The built-in player's judgement of a standing board: not rules, only what it prefers.</summary>
public sealed partial class AutoPlayer
{
    /// <summary>Tiles stacked from the bottom of a column up to its first gap.</summary>
    private static int Height(BoardGrid grid, int col)
    {
        var r = 0;
        while (r < BoardGrid.Rows && grid.LevelAt(col, r) != 0)
        {
            r++;
        }
        return r;
    }

    private static bool AcceptsAny(BoardGrid grid, int level)
    {
        for (var c = 0; c < BoardGrid.Cols; c++)
        {
            if (BoardRules.Accepts(grid, c, level))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether some column's top tile equals <paramref name="level"/>, so a drop there merges at once.</summary>
    private static bool TopMatches(BoardGrid grid, int level)
    {
        for (var c = 0; c < BoardGrid.Cols; c++)
        {
            var h = Height(grid, c);
            if (h > 0 && grid.LevelAt(c, h - 1) == level)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>How good a standing board is: room, low columns, small tiles not buried, neighbours one apart.</summary>
    private static float Value(BoardGrid grid)
    {
        var value = 0f;
        for (var c = 0; c < BoardGrid.Cols; c++)
        {
            var h = Height(grid, c);
            value += (BoardGrid.Rows - h) * 1.5f - h * h * 0.15f;
            for (var r = 0; r < h; r++)
            {
                var v = grid.LevelAt(c, r);
                if (r + 1 < h && grid.LevelAt(c, r + 1) > v)
                {
                    value -= 1.5f;
                }
                if (r + 1 < h && Math.Abs(grid.LevelAt(c, r + 1) - v) == 1)
                {
                    value += 0.5f;
                }
                if (c + 1 < BoardGrid.Cols && grid.LevelAt(c + 1, r) != 0 && Math.Abs(grid.LevelAt(c + 1, r) - v) == 1)
                {
                    value += 0.5f;
                }
            }
        }
        return value;
    }
}
