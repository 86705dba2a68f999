namespace Vorkana.Game.Core;

public sealed partial class GameManager
{
    public const int HistorySize = 5;

    /// <summary>
    /// The board as it stood when the move now running began (a drop, a hammer, a swap, a removal of
    /// low tiles): what is kept if play stops before the board is still again.
    /// </summary>
    private Snapshot? stillBoard;

    /// <summary>Pushes a capture of the board onto the undo history, keeping the newest few.</summary>
    public void Snapshot()
    {
        if (snapshots.Count >= HistorySize)
        {
            snapshots.RemoveAt(0);
        }
        snapshots.Add(new Snapshot(false));
        // Every move but the removal pushes its undo step on a still board, just before it starts.
        if (!BoardBusy)
        {
            stillBoard = snapshots[^1];
        }
    }

    /// <summary>A move that pushes no undo step (the removal of low tiles) is about to set a still board moving.</summary>
    public void KeepStillBoard()
    {
        if (!BoardBusy)
        {
            stillBoard = new Snapshot(false);
        }
    }

    /// <summary>
    /// The board to keep when play stops now (home, quit, pause), or null when it is lost. While the
    /// board still moves, tiles are mid-melt and gaps still open, so the still board before that move
    /// is kept instead. Nothing is pushed onto the undo history: an undo after coming back would only
    /// restore the same position and still be paid for.
    /// </summary>
    public Snapshot? BoardToKeep()
    {
        var kept = BoardBusy && stillBoard is not null ? stillBoard : new Snapshot(false);
        return HasMove(kept, kept.first) ? kept : null;
    }

    /// <summary>Whether the saved game can be continued: it has tiles, and a column takes the tile that will come first.</summary>
    public static bool CanContinue(Data data) => CanContinue(data.snapshot, data.level);

    /// <summary>Whether <paramref name="saved"/> can be continued with best element <paramref name="bestLevel"/>.</summary>
    public static bool CanContinue(Snapshot saved, int bestLevel)
    {
        // Below best element 4 a continued game's queue starts again with 1.
        return saved.data.Exists(static s => s.level != 0) && HasMove(saved, bestLevel >= 4 ? saved.first : 1);
    }

    /// <summary>Some column of the captured board takes a tile of <paramref name="first"/>: its top cell is free or equal.</summary>
    private static bool HasMove(Snapshot board, int first)
    {
        foreach (var cell in board.data)
        {
            if (cell.row == Rules.BoardGrid.Rows - 1 && (cell.level == 0 || cell.level == first))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// No column takes the next tile. The game is over unless a booster from the popup saves it, so
    /// it is no longer kept for continuing (even if the application closes with the popup open), and
    /// its score is reported as a game's end.
    /// </summary>
    private void Lost()
    {
        AudioManager.THIS.PlaySound("Lose");
        var data = DataManager.THIS;
        data.SaveGame(new Snapshot());
        if (data.Daily.Playing)
        {
            data.Daily.Finished(data.Score);
        }
        UIManager.THIS.OpenPopup("NoMoves");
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
        var saved = data.GameSnapshot;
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
        stillBoard = null;
        Feedback.THIS?.GameLoaded(saved.score, data.data.highScore);
        Tally.Continue(saved.score, data.data.highScore);
    }

    /// <summary>Clears the board's tiles and the per-game state for a new game.</summary>
    public void ResetData()
    {
        StopSequences();
        Settling = false;
        chainStep = 0;
        refusedCol = -1;
        Feedback.THIS?.NewGame();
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
        stillBoard = null;
        Tally.Start(DataManager.THIS.data.highScore);
        DataManager.THIS.Level = 0;
        DataManager.THIS.Score = 0;
        NextTiles.THIS.min = 1;
        NextTiles.THIS.max = 6;
    }
}
