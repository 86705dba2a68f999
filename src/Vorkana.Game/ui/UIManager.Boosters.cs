namespace Vorkana.Game.UI;

public sealed partial class UIManager
{
    private static readonly Rgba Usable = Rgba.White;
    private static readonly Rgba Greyed = new(1, 1, 1, 0.1f);

    /// <summary>How dark the board's cells go behind the tiles a booster can pick.</summary>
    private const float BoosterDim = 0.4f;

    /// <summary>Greys the boosters that have nothing to act on; the price is checked on the press.</summary>
    public void UpdateBoosters()
    {
        var game = GameManager.THIS;
        SetUsable(hammer, "Hammer", game.items.Count >= 1);
        SetUsable(swipe, "Swipe", game.items.Count >= 2);
        SetUsable(back, "Back", game.snapshots.Count >= 1);
        SetUsable(forward, "Forward", NextTiles.THIS.items.Count >= 1);
    }

    private static void SetUsable(SceneObject? button, string name, bool usable)
    {
        if (button is null)
        {
            return;
        }
        var color = usable ? Usable : Greyed;
        // Child by child rather than by a built path: this runs after every turn.
        var inner = button.Child(name)?.Child("Button");
        if (inner?.GetComponent<UiButton>() is { } b)
        {
            b.Interactable = usable;
        }
        if (inner?.Child("Image")?.GetComponent<UiImage>() is { } picture)
        {
            picture.Color = color;
        }
        if (button.Find("Info/Image")?.GetComponent<UiImage>() is { } coin)
        {
            coin.Color = color;
        }
        if (button.Find("Info/Text")?.GetComponent<TextLabel>() is { } price)
        {
            price.Color = color;
        }
    }

    /// <summary>Booster mode: the panels slide away, the booster's picture and description come in, the cells dim and the tiles to pick are outlined.</summary>
    public void SelectBooster(string booster)
    {
        AudioManager.THIS.PlaySound("Transition");
        GameManager.THIS.dragBlocked = false;
        GameManager.THIS.swipeSquares = [];
        MoveX(leaderboard, -1000, false);
        MoveX(coins, 1000, false);
        MoveX(score, -1000, false);
        MoveX(nexTiles, 1000, false);
        MoveX(bottomPanel, -1500, false);
        foreach (var o in BoosterView)
        {
            if (o is not null)
            {
                o.SetActive(true);
                MoveX(o, 0, false);
            }
        }
        boosterText?.GetComponent<TextLabel>()?.SetText(DataManager.THIS.Lang("_" + booster + "_description"));
        var name = booster == "hammer" ? "Hammer" : "Swipe";
        if (boosterPic?.Find("Image")?.GetComponent<UiImage>() is { } pic
            && bottomPanel.Find($"{name}/{name}/Button/Image")?.GetComponent<UiImage>() is { } source)
        {
            pic.Picture = source.Picture;
        }
        if (Board.THIS.Owner.Child("BG") is { } overlay)
        {
            overlay.SetActive(true);
            if (overlay.GetComponent<SpriteRenderer>() is { } dim)
            {
                Scene.Tweens.Kill(dim);
                Scene.Tweens.Fade(dim, BoosterDim, 0.35f);
            }
        }
        foreach (var tile in GameManager.THIS.items)
        {
            tile.ShowPickable(true);
        }
        state = State.GAME;
    }

    private SceneObject?[] BoosterView => [unselect, boosterPic, boosterText];

    /// <summary>Ends the booster mode: everything slides home, the board brightens and the outlines go.</summary>
    public void UnSelectBooster() => EndBoosterMode(quiet: false);

    /// <summary>A game left or started over with a booster chosen: the choice goes with it, without its own sound.</summary>
    private void DropBooster()
    {
        if (DataManager.THIS.booster != BoosterType.NONE || unselect is { ActiveSelf: true })
        {
            EndBoosterMode(quiet: true);
        }
    }

    private void EndBoosterMode(bool quiet)
    {
        if (!quiet)
        {
            AudioManager.THIS.PlaySound("Transition");
        }
        MoveX(leaderboard, -300, false);
        MoveX(coins, 300, false);
        MoveX(score, -300, false);
        MoveX(nexTiles, 0, false);
        MoveX(bottomPanel, 0, false);
        if (unselect is not null)
        {
            MoveX(unselect, 1000, true);
        }
        if (boosterPic is not null)
        {
            MoveX(boosterPic, -1000, true);
        }
        if (boosterText is not null)
        {
            MoveX(boosterText, -1000, true);
        }
        if (Board.THIS.Owner.Child("BG") is { } overlay && overlay.GetComponent<SpriteRenderer>() is { } dim)
        {
            Scene.Tweens.Kill(dim);
            Scene.Tweens.Fade(dim, 0f, 0.35f).OnComplete(() => overlay.SetActive(false));
        }
        foreach (var tile in GameManager.THIS.items)
        {
            tile.UnHighLight();
            tile.ShowPickable(false);
        }
        DataManager.THIS.booster = BoosterType.NONE;
    }

