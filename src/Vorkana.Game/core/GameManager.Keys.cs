using Vorkana.Game.Core.Rules;

namespace Vorkana.Game.Core;

/// <summary>
/// Keyboard and gamepad play on the board. A column cursor, shown with the pointer's highlight,
/// moves with Left/Right and drops with Confirm; while a booster is chosen it becomes a cell
/// cursor (a ring on the cell) that Up/Down move too. Every move goes through the same checks as
/// a tap.
/// </summary>
public sealed partial class GameManager
{
    public int cursorCol = 2;
    public int cursorRow;

    /// <summary>The ring that marks the cursor's cell while a booster is chosen.</summary>
    public SceneObject? cursorRing;

    /// <summary>True after an arrow key until the pointer is pressed or a number key drops.</summary>
    public bool CursorShown { get; private set; }

    /// <summary>Can the board take a key now, as it would take a tap?</summary>
    private bool TakesKeys => !dragBlocked && !Scene.Input.Held && UIManager.THIS.state == State.GAME;

    private static int BestEver => DataManager.THIS.data.level;

    /// <summary>The number keys: a drop straight into that column, no cursor needed.</summary>
    public void DropInColumn(int col)
    {
        if (!TakesKeys || DataManager.THIS.booster != BoosterType.NONE)
        {
            return;
        }
        if (!BoardRules.TakesColumn(BestEver, col))
        {
            if (!BoardBusy && !PopupOpen && col >= 0 && col < Board.THIS.maxCols)
            {
                Refuse(col);
            }
            return;
        }
        if (Board.THIS.GetSquare(col, 0) is not { } bottom)
        {
            return;
        }
        CursorShown = false;
        cursorCol = col;
        HideCursor(fade: false);
        CreateItem(bottom);
    }

    /// <summary>Left/Right (and Up/Down with a booster) move the cursor; the first press only shows it.</summary>
    public void MoveCursor(int cols, int rows)
    {
        if (!TakesKeys)
        {
            return;
        }
        var board = Board.THIS;
        if (CursorShown)
        {
            cursorCol = Math.Clamp(cursorCol + cols, 0, board.maxCols - 1);
            if (DataManager.THIS.booster != BoosterType.NONE)
            {
                cursorRow = Math.Clamp(cursorRow + rows, 0, board.maxRows - 1);
            }
        }
        else if (DataManager.THIS.booster != BoosterType.NONE)
        {
            cursorRow = TopTileRow(cursorCol);
        }
        if (BoardRules.OnlyMiddleColumn(BestEver))
        {
            cursorCol = BoardRules.MiddleColumn;
        }
        CursorShown = true;
        ShowCursor();
    }

    /// <summary>Confirm: the drop, hammer blow or swap pick at the cursor, exactly as a tap there.</summary>
    public void ConfirmCursor()
    {
        if (!TakesKeys)
        {
            return;
        }
        if (!CursorShown)
        {
            // Nothing to aim at yet: the first press shows where it would land.
            MoveCursor(0, 0);
            return;
        }
        var booster = DataManager.THIS.booster;
        if (Board.THIS.GetSquare(cursorCol, booster == BoosterType.NONE ? 0 : cursorRow) is not { } cell)
        {
            return;
        }
        HideCursor(fade: booster == BoosterType.NONE);
        TapCell(cell);
    }

    /// <summary>The pointer took over: the keys' cursor goes until the next arrow key.</summary>
    private void DropCursor()
    {
        if (CursorShown)
        {
            CursorShown = false;
            HideCursor(fade: false);
        }
    }

    /// <summary>A new or resumed board starts with no cursor, highlight or preview of the one before, aiming at the middle.</summary>
    private void ForgetCursor()
    {
        CursorShown = false;
        SetRing(null);
        if (selectedCol != -1)
        {
            Board.THIS.UnselectCol(selectedCol, false);
            selectedCol = -1;
        }
        // The preview belongs to the board, which outlives its games.
        Board.THIS.Owner.Child("Item")?.SetActive(false);
        cursorCol = 2;
        cursorRow = 0;
    }

    /// <summary>Every frame: the cursor shows while the board takes keys and hides while it doesn't.</summary>
    private void KeepCursor()
    {
        if (!CursorShown)
        {
            return;
        }
        if (TakesKeys)
        {
            ShowCursor();
        }
        else if (!Scene.Input.Held)
        {
            HideCursor(fade: false);
        }
    }

    private void ShowCursor()
    {
        var board = Board.THIS;
        var booster = DataManager.THIS.booster;
        if (booster == BoosterType.NONE)
        {
            SetRing(null);
            if (selectedCol != cursorCol)
            {
                if (selectedCol != -1)
                {
                    board.UnselectCol(selectedCol, false);
                }
                selectedCol = cursorCol;
                board.SelectCol(cursorCol);
            }
            return;
        }
        if (selectedCol != -1)
        {
            board.UnselectCol(selectedCol, false);
            selectedCol = -1;
        }
        SetRing(board.GetSquare(cursorCol, cursorRow));
    }

    private void HideCursor(bool fade)
    {
        SetRing(null);
        if (selectedCol != -1 && !Scene.Input.Held)
        {
            Board.THIS.UnselectCol(selectedCol, fade);
            selectedCol = -1;
        }
    }

    private void SetRing(Square? cell)
    {
        if (cursorRing is null)
        {
            return;
        }
        if (cell is null)
        {
            cursorRing.SetActive(false);
            return;
        }
        cursorRing.Position = cell.Owner.Position with { Z = cursorRing.Position.Z };
        cursorRing.SetActive(true);
    }

    /// <summary>The highest row holding a tile in a column, so the cell cursor starts on something to hit.</summary>
    private static int TopTileRow(int col)
    {
        var board = Board.THIS;
        for (var row = board.maxRows - 1; row > 0; row--)
        {
            if (board.GetItem(col, row) is not null)
            {
                return row;
            }
        }
        return 0;
    }
}
