namespace Vorkana.Game.UI;

/// <summary>Marks a button that opens one of the edition's pages (an entry of links.json); its <see cref="ButtonRows"/> hides it where the edition has none.</summary>
public sealed class LinkButton : Component
{
    /// <summary>The entry: "store", "support", "profile" or "encyclopedia".</summary>
    public string link = "";

    /// <summary>Whether the edition has the page; with no links read yet, it has none.</summary>
    public bool HasPage(Links? links) => links?.For(link) is not null;
}
