namespace Vorkana.Game.UI;

/// <summary>The encyclopedia: the element of the unlock popup if one is open, else the showcase's.</summary>
public sealed class WikiPopup : Popup
{
    public TextLabel title = null!;

    protected internal override void OnOpen()
    {
        var ui = UIManager.THIS;
        string key, name;
        if (ui.OpenPartOf<UnlockTilePopup>() is { } unlock)
        {
            key = unlock.element.Text;
            name = unlock.Tile.name.Text;
        }
        else
        {
            key = ui.menuItem.Owner.Parent?.Child("Name")?.GetComponent<TextLabel>()?.Text ?? "";
            name = ui.menuItem.name.Text;
        }
        title.SetText(name);
        Scene.Sequences.Delay(0.35f, () => NetworkManager.THIS?.Wikipedia(key), ui);
    }

    // The page shown is made when it opens; it goes with the window.
    protected internal override void OnClose() => Owner.Child("Wikipedia")?.Destroy();
}
