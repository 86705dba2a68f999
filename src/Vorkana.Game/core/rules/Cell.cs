namespace Vorkana.Game.Core.Rules;

/// <summary>A cell of the board, column and row counted from the bottom left.</summary>
public readonly record struct Cell(int Col, int Row)
{
    /// <summary>The cell's number, column by column from row 0 (the order the board's cells are made in).</summary>
    public int Index => Col * BoardGrid.Rows + Row;

    public static Cell At(int index) => new(index / BoardGrid.Rows, index % BoardGrid.Rows);

    public static bool OnBoard(int col, int row) => (uint)col < BoardGrid.Cols && (uint)row < BoardGrid.Rows;
}
