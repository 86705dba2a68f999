/*
 * Puts the highest-level item on its tile at each opening, and pairs the backdrop shown then with
 * hiding it on close.
 */
namespace Vorkana.Game.UI;

/// <summary>The last element reached.</summary>
public sealed class WinPopup : Popup
{
    public ItemUI tile = null!;

    protected internal override void OnOpen()
    {
        tile.SetItem(Item.MaxLevel);
        ShowOwnBackdrop();
    }

    protected internal override void OnClose() => HideOwnBackdrop();
}
