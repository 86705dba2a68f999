using Vorkana.Desktop;
using Vorkana.Game;
using Vorkana.Game.Platform;
using Vorkana.Game.Services;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>
/// The element card ("Read more" on the showcase and the unlock popup): the element's tile, name,
/// number and a short fact in the player's language, and a link that hands its article to the browser.
/// </summary>
public class ElementCardTests
{
    private static RecordingUrlOpener Urls(TestGame g) => (RecordingUrlOpener)g.Scene.Services.Get<IUrlOpener>();

    private static SceneObject Card(TestGame g) => g.UI.GetPopUp("Wiki")!;

    private static TextLabel Label(TestGame g, string path) => Card(g).Find(path)!.GetComponent<TextLabel>()!;

    private static IEnumerable<SceneObject> Walk(SceneObject o) => o.Children.SelectMany(Walk).Prepend(o);

    /// <summary>The card of the showcase's element, opened by its "Read more" button.</summary>
    private static TestGame FromShowcase(int level, string lang)
    {
        var g = new TestGame(bestLevel: level, play: false);
        g.Data.SetLang(lang);
        g.UI.UpdateLang();
        Assert.Equal(level, g.UI.menuItem.level);
        Assert.True(g.Scene.Press(g.UI.menuItem.Owner.Parent!.Child("Wiki")), "the showcase's Read more could not be pressed");
        g.Host.Run(0.3f);
        return g;
    }

    private static void PressLink(TestGame g)
    {
        Assert.True(g.Scene.Press(Card(g).Child("Link")), "the card's link could not be pressed");
        g.Step();
    }

    [Fact]
    public void Every_table_has_every_key_of_the_english_one_and_a_short_fact_for_each_element()
    {
        var langs = GameContent.Load().Langs;
        var english = langs.Single(l => l.code == "en").keys.Select(k => k.key).ToList();
        foreach (var table in langs)
        {
            var missing = english.Where(k => table.Find(k) is null).ToList();
            Assert.True(missing.Count == 0, $"{table.code} lacks {string.Join(", ", missing)}");
            for (var n = 1; n <= 118; n++)
            {
                var fact = table.Find("fact_" + n);
                Assert.False(string.IsNullOrWhiteSpace(fact), $"{table.code} has no fact_{n}");
                Assert.True(fact!.Length <= 170, $"{table.code} fact_{n} is {fact.Length} characters: {fact}");
            }
        }
    }

    /// <summary>
    /// Each fact, the number line and what the link says afterwards, laid out as the window lays
    /// them out with the real font's widths: every one fits its box without being shrunk.
    /// </summary>
    [Fact]
    public void Every_fact_and_every_message_fits_its_box_at_full_size_in_every_language()
    {
        using var g = new TestGame(play: false);
        // The host rasterises the font at the largest text of the canvas; at 1080x1920 one unit is a pixel.
        var largest = Walk(g.Scene.Canvas).SelectMany(o => o.Components.OfType<TextLabel>()).Max(l => l.FontSize);
        var widths = FontAtlas.MeasureFile(Path.Combine(g.Host.Content.Directory, "fonts", "DejaVuSans-Bold.ttf"), FontAtlas.PixelsFor(largest));
        var fact = Label(g, "Content/Fact");
        var number = Label(g, "Number");
        var status = Label(g, "Status");
        var link = Card(g).Find("Link/Label")!.GetComponent<TextLabel>()!;
        var fits = new List<string>();
        void Check(TextLabel label, string text, string what)
        {
            var layout = TextLayout.Fit(text, label.FontSize, label.Box, widths);
            if (layout.Size < label.FontSize)
            {
                fits.Add($"{what} is shrunk to {layout.Size:0.#} of {label.FontSize}: \"{text}\"");
            }
        }
        foreach (var table in g.Data.langs)
        {
            for (var n = 1; n <= 118; n++)
            {
                Check(fact, table.Find("fact_" + n)!, $"{table.code} fact_{n}");
            }
            Check(number, string.Format(System.Globalization.CultureInfo.InvariantCulture, table.Find("_atomic_number")!, 118), $"{table.code} number");
            Check(status, table.Find("_wiki_browser")!, $"{table.code} _wiki_browser");
            Check(status, table.Find("_wiki_failed")!, $"{table.code} _wiki_failed");
            Check(link, table.Find("_wiki_open")!, $"{table.code} _wiki_open");
        }
        Assert.True(fits.Count == 0, string.Join("\n", fits));
        // The fact's box stays inside its plate.
        var plate = Card(g).Find("Content")!.GetComponent<UiImage>()!.Size;
        Assert.True(fact.Box.X < plate.X && fact.Box.Y < plate.Y, $"a box of {fact.Box} on a plate of {plate}");
    }

