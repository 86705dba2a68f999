using System.Numerics;
using Vorkana.Game.Core.Rules;

namespace Vorkana.Game.Core;

public sealed partial class GameManager
{
    /// <summary>Hammer shrinks, swipe moves and low-tile removals still running.</summary>
    private int effects;

    /// <summary>
    /// True while the board is not still: a merge chain, a hammer's shrink, a swipe's exchange or
    /// the removal of low tiles. Undo, skip and choosing a booster wait for it.
    /// </summary>
    public bool BoardBusy => Settling || effects > 0;

    private static bool NoMovesShowing => UIManager.THIS.IsShowing("NoMoves");

    public void Hammer(Square square)
    {
        if (NoMovesShowing || square.item is not { } tile)
        {
            return;
        }
        Snapshot();
        Feedback.THIS?.Impact(square);
        effects++;
        Scene.Tweens.Scale(tile.Owner, Vector3.Zero, 0.25f).OnComplete(() =>
        {
            effects--;
            square.item?.DestroyItem();
            StartSequence(ICheckMatches(0));
        });
        var data = DataManager.THIS;
        UIManager.THIS.UnSelectBooster();
        data.SpendCoins(data.GetProductPrice("_hammer"));
        NetworkManager.THIS?.AnalitysEvent("soft_purchase", "_hammer");
        data.booster = BoosterType.NONE;
        AudioManager.THIS.PlaySound("Booster");
    }

    public void Swipe(Square square)
    {
        if (NoMovesShowing || square.item is null || effects > 0)
        {
            return;
        }
        if (swipeSquares.Count > 0 && swipeSquares[0].item is null)
        {
            // The first pick left the board meanwhile (the low tiles' removal after an unlock): pick again.
            swipeSquares.Clear();
        }
        Snapshot();
        if (swipeSquares.Count == 0)
        {
            swipeSquares.Add(square);
            square.item.HighLight();
            return;
        }
        if (swipeSquares[0] == square)
        {
            square.item.UnHighLight();
            swipeSquares.Remove(square);
            return;
        }
        swipeSquares.Add(square);
        StartSwap(swipeSquares[0], square);
    }

    /// <summary>The two picked tiles slide past each other, the first picked drawn over the other, and the swap is paid for.</summary>
    private void StartSwap(Square first, Square second)
    {
        var a = first.item!;
        var b = second.item!;
        SetOrders(a, 30, 31, 35);
        SetOrders(b, 25, 26, 28);
        a.UnHighLight();
        b.UnHighLight();
        effects++;
        Scene.Tweens.Move(a.Owner, second.Owner.Position, 0.3f);
        Scene.Tweens.Move(b.Owner, first.Owner.Position, 0.3f).OnComplete(() => EndSwap(first, second, a, b));
        var data = DataManager.THIS;
        data.SpendCoins(data.GetProductPrice("_swipe"));
        NetworkManager.THIS?.AnalitysEvent("soft_purchase", "_swipe");
        UIManager.THIS.UnSelectBooster();
        AudioManager.THIS.PlaySound("Booster");
    }

    /// <summary>The slides are done: the cells relink, both tiles go to the list's end (the first picked first) and the board settles.</summary>
    private void EndSwap(Square first, Square second, Item a, Item b)
    {
        effects--;
        second.item = a;
        a.square = second;
        first.item = b;
        b.square = first;
        SetOrders(a, 10, 11, 20);
        SetOrders(b, 10, 11, 20);
        items.Remove(a);
        items.Remove(b);
        items.Add(a);
        items.Add(b);
        swipeSquares.Clear();
        DataManager.THIS.booster = BoosterType.NONE;
        StartSequence(ICheckMatches(0.25f));
    }

    private static void SetOrders(Item tile, int body, int shine, int texts)
    {
        tile.spriteRenderer.SortingOrder = body;
        tile.specularRenderer.SortingOrder = shine;
        tile.nameText.SortingOrder = texts;
        tile.numberText.SortingOrder = texts;
    }

