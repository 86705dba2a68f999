using Vorkana.Game.Core.Rules;

namespace Vorkana.Game.Core;

/// <summary>The board handed to the rules as it stands, and what they say turned back into tiles.</summary>
public sealed partial class GameManager
{
    /// <summary>The board as last read; <see cref="gridTiles"/> holds the scene's tile for each of its tile numbers.</summary>
    private readonly BoardGrid grid = new();
    private readonly List<Item> gridTiles = [];

    /// <summary>Reads the board into the rules' grid: every tile of the list in order, then who takes up each cell.</summary>
    internal void ReadGrid(BoardGrid into, List<Item> tiles)
    {
        into.Clear();
        tiles.Clear();
        foreach (var item in items)
        {
            into.AddTile(item.level, CellIndex(item.square), item.destroying, listed: true);
            tiles.Add(item);
        }
        ReadCells(into, tiles);
        var data = DataManager.THIS;
        into.Score = data.Score;
        into.Level = data.Level;
    }

    /// <summary>The cells the board has and their tiles; a tile in a cell but not in the list is read too.</summary>
    private static void ReadCells(BoardGrid into, List<Item> tiles)
    {
        for (var i = 0; i < BoardGrid.Cols * BoardGrid.Rows; i++)
        {
            into.SetExists(Cell.At(i), false);
        }
        foreach (var s in Board.THIS.squares)
        {
            if (!Cell.OnBoard(s.col, s.row))
            {
                continue;
            }
            var cell = new Cell(s.col, s.row);
            into.SetExists(cell, true);
            if (s.item is not { } occupant)
            {
                continue;
            }
            var t = tiles.IndexOf(occupant);
            if (t < 0)
            {
                t = into.AddTile(occupant.level, cell.Index, occupant.destroying, listed: false);
                tiles.Add(occupant);
            }
            into.SetOccupant(cell, t);
        }
    }

    /// <summary>The board as it stands, for the built-in player's trials.</summary>
    internal void ReadGrid(BoardGrid into) => ReadGrid(into, []);

    private BoardGrid ReadGrid()
    {
        ReadGrid(grid, gridTiles);
        return grid;
    }

    private static int CellIndex(Square? s) => s is not null && Cell.OnBoard(s.col, s.row) ? new Cell(s.col, s.row).Index : BoardGrid.None;

    private static Square? SquareAt(Cell cell) => Board.THIS.GetSquare(cell.Col, cell.Row);

    /// <summary>Plays one fall the rules worked out: the tile goes to the list's end and, if it moves, down to its cell.</summary>
    private void Play(FallMove move)
    {
        var tile = gridTiles[move.Tile];
        tile.FallTo(move.Moves ? SquareAt(move.To) : null);
    }

    /// <summary>The fall of one tile on its own, as the rules work it out.</summary>
    internal void Fall(Item tile)
    {
        ReadGrid();
        var t = gridTiles.IndexOf(tile);
        if (t >= 0 && BoardRules.Fall(grid, t) is { } move)
        {
            Play(move);
        }
    }
}