    [Theory]
    [InlineData(26, "en", "Iron")]
    [InlineData(1, "de", "Wasserstoff")]
    [InlineData(118, "fr", "Oganesson")]
    public void The_showcase_opens_the_card_of_its_element(int level, string lang, string name)
    {
        using var g = FromShowcase(level, lang);
        Assert.True(g.UI.IsShowing("Wiki"));
        Assert.Equal(level, Card(g).GetComponent<WikiPopup>()!.tile.level);
        Assert.Equal(name, Label(g, "Header/Title").Text);
        Assert.Contains(level.ToString(System.Globalization.CultureInfo.InvariantCulture), Label(g, "Number").Text, StringComparison.Ordinal);
        Assert.Equal(g.Data.lang.Find("fact_" + level), Label(g, "Content/Fact").Text);
        Assert.Equal("", Label(g, "Status").Text);
        // Opening the card opens nothing in the browser.
        Assert.Empty(Urls(g).Opened);
    }

    [Theory]
    [InlineData(9, "en", "Fluorine")]
    [InlineData(30, "it", "Zinco")]
    public void The_unlock_popup_opens_the_card_of_the_new_element_and_stays_under_it(int level, string lang, string name)
    {
        // The showcase shows another element, so the card must take the unlock popup's.
        using var g = new TestGame(bestLevel: 60);
        g.Data.SetLang(lang);
        g.Data.Level = level;
        g.UI.OpenPopup("UnlockTile");
        g.Host.Run(0.3f);
        Assert.True(g.Scene.Press(g.UI.GetPopUp("UnlockTile")!.Find("Content/Wiki")), "the unlock popup's Wiki could not be pressed");
        g.Host.Run(0.3f);
        Assert.Equal(level, Card(g).GetComponent<WikiPopup>()!.tile.level);
        Assert.Equal(name, Label(g, "Header/Title").Text);
        Assert.Equal(g.Data.lang.Find("fact_" + level), Label(g, "Content/Fact").Text);

        // Escape closes the card alone; the unlock popup is still there to claim.
        g.Scene.Keys.Press(GameKey.Escape);
        g.Step();
        g.Host.Run(0.3f);
        Assert.Equal(["UnlockTile"], g.UI.openedPopups.Select(p => p.Name));
    }

    [Theory]
    [InlineData(1, "en", "https://en.wikipedia.org/wiki/Hydrogen")]
    [InlineData(26, "de", "https://de.wikipedia.org/wiki/Eisen")]
    [InlineData(2, "fr", "https://fr.wikipedia.org/wiki/H%C3%A9lium")]
    [InlineData(29, "it", "https://it.wikipedia.org/wiki/Rame")]
    [InlineData(79, "es", "https://es.wikipedia.org/wiki/Oro")]
    [InlineData(41, "pt", "https://pt.wikipedia.org/wiki/Ni%C3%B3bio")]
    // Names that lead elsewhere (the planet, football, the radio) take the element's own title.
    [InlineData(80, "en", "https://en.wikipedia.org/wiki/Mercury%20%28element%29")]
    [InlineData(20, "it", "https://it.wikipedia.org/wiki/Calcio%20%28elemento%20chimico%29")]
    [InlineData(80, "de", "https://de.wikipedia.org/wiki/Quecksilber")]
    public void The_link_opens_the_article_in_the_edition_of_the_players_language(int level, string lang, string url)
    {
        using var g = FromShowcase(level, lang);
        g.Data.Prefs.SetString("wikipedia_elements", "");
        PressLink(g);
        Assert.Equal([url], Urls(g).Opened);
        Assert.Equal(g.Data.Lang("_wiki_browser"), Label(g, "Status").Text);
        Assert.Equal("", Label(g, "Address").Text);
        Assert.Equal(g.Data.lang.keys[level - 1].value, g.Data.Prefs.GetString("wikipedia_elements"));
    }

    [Fact]
    public void Without_a_browser_the_card_says_so_and_shows_the_address_to_type()
    {
        using var g = FromShowcase(2, "fr");
        Urls(g).Succeeds = false;
        PressLink(g);
        Assert.Equal(["https://fr.wikipedia.org/wiki/H%C3%A9lium"], Urls(g).Opened);
        Assert.Equal(g.Data.Lang("_wiki_failed"), Label(g, "Status").Text);
        Assert.Equal("https://fr.wikipedia.org/wiki/Hélium", Label(g, "Address").Text);
        Assert.True(g.UI.IsShowing("Wiki"));

        // A browser found on the next press clears the address; a new opening starts blank.
        Urls(g).Succeeds = true;
        PressLink(g);
        Assert.Equal(("", g.Data.Lang("_wiki_browser")), (Label(g, "Address").Text, Label(g, "Status").Text));
        g.UI.ClosePopup("Wiki");
        g.Host.Run(0.3f);
        Assert.True(g.Scene.Press(g.UI.menuItem.Owner.Parent!.Child("Wiki")));
        Assert.Equal("", Label(g, "Status").Text);
    }

    [Fact]
    public void Without_an_encyclopedia_setting_the_card_says_it_could_not_open_the_article()
    {
        using var g = FromShowcase(8, "es");
        NetworkManager.THIS!.links = new Links();
        PressLink(g);
        Assert.Empty(Urls(g).Opened);
        Assert.Equal(g.Data.Lang("_wiki_failed"), Label(g, "Status").Text);
        Assert.Equal("", Label(g, "Address").Text);
    }
}
