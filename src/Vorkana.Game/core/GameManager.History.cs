namespace Vorkana.Game.Core;

public sealed partial class GameManager
{
    public const int HistorySize = 5;

    /// <summary>Pushes a capture of the board onto the undo history, keeping the newest few.</summary>
    public void Snapshot()
    {
        if (snapshots.Count >= HistorySize)
        {
            snapshots.RemoveAt(0);
        }
        snapshots.Add(new Snapshot(false));
    }

    /// <summary>
    /// The board to keep when play stops now (home, quit), or null when it is lost. While the board
    /// still moves, tiles are mid-melt and gaps still open, so the still board before that move is
    /// kept instead.
    /// </summary>
    public Snapshot? BoardToKeep()
    {
        if (BoardBusy && snapshots.Count > 0)
        {
            return snapshots[^1];
        }
        if (CheckLose())
        {
            return null;
        }
        Snapshot();
        return snapshots[^1];
    }

    /// <summary>Puts a tile of <paramref name="level"/> in a cell at once, linked both ways, without animation or sound.</summary>
    public Item PlaceItem(Square cell, int level)
    {
        var obj = SceneObject.Instantiate(itemPrefab, Owner, active: true);
        obj.Position = cell.Owner.Position;
        var item = obj.GetComponent<Item>()!;
        item.InitItem(level);
        cell.item = item;
        item.square = cell;
        items.Add(item);
        return item;
    }

    /// <summary>Rebuilds the saved game on a freshly created, empty board.</summary>
    public void LoadGame()
    {
        items = [];
        var data = DataManager.THIS;
        var saved = data.data.snapshot;
        foreach (var cell in saved.data)
        {
            if (cell.level != 0 && Board.THIS.GetSquare(cell.col, cell.row) is { } square)
            {
                PlaceItem(square, cell.level);
            }
        }
        data.Level = saved.level;
        data.Score = saved.score;
        var queue = NextTiles.THIS;
        queue.min = saved.min;
        queue.max = saved.max;
        queue.Generate((saved.first, saved.second));
    }

    /// <summary>Clears the board's tiles and the per-game state for a new game.</summary>
    public void ResetData()
    {
        StopSequences();
        Settling = false;
        ForgetCursor();
        foreach (var s in Board.THIS.squares)
        {
            if (s.item is { } item)
            {
                item.Owner.Destroy();
                s.item = null;
            }
        }
        // Tiles melting away have already left their cells.
        foreach (var item in items)
        {
            item.Owner.Destroy();
        }
        items = [];
        combines = [];
        dragBlocked = true;
        selectedCol = -1;
        lastSquareTouched = null;
        effects = 0;
        swipeSquares = [];
        snapshots = [];
        DataManager.THIS.Level = 0;
        DataManager.THIS.Score = 0;
        NextTiles.THIS.min = 1;
        NextTiles.THIS.max = 6;
    }
}
