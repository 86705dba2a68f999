namespace Vorkana.Game.UI;

/// <summary>A new element: its name, the tiles around it, its reward paid on close, and the low tiles' removal it may bring.</summary>
public sealed class UnlockTilePopup : Popup
{
    public TextLabel element = null!;
    public CoinsText reward = null!;

    /// <summary>The element before, the new one, the one after.</summary>
    public List<ItemUI> tiles = [];

    /// <summary>The element shown (or last shown); the close pays and removes for this one.</summary>
    internal int Shown { get; private set; }

    /// <summary>The new element's tile.</summary>
    internal ItemUI Tile => tiles[1];

    protected internal override void OnOpen()
    {
        var data = DataManager.THIS;
        AudioManager.THIS.PlaySound("Unlock");
        ShowOwnBackdrop();
        // The element this popup is for: of two reached in one turn, the first is shown first.
        var level = UIManager.THIS.UnlockOpening > 0 ? UIManager.THIS.UnlockOpening : data.Level;
        Shown = level;
        element.SetText(level >= 1 && level <= data.lang.keys.Count ? data.lang.keys[level - 1].value : "");
        reward.key = level >= 18 ? "_ar" : "_" + data.ElementName(level).ToLowerInvariant();
        tiles[0].SetItem(level - 1);
        tiles[1].SetItem(level);
        tiles[2].SetItem(Math.Min(level + 1, Item.MaxLevel));
        tiles[0].Transparent();
        tiles[2].Transparent();
    }

    protected internal override void OnClose()
    {
        var data = DataManager.THIS;
        HideOwnBackdrop();
        GameManager.THIS.CheckForRemoveTile(Shown > 0 ? Shown : data.Level);
        data.AddCoins(reward.amount);
        EventManager.THIS.OnElementUnlocked();
    }
}