    /// <summary>Undoes to the newest snapshot and pays for it; the score and the game's level stay.</summary>
    public void Back()
    {
        // An empty history has nothing to undo; a board still settling would be undone half-way.
        if (snapshots.Count == 0 || BoardBusy)
        {
            return;
        }
        var data = DataManager.THIS;
        if (!data.HasCoins("_back"))
        {
            return;
        }
        if (NoMovesShowing)
        {
            UIManager.THIS.ClosePopup("NoMoves");
            dragBlocked = false;
            UIManager.THIS.state = State.GAME;
        }
        var s = snapshots[^1];
        Restore(s);
        snapshots.Remove(s);
        UIManager.THIS.UpdateBoosters();
        data.booster = BoosterType.NONE;
        data.SpendCoins(data.GetProductPrice("_back"));
        NetworkManager.THIS?.AnalitysEvent("soft_purchase", "_back");
        AudioManager.THIS.PlaySound("Undo");
        dragBlocked = false;
    }

    /// <summary>Puts the board and the next two tiles back as a snapshot holds them; tiles already right stay.</summary>
    private void Restore(Snapshot s)
    {
        var board = Board.THIS;
        foreach (var cell in s.data)
        {
            var c = board.GetSquare(cell.col, cell.row);
            if (c is null)
            {
                continue;
            }
            var tile = c.item;
            if (tile is not null && cell.level == 0)
            {
                tile.DestroyItem();
            }
            else if (tile is not null && tile.level != cell.level)
            {
                tile.Change(cell.level);
            }
            else if (tile is null && cell.level != 0)
            {
                PlaceItem(c, cell.level);
            }
        }
        var queue = NextTiles.THIS;
        queue.next[0] = s.first;
        queue.next[1] = s.second;
        queue.items[0].GetComponent<ItemUI>()?.Change(s.first, true);
        queue.items[1].GetComponent<ItemUI>()?.Change(s.second, true);
    }

    /// <summary>Throws the next tile away unplayed and pays for it.</summary>
    public void Forward()
    {
        var data = DataManager.THIS;
        if (BoardBusy || NextTiles.THIS.next.Count < 2 || !data.HasCoins("_forward"))
        {
            return;
        }
        Snapshot();
        data.SpendCoins(data.GetProductPrice("_forward"));
        NetworkManager.THIS?.AnalitysEvent("soft_purchase", "_forward");
        NextTiles.THIS.Move();
        AudioManager.THIS.PlaySound("Skip");
        dragBlocked = false;
    }

    /// <summary>After an unlock from element 13 on, the element twelve below and everything under it leaves.</summary>
    public void CheckForRemoveTile() => CheckForRemoveTile(DataManager.THIS.Level);

    /// <summary>The removal that follows the unlock of element <paramref name="unlocked"/>.</summary>
    public void CheckForRemoveTile(int unlocked)
    {
        if (BoardRules.RemovalFor(unlocked) is var upTo and > 0)
        {
            UIManager.THIS.RemoveTile(upTo);
        }
    }

    /// <summary>Whether element <paramref name="upTo"/> or one under it is on the board; merges only raise tiles, so none can come later.</summary>
    internal bool HasTilesUpTo(int upTo)
    {
        // A grid of its own: a merge check under way keeps its tile numbers in the shared one.
        var board = new BoardGrid();
        ReadGrid(board);
        return BoardRules.TilesUpTo(board, upTo).Count > 0;
    }

    public void RemoveTiles() => StartSequence(IRemoveTiles());

    public IEnumerator<Wait> IRemoveTiles() => IRemoveTiles(0);

    /// <summary>
    /// Removes element <paramref name="upTo"/> and everything under it (0: twelve under the game's
    /// level). Each unlock removes up to its own element, so two in one turn remove one step each.
    /// </summary>
    public IEnumerator<Wait> IRemoveTiles(int upTo)
    {
        // No drop until the merge check after the removal is done, and whatever still moves (a swap
        // chosen just before the unlock) settles first: two merge checks at once would tear the board.
        dragBlocked = true;
        while (BoardBusy)
        {
            yield return Wait.Frame;
        }
        dragBlocked = true;
        KeepStillBoard();
        effects++;
        yield return Wait.Seconds(0.35f);
        var level = upTo > 0 ? upTo + 12 : DataManager.THIS.Level;
        NextTiles.THIS.Upgrade(level);
        foreach (var t in BoardRules.TilesUpTo(ReadGrid(), level - 12))
        {
            var tile = gridTiles[t];
            Scene.Tweens.Scale(tile.Owner, Vector3.Zero, 0.25f).OnComplete(tile.DestroyItem);
        }
        yield return Wait.Seconds(0.25f);
        // The shrinks end with this frame's tweens; the merge check starts on the next one.
        yield return Wait.Frame;
        effects--;
        StartSequence(ICheckMatches(0));
    }
}
