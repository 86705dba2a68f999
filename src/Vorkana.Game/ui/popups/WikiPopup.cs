namespace Vorkana.Game.UI;

/// <summary>
/// An element's card: its tile drawn large, its name and number, a short fact, and a link to the
/// encyclopedia's article. The element is the unlock popup's if one is open, else the showcase's.
/// </summary>
public sealed class WikiPopup : Popup
{
    public TextLabel title = null!;
    public ItemUI tile = null!;
    public TextLabel number = null!;
    public TextLabel fact = null!;

    /// <summary>What became of the link: the browser took it, or none did and here is the address.</summary>
    public TextLabel status = null!;
    public TextLabel address = null!;

    /// <summary>The element shown, 1 to 118; 0 before the first opening.</summary>
    public int Level { get; private set; }

    protected internal override void OnOpen()
    {
        var ui = UIManager.THIS;
        var data = DataManager.THIS;
        Level = ui.OpenPartOf<UnlockTilePopup>() is { } unlock ? unlock.Shown : ui.menuItem.level;
        Level = Math.Clamp(Level, 1, Item.MaxLevel);
        tile.SetItem(Level);
        title.SetText(Name);
        number.SetText(string.Format(System.Globalization.CultureInfo.InvariantCulture, data.Lang("_atomic_number"), Level));
        fact.SetText(data.Lang("fact_" + Level));
        status.SetText("");
        address.SetText("");
    }

    /// <summary>The element's name in the player's language.</summary>
    public string Name => DataManager.THIS.lang.keys[Level - 1].value;

    /// <summary>
    /// The element's article title in the player's language: its name, unless that name leads to a
    /// page about something else (English "Mercury"), when the table gives the title as "wiki_N".
    /// </summary>
    public string ArticleKey => DataManager.THIS.lang.Find("wiki_" + Level) ?? Name;

    /// <summary>Says whether the browser took the article; without one, shows where the article is.</summary>
    internal void ShowOpened(string url, bool opened)
    {
        status.SetText(DataManager.THIS.Lang(opened ? "_wiki_browser" : "_wiki_failed"));
        // Shown as a person would type it: the letters, not their percent codes.
        address.SetText(opened || url.Length == 0 ? "" : Uri.UnescapeDataString(url));
    }
}