    /// <summary>New elements of this game waiting for their popup, oldest first.</summary>
    private readonly List<int> unlocks = [];

    private Sequence? unlockRun;
    private Sequence? removeRun;

    /// <summary>The element the unlock popup is being opened for; 0 when opened for the game's level.</summary>
    internal int UnlockOpening { get; private set; }

    /// <summary>The element the removal popup names while it is open: it and everything under it leaves the board on close.</summary>
    internal int RemoveNamed => PartOf<RemoveTilePopup>()?.Named ?? 0;

    /// <summary>
    /// Shows the element just reached once the turn is over. Two new elements in one turn are
    /// shown one after the other, each once, each with its own reward and its own removal.
    /// </summary>
    public void UnlockTile()
    {
        var level = DataManager.THIS.Level;
        if (!unlocks.Contains(level))
        {
            unlocks.Add(level);
        }
        if (unlockRun is not { Running: true })
        {
            unlockRun = StartSequence(IUnlockTile());
        }
    }

    /// <summary>The game was left or started over: what it had still to show goes with it.</summary>
    public void DropUnlocks()
    {
        unlocks.Clear();
        unlockRun?.Stop();
        unlockRun = null;
        removeRun?.Stop();
        removeRun = null;
    }

    /// <summary>
    /// The turn is over: the board is still, its input free and no window is over it (the store
    /// opened mid-chain, the rating prompt, the removal after the unlock before); and the reward
    /// of the unlock before has been paid, since grants within a second share one pending amount.
    /// </summary>
    private bool TurnOver => !GameManager.THIS.dragBlocked && !GameManager.THIS.BoardBusy && openedPopups.Count == 0
        && DataManager.THIS.coinsToAdd == 0;

    /// <summary>Waits for the turn to end, then shows each new element in turn (or the last one's win).</summary>
    public IEnumerator<Wait> IUnlockTile()
    {
        if (unlocks.Count == 0)
        {
            unlocks.Add(DataManager.THIS.Level);
        }
        while (unlocks.Count > 0)
        {
            while (!TurnOver)
            {
                yield return Wait.Frame;
            }
            // Left meanwhile: the unlock went with that game (the reset drops the queue; this is the net under it).
            if (state != State.GAME)
            {
                unlocks.Clear();
                yield break;
            }
            GameManager.THIS.dragBlocked = true;
            yield return Wait.Seconds(0.25f);
            // A booster chosen in that moment may have set the board moving again, or a window opened: they go first.
            while (GameManager.THIS.BoardBusy || openedPopups.Count > 0)
            {
                yield return Wait.Frame;
            }
            if (state != State.GAME || unlocks.Count == 0)
            {
                unlocks.Clear();
                yield break;
            }
            var level = unlocks[0];
            unlocks.RemoveAt(0);
            UnlockOpening = level;
            OpenPopup(level < Item.MaxLevel ? "UnlockTile" : "Win");
            UnlockOpening = 0;
        }
    }

    public void RemoveTile(int level)
    {
        removeRun?.Stop();
        removeRun = StartSequence(IRemoveTile(level));
    }

    /// <summary>Announces that element <paramref name="level"/> and everything under it leaves the board.</summary>
    public IEnumerator<Wait> IRemoveTile(int level)
    {
        var game = GameManager.THIS;
        var found = game.dragBlocked;
        game.dragBlocked = true;
        yield return Wait.Seconds(0.25f);
        if (state != State.GAME || DataManager.THIS.Level < level + 12)
        {
            // Dropping out, it gives back what it blocked if the board is still there to play.
            if (!found && state == State.GAME && openedPopups.Count == 0 && !game.BoardBusy)
            {
                game.dragBlocked = false;
            }
            yield break;
        }
        // Nothing low enough on the board: the queue still moves up, without a window that names no tile.
        if (!game.HasTilesUpTo(level))
        {
            game.StartSequence(game.IRemoveTiles(level));
            yield break;
        }
        PartOf<RemoveTilePopup>()?.Name(level);
        OpenPopup("RemoveTile");
    }
}
