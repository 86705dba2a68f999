/*
 * Builds the cell grid under its owner object, answers lookups by column and row, and tints a
 * column while a drop is being aimed. CreateBoard fills the shared squares list, GetSquare reads
 * it by position, and GetItem, LastInCol and the two highlight methods go through GetSquare.
 * CreateBoard appends to that list, so DestroyBoard has to run before a second build. Colours
 * given to PaintCells are kept and reused by later builds.
 */
using System.Numerics;

namespace Vorkana.Game.Core;

/// <summary>The grid of cells: built for a game, torn down when the player leaves, and the column highlight.</summary>
public sealed class Board : Behaviour
{
    /// <summary>
    /// Held per thread, so each thread sees the board whose Awake last ran on it, and THIS is null
    /// there until then.
    /// </summary>
    [ThreadStatic]
    private static Board? instance;

    public static Board THIS => instance!;

    public SceneObject square = null!;
    public List<Square> squares = [];
    public int maxCols;
    public int maxRows;

    /// <summary>The skin's colour of an empty cell; null keeps the cell's own.</summary>
    private Rgba? cellColour;

    /// <summary>The skin's ring around each cell; clear draws none.</summary>
    private Rgba cellOutline = Rgba.Clear;

    public Rgba CellOutline => cellOutline;

    /// <summary>
    /// Children matched by these names survive DestroyBoard, so a cell sharing one of them would be
    /// left behind.
    /// </summary>
    private static readonly string[] FixedChildren = ["BG", "Item", "Hand", "Cursor"];

    protected internal override void Awake() => instance = this;

    public void CreateBoard(int cols, int rows)
    {
        maxCols = cols;
        maxRows = rows;
        for (var i = 0; i < cols; i++)
        {
            for (var j = 0; j < rows; j++)
            {
                var cell = SceneObject.Instantiate(square, Owner, active: true);
                cell.Position = new Vector3(i, j, 0);
                var s = cell.GetComponent<Square>()!;
                s.col = i;
                s.row = j;
                if (cellColour is { } c)
                {
                    s.spriteRenderer.Color = c;
                }
                s.outlineRenderer?.Color = cellOutline;
                squares.Add(s);
            }
        }
        // Shifts the parent once the cells stand at whole-number positions, which centres the grid
        // on the origin: 5 by 7 cells give (-2, -3), putting cell 2,3 in the middle.
        Owner.Position = new Vector3((cols - 1) * -0.5f, (rows - 1) * -0.5f, 0.05f);
    }

    /// <summary>Paints the cells (and their rings) in the skin's colours, those standing and those made later.</summary>
    public void PaintCells(Rgba colour, Rgba outline)
    {
        cellColour = colour;
        cellOutline = outline;
        foreach (var s in squares)
        {
            s.spriteRenderer.Color = colour;
            s.outlineRenderer?.Color = outline;
        }
    }

    public void DestroyBoard()
    {
        Owner.Position = Vector3.Zero;
        var children = Owner.Children;
        // Runs from the end so that a removal does not shift the children still to be visited.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (Array.IndexOf(FixedChildren, children[i].Name) < 0)
            {
                children[i].Destroy();
            }
        }
        // maxCols and maxRows keep their old values, but with an empty list GetSquare falls
        // through to null.
        squares = [];
    }

    public Square? GetSquare(int col, int row)
    {
        // Cells are made column by column from row 0, so a full grid indexes directly.
        if (col < 0 || row < 0 || col >= maxCols || row >= maxRows)
        {
            return null;
        }
        // With 7 rows, column 2 row 3 is index 17. The cell's own col and row are checked before
        // it is trusted, and a mismatch falls back to the scan.
        var i = col * maxRows + row;
        if (i < squares.Count && squares[i].col == col && squares[i].row == row)
        {
            return squares[i];
        }
        foreach (var s in squares)
        {
            if (s.col == col && s.row == row)
            {
                return s;
            }
        }
        return null;
    }

    public Item? GetItem(int col, int row) => GetSquare(col, row)?.item;

    /// <summary>The lowest empty cell of the column, or none when it is full.</summary>
    public Square? LastInCol(int col)
    {
        for (var row = 0; row < maxRows; row++)
        {
            var s = GetSquare(col, row);
            if (s is not null && s.item is null)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>
    /// Needs at least one waiting tile, since next[0] is read first. A full column is still tinted
    /// but no preview is placed.
    /// </summary>
    public void SelectCol(int col)
    {
        var level = NextTiles.THIS.next[0];
        var c = DataManager.THIS.ElementColor(level);
        var target = LastInCol(col);
        var hl = new Rgba(c.R, c.G, c.B, 0.35f);
        for (var row = 0; row < maxRows; row++)
        {
            if (GetSquare(col, row) is { } s)
            {
                // Stops a fade begun by UnselectCol, which would otherwise go on clearing the new
                // tint.
                Scene.Tweens.Kill(s.hlRenderer);
                s.hlRenderer.Color = hl;
            }
        }
        if (target is not null && Owner.Child("Item") is { } preview)
        {
            preview.SetActive(true);
            preview.Position = target.Owner.Position;
            var item = preview.GetComponent<Item>()!;
            item.InitItem(level);
            item.Transparent();
        }
    }

    public void UnselectCol(int col, bool fade)
    {
        Owner.Child("Item")?.SetActive(false);
        for (var row = 0; row < maxRows; row++)
        {
            if (GetSquare(col, row) is not { } s)
            {
                continue;
            }
            if (fade)
            {
                Scene.Tweens.Color(s.hlRenderer, Rgba.Clear, 0.5f);
            }
            else
            {
                s.hlRenderer.Color = Rgba.Clear;
            }
        }
    }
}
