using System.Numerics;
using Vorkana.Game.Core.Rules;

namespace Vorkana.Game.Core;

/// <summary>
/// Runs play on the board: reads the pointer every frame, turns a release into a drop or a booster,
/// and settles the board through <see cref="ICheckMatches"/>. Owns the tiles and the undo history.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    [ThreadStatic]
    private static GameManager? instance;

    public static GameManager THIS => instance!;

    public SceneObject itemPrefab = null!;
    public List<Item> items = [];
    public List<Combine> combines = [];
    public bool dragBlocked;
    public int selectedCol = -1;
    public Square? lastSquareTouched;
    public List<Square> swipeSquares = [];
    public List<Snapshot> snapshots = [];

    private bool saidInputOpen;

    /// <summary>Board moves started and chains settled, for tests and the autoplayer.</summary>
    public int Moves { get; private set; }

    /// <summary>True while <see cref="ICheckMatches"/> is settling the board.</summary>
    public bool Settling { get; private set; }

    /// <summary>This game's merges and time, for its end summary.</summary>
    public GameTally Tally { get; } = new();

    protected internal override void Awake()
    {
        instance = this;
        items = [];
        dragBlocked = true;
        Scene.Actions.Register("GameManager.Back", Undo);
        Scene.Actions.Register("GameManager.Forward", Forward);
    }

    /// <summary>
    /// Whether the board takes a tap now. Never while a popup is open, whatever cleared the
    /// flag meanwhile: a tap on a window's panel is not meant for the tile under it.
    /// </summary>
    public bool TakesInput => !dragBlocked && !PopupOpen;

    private static bool PopupOpen => UIManager.THIS.openedPopups.Count > 0;

    /// <summary>Whether the pointer's press began while the board took input.</summary>
    private bool pressedOnBoard;

    protected internal override void Update()
    {
        if (!saidInputOpen && TakesInput && UIManager.THIS.state == State.GAME)
        {
            // Once a run: what waits from outside for the board (the window tests) waits for this line.
            saidInputOpen = true;
            Scene.Log.Info("input open: board");
        }
        var input = Scene.Input;
        if (input.Pressed)
        {
            DropCursor();
            // A press that began on a window (one closing, say) is that window's, even once it is gone.
            pressedOnBoard = TakesInput;
        }
        if (input.Held && TakesInput && pressedOnBoard)
        {
            Track(input.Position);
        }
        else if (input.Released && TakesInput && pressedOnBoard)
        {
            Release();
        }
        KeepCursor();
        if (UIManager.THIS.state == State.GAME && !PopupOpen && !PauseVeil.Away)
        {
            Tally.Played(Scene.Clock.DeltaTime);
        }
    }

    private void Track(Vector2 canvasPoint)
    {
        var hit = Scene.Raycast(Scene.Camera.CanvasToWorld(canvasPoint));
        if (hit is not null)
        {
            var cell = hit.Owner.Parent?.GetComponent<Square>();
            if (cell is null)
            {
                lastSquareTouched = null;
                refusedCol = -1;
                return;
            }
            var takes = BoardRules.TakesColumn(DataManager.THIS.data.level, cell.col);
            lastSquareTouched = takes ? cell : null;
            refusedCol = takes ? -1 : cell.col;
        }
        else
        {
            lastSquareTouched = null;
            refusedCol = -1;
            if (selectedCol != -1)
            {
                Board.THIS.UnselectCol(selectedCol, false);
            }
            selectedCol = -1;
        }
        if (lastSquareTouched is not null && lastSquareTouched.col != selectedCol)
        {
            if (selectedCol != -1)
            {
                Board.THIS.UnselectCol(selectedCol, false);
            }
            selectedCol = lastSquareTouched.col;
            if (DataManager.THIS.booster == BoosterType.NONE)
            {
                Board.THIS.SelectCol(selectedCol);
            }
        }
    }

    private void Release()
    {
        if (lastSquareTouched is { } cell)
        {
            TapCell(cell);
            lastSquareTouched = null;
        }
        else if (refusedCol != -1 && DataManager.THIS.booster == BoosterType.NONE && !BoardBusy)
        {
            Refuse(refusedCol);
        }
        refusedCol = -1;
        if (selectedCol != -1)
        {
            Board.THIS.UnselectCol(selectedCol, true);
            selectedCol = -1;
        }
    }

    /// <summary>A tap on a cell: the chosen booster there, or else a drop into its column.</summary>
    private void TapCell(Square cell)
    {
        // Keys come here too, past their own checks.
        if (PopupOpen)
        {
            return;
        }
        switch (DataManager.THIS.booster)
        {
            case BoosterType.SWIPE:
                Swipe(cell);
                break;
            case BoosterType.HAMMER:
                Hammer(cell);
                break;
            case BoosterType.NONE:
                CreateItem(cell);
                break;
        }
    }

    /// <summary>The drop move for the column of <paramref name="square"/>.</summary>
    public void CreateItem(Square square)
    {
        // Not while a hammer's shrink or a swap still runs: its own merge check would run alongside this one.
        // Nor under a popup (the number keys drop straight here).
        if (BoardBusy || PopupOpen)
        {
            return;
        }
        Snapshot();
        var queue = NextTiles.THIS;
        if (BoardRules.PlaceFor(ReadGrid(), square.col, queue.next[0]) is not { } place)
        {
            Refuse(square.col);
            return;
        }
        var target = SquareAt(place.Cell)!;
        var wait = place.OnTop ? TopMerge(target.item!) : Land(target, queue.next[0]);
        Moves++;
        Tally.Moved();
        queue.Move();
        StartSequence(ICheckMatches(wait));
    }

    /// <summary>The drop onto an equal top tile: it changes at once; the merge check waits for its flash.</summary>
    private float TopMerge(Item top)
    {
        var audio = AudioManager.THIS;
        audio.PlaySound("Fall");
        chainStep = 1;
        audio.PlaySound("Merge", MergePitch(chainStep));
        top.next = BoardRules.TopMergeGain;
        top.Change(0);
        THIS.Tally.Merged(1);
        THIS.Tally.Chained(chainStep);
        return 0.25f;
    }

    /// <summary>A new tile slides from the column's top cell down to <paramref name="target"/>; returns how long that takes.</summary>
    private float Land(Square target, int level)
    {
        var board = Board.THIS;
        AudioManager.THIS.PlaySound("Fall");
        var obj = SceneObject.Instantiate(itemPrefab, Owner, active: true);
        obj.Position = board.GetSquare(target.col, board.maxRows - 1)!.Owner.Position;
        var item = obj.GetComponent<Item>()!;
        item.InitItem(level);
        items.Add(item);
        target.item = item;
        item.square = target;
        var wait = (board.maxRows - target.row) * 0.025f;
        Scene.Tweens.MoveY(obj, target.Owner.Position.Y, wait).OnComplete(static () => AudioManager.THIS.PlaySound("Collision"));
        return wait;
    }

    /// <summary>Settles the board: waits, merges every group at once, lets tiles fall, until still.</summary>
    public IEnumerator<Wait> ICheckMatches(float wait)
    {
        dragBlocked = true;
        Settling = true;
        if (wait != 0)
        {
            yield return Wait.Seconds(wait);
        }
        else
        {
            yield return Wait.Seconds(0.35f);
            Fall();
            yield return Wait.Seconds(0.35f);
            yield return Wait.Seconds(0f);
        }
        while (true)
        {
            if (!CheckCombines())
            {
                // A popup opened during the chain (the store, the settings, the rating prompt) keeps the
                // board; closing the last one gives it back.
                dragBlocked = PopupOpen;
                Settling = false;
                chainStep = 0;
                if (CheckLose())
                {
                    Lost();
                }
                UIManager.THIS.Tutorial();
                yield break;
            }
            chainStep++;
            Tally.Merged(combines.Count);
            Tally.Chained(chainStep);
            foreach (var c in combines)
            {
                c.Melt(MergePitch(chainStep));
            }
            Feedback.THIS?.Chain(chainStep);
            yield return Wait.Seconds(0.35f);
            while (CheckFalling())
            {
                Fall();
                yield return Wait.Seconds(0.35f);
            }
        }
    }

    /// <summary>One settling pass: bottom-up in every column, so one pass closes every gap.</summary>
    public void Fall()
    {
        foreach (var move in BoardRules.FallPass(ReadGrid()))
        {
            Play(move);
        }
    }

    public bool CheckFalling() => BoardRules.AnyFalling(ReadGrid());

    /// <summary>Lost when every top cell is full and none of them equals the next tile.</summary>
    public bool CheckLose()
    {
        UIManager.THIS.UpdateBoosters();
        var next = NextTiles.THIS.next;
        return BoardRules.IsLost(ReadGrid(), next.Count > 0 ? next[0] : 0);
    }

    public void DestroyItem(SceneObject item)
    {
        if (item.GetComponent<Item>() is { } i)
        {
            items.Remove(i);
        }
        item.Destroy();
    }

    /// <summary>Asks the rules for every merge group the board holds now.</summary>
    public bool CheckCombines()
    {
        combines = [];
        foreach (var g in BoardRules.FindGroups(ReadGrid()))
        {
            combines.Add(new Combine(g, gridTiles));
        }
        return combines.Count > 0;
    }
}
