namespace Vorkana.Game.Core.Rules;

/// <summary>
/// The board as the rules see it: which tile sits in each cell, each tile's level and own cell, and
/// the order of the game's tile list, which decides where the merge search starts and so which
/// tile survives. Tiles are numbered in the order they were added; a removed number is not reused.
/// </summary>
public sealed class BoardGrid
{
    public const int Cols = 5;
    public const int Rows = 7;

    /// <summary>No tile.</summary>
    public const int None = -1;

    private readonly int[] occupant = new int[Cols * Rows];
    private readonly bool[] missing = new bool[Cols * Rows];
    private readonly List<int> levels = [];
    private readonly List<int> places = [];
    private readonly List<bool> melting = [];
    private readonly List<int> order = [];

    public BoardGrid() => Array.Fill(occupant, None);

    /// <summary>The game's score.</summary>
    public int Score { get; set; }

    /// <summary>The game's highest element.</summary>
    public int Level { get; set; }

    /// <summary>The tile list, oldest first: the merge search scans it from its end.</summary>
    public IReadOnlyList<int> Order => order;

    /// <summary>Tile numbers given out so far.</summary>
    public int TileCount => levels.Count;

    /// <summary>A board from rows of levels, bottom row first, 0 empty; tiles join the list row by row.</summary>
    public static BoardGrid FromLevels(params int[][] rowsBottomUp)
    {
        var grid = new BoardGrid();
        for (var r = 0; r < rowsBottomUp.Length; r++)
        {
            for (var c = 0; c < rowsBottomUp[r].Length; c++)
            {
                if (rowsBottomUp[r][c] != 0)
                {
                    grid.Add(rowsBottomUp[r][c], new Cell(c, r));
                }
            }
        }
        return grid;
    }

    /// <summary>The tile in a cell, or <see cref="None"/> (also off the board).</summary>
    public int At(int col, int row) => Cell.OnBoard(col, row) ? occupant[col * Rows + row] : None;

    public int At(Cell cell) => At(cell.Col, cell.Row);

    /// <summary>Whether the board has this cell (a board being torn down has none).</summary>
    public bool Exists(int col, int row) => Cell.OnBoard(col, row) && !missing[col * Rows + row];

    /// <summary>A cell that exists and holds no tile.</summary>
    public bool IsFree(int col, int row) => Exists(col, row) && occupant[col * Rows + row] == None;

    /// <summary>The level in a cell, 0 when empty.</summary>
    public int LevelAt(int col, int row) => At(col, row) is var t and not None ? levels[t] : 0;

    public int LevelOf(int tile) => levels[tile];

    /// <summary>The cell the tile calls its own, or null once it melts or leaves.</summary>
    public Cell? CellOf(int tile) => places[tile] is var p and not None ? Cell.At(p) : null;

    /// <summary>A melting tile matches nothing and does not fall, though its cell stays taken until it goes.</summary>
    public bool IsMelting(int tile) => melting[tile];

    /// <summary>Puts a new tile in a cell and at the end of the list.</summary>
    public int Add(int level, Cell cell)
    {
        var t = AddTile(level, cell.Index, false, true);
        occupant[cell.Index] = t;
        return t;
    }

    /// <summary>A tile as read from a board in play: its own cell may be none, and it may be missing from the list.</summary>
    public int AddTile(int level, int place, bool isMelting, bool listed)
    {
        levels.Add(level);
        places.Add(place);
        melting.Add(isMelting);
        if (listed)
        {
            order.Add(levels.Count - 1);
        }
        return levels.Count - 1;
    }

    /// <summary>Links a cell to the tile that takes it up, as read from a board in play.</summary>
    public void SetOccupant(Cell cell, int tile) => occupant[cell.Index] = tile;

    /// <summary>Marks whether the board has each cell, as read from a board in play.</summary>
    public void SetExists(Cell cell, bool exists) => missing[cell.Index] = !exists;

    public void Clear()
    {
        Array.Fill(occupant, None);
        Array.Clear(missing);
        levels.Clear();
        places.Clear();
        melting.Clear();
        order.Clear();
        Score = 0;
        Level = 0;
    }

    public void CopyTo(BoardGrid other)
    {
        occupant.CopyTo(other.occupant, 0);
        missing.CopyTo(other.missing, 0);
        Copy(levels, other.levels);
        Copy(places, other.places);
        Copy(melting, other.melting);
        Copy(order, other.order);
        other.Score = Score;
        other.Level = Level;
    }

    private static void Copy<T>(List<T> from, List<T> to)
    {
        to.Clear();
        to.AddRange(from);
    }

    /// <summary>Levels as rows, bottom row first.</summary>
    public int[][] Levels()
    {
        var rows = new int[Rows][];
        for (var r = 0; r < Rows; r++)
        {
            rows[r] = new int[Cols];
            for (var c = 0; c < Cols; c++)
            {
                rows[r][c] = LevelAt(c, r);
            }
        }
        return rows;
    }

    internal void SetLevel(int tile, int level) => levels[tile] = level;

    /// <summary>A tile that changed or fell goes to the end of the list.</summary>
    internal void MoveToEnd(int tile)
    {
        order.Remove(tile);
        order.Add(tile);
    }

    /// <summary>Moves a tile from its own cell to another; the cells relink.</summary>
    internal void Move(int tile, Cell to)
    {
        if (places[tile] is var from and not None)
        {
            occupant[from] = None;
        }
        occupant[to.Index] = tile;
        places[tile] = to.Index;
    }

    /// <summary>Two tiles trade cells.</summary>
    internal void Exchange(int a, int b)
    {
        (places[a], places[b]) = (places[b], places[a]);
        occupant[places[a]] = a;
        occupant[places[b]] = b;
    }

    /// <summary>Takes a tile off the board and out of the list.</summary>
    internal void Remove(int tile)
    {
        order.Remove(tile);
        // A melting tile no longer calls its cell its own but still takes it up until it goes.
        var p = Array.IndexOf(occupant, tile);
        if (p >= 0)
        {
            occupant[p] = None;
        }
        places[tile] = None;
        melting[tile] = false;
    }
}
