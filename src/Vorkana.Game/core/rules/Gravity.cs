namespace Vorkana.Game.Core.Rules;

/// <summary>One tile's fall in a pass; a tile asked to fall that cannot move still goes to the list's end.</summary>
public readonly record struct FallMove(int Tile, Cell From, Cell To)
{
    public bool Moves => From != To;
}

/// <summary>Falls: tiles with a free cell below them drop, column by column, bottom up.</summary>
internal static class Gravity
{
    /// <summary>Whether a tile has a free cell anywhere below it; a melting tile never falls.</summary>
    public static bool HasRoomBelow(BoardGrid grid, int tile)
    {
        if (grid.IsMelting(tile) || grid.CellOf(tile) is not { } cell)
        {
            return false;
        }
        for (var r = cell.Row - 1; r >= 0; r--)
        {
            if (grid.IsFree(cell.Col, r))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether some tile of the list still has room below it.</summary>
    public static bool AnyFalling(BoardGrid grid)
    {
        foreach (var t in grid.Order)
        {
            if (HasRoomBelow(grid, t))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>One pass bottom up in every column, so one pass closes every gap.</summary>
    public static List<FallMove> Pass(BoardGrid grid)
    {
        var moves = new List<FallMove>();
        for (var c = 0; c < BoardGrid.Cols; c++)
        {
            for (var r = 0; r < BoardGrid.Rows; r++)
            {
                var t = grid.At(c, r);
                if (t != BoardGrid.None && HasRoomBelow(grid, t) && Fall(grid, t) is { } move)
                {
                    moves.Add(move);
                }
            }
        }
        return moves;
    }

    /// <summary>Moves a tile down through the free cells right below it; it goes to the list's end either way.</summary>
    public static FallMove? Fall(BoardGrid grid, int tile)
    {
        if (grid.IsMelting(tile) || grid.CellOf(tile) is not { } from)
        {
            return null;
        }
        grid.MoveToEnd(tile);
        var to = from;
        for (var r = from.Row; r >= 0; r--)
        {
            var n = grid.At(from.Col, r);
            if (!grid.Exists(from.Col, r) || (n != BoardGrid.None && n != tile))
            {
                break;
            }
            to = new Cell(from.Col, r);
        }
        if (to != from)
        {
            grid.Move(tile, to);
        }
        return new FallMove(tile, from, to);
    }
}
