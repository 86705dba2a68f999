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

    /// <summary>The hammer's move; the boosters are not on sale yet.</summary>
    public void Hammer(Square square)
    {
        _ = square;
    }

    /// <summary>The swipe's move; the boosters are not on sale yet.</summary>
    public void Swipe(Square square)
    {
        _ = square;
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

    /// <summary>Clears the board's tiles and the per-game state for a new game.</summary>
    public void ResetData()
    {
        StopSequences();
        Settling = false;
        for (var i = items.Count - 1; i >= 0; i--)
        {
            items[i].DestroyItem();
        }
        items = [];
        combines = [];
        snapshots = [];
        swipeSquares = [];
        lastSquareTouched = null;
        selectedCol = -1;
        dragBlocked = true;
        DataManager.THIS.Level = 0;
        DataManager.THIS.Score = 0;
    }
}
