namespace Vorkana.Game.UI;

/// <summary>Names an element that leaves the board, with everything under it, when the window closes.</summary>
public sealed class RemoveTilePopup : Popup
{
    public TextLabel element = null!;
    public ItemUI tile = null!;

    /// <summary>The element named while the window is open; 0 once its tiles have gone.</summary>
    internal int Named { get; private set; }

    /// <summary>Shows <paramref name="level"/> before the window opens.</summary>
    internal void Name(int level)
    {
        var data = DataManager.THIS;
        element.SetText(level >= 1 && level <= data.lang.keys.Count ? data.lang.keys[level - 1].value : "");
        tile.SetItem(level);
        Named = level;
    }

    protected internal override void OnOpen() => ShowOwnBackdrop();

    protected internal override void OnClose()
    {
        HideOwnBackdrop();
        GameManager.THIS.StartSequence(GameManager.THIS.IRemoveTiles(Named));
        Named = 0;
    }
}
