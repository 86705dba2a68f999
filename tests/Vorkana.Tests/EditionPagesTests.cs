using System.Numerics;
using Vorkana.Game.Platform;
using Vorkana.Game.Services;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>
/// The pages the game opens are the edition's links.json: an entry left empty or out is a page the
/// edition lacks, and a button that would open it is hidden, the others closing up around it.
/// </summary>
public class EditionPagesTests
{
    private static RecordingUrlOpener Urls(TestGame g) => (RecordingUrlOpener)g.Scene.Services.Get<IUrlOpener>();

    private static Links Read(string json, List<string>? logged = null)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, json);
            return Links.Load(file, new Log((_, line) => logged?.Add(line)));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("\"https://vorkana.example/\"", "https://vorkana.example/", false)]
    [InlineData("\"\"", null, false)]
    [InlineData("\"   \"", null, false)]
    [InlineData("null", null, false)]
    [InlineData(null, null, false)]
    [InlineData("\"javascript:alert(1)\"", null, true)]
    [InlineData("42", null, true)]
    public void An_entry_empty_or_out_is_no_page_and_only_a_refused_one_is_warned_of(string? store, string? page, bool warned)
    {
        var logged = new List<string>();
        var links = Read(store is null ? "{}" : $$"""{ "store": {{store}} }""", logged);
        Assert.Equal(page, links.For("store"));
        Assert.Null(links.For("support"));
        Assert.Equal(warned, logged.Any(l => l.Contains("'store'", StringComparison.Ordinal)));
        // Entries nobody set say nothing in the log: an edition without them is no fault.
        Assert.DoesNotContain(logged, l => l.Contains("'support'", StringComparison.Ordinal) || l.Contains("'profile'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_edition_has_the_encyclopedia_and_no_placeholder_pages()
    {
        var links = Links.Load(Path.Combine(Vorkana.Game.GameContent.DefaultDirectory, Links.FileName), new Log(static (_, _) => { }));
        Assert.Equal("wikipedia.org", links.Encyclopedia);
        Assert.All(new[] { links.Store, links.Support, links.Profile }, Assert.Null);
    }

    /// <summary>Which pages the edition has (store, support, profile), and the buttons the settings then show, row by row.</summary>
    public static TheoryData<string, bool, bool, bool, string> Editions => new()
    {
        { "Settings", false, false, false, "Share Privacy | Achievements" },
        { "PlaySettings", false, false, false, "Share Privacy | Achievements" },
        { "Settings", true, true, true, "Support Rate | Follow Share | Privacy Achievements" },
        { "PlaySettings", true, true, true, "Support Rate | Follow Share | Privacy Achievements" },
        { "Settings", true, false, false, "Rate Share | Privacy Achievements" },
        { "Settings", false, true, false, "Support Share | Privacy Achievements" },
        { "PlaySettings", true, false, true, "Rate Follow | Share Privacy | Achievements" },
    };

    [Theory]
    [MemberData(nameof(Editions))]
    public void The_settings_show_the_buttons_of_the_pages_there_are_in_rows_with_no_hole(string popup, bool store, bool support, bool profile, string rows)
    {
        using var g = new TestGame(bestLevel: 5, play: popup == "PlaySettings");
        var example = TestGame.ExampleLinks;
        g.GiveLinks(new Links { Store = store ? example.Store : null, Support = support ? example.Support : null, Profile = profile ? example.Profile : null, Encyclopedia = example.Encyclopedia });
        g.UI.OpenPopup(popup);
        g.Host.Run(0.4f);
        var block = g.UI.GetPopUp(popup)!.Child("Links")!;
        var shown = block.Children.Where(c => c.ActiveSelf).ToList();

        // Rows from the top, two to a row, left to right.
        var seen = string.Join(" | ", shown.GroupBy(b => b.LocalPosition.Y).OrderByDescending(r => r.Key)
            .Select(r => string.Join(" ", r.OrderBy(b => b.LocalPosition.X).Select(b => b.Name))));
        Assert.Equal(rows, seen);
        // No hole: a row's two sit either side of the middle, a lone one in it, the rows evenly apart and centred where the block stands.
        foreach (var row in shown.GroupBy(b => b.LocalPosition.Y))
        {
            Assert.Equal(row.Count() == 1 ? [0f] : [-190f, 190f], row.Select(b => b.LocalPosition.X).Order());
        }
        var ys = shown.Select(b => b.LocalPosition.Y).Distinct().Order().ToList();
        Assert.All(ys.Zip(ys.Skip(1)), p => Assert.Equal(130f, p.Second - p.First, 0.01f));
        Assert.Equal(0f, ys.Sum(), 0.01f);

        // Each button shown can be hit and opens its page.
        var pages = new Dictionary<string, string?> { ["Support"] = "mailto:support@vorkana.example?", ["Rate"] = example.Store, ["Follow"] = example.Profile };
        foreach (var b in shown.Where(b => pages.ContainsKey(b.Name)))
        {
            Urls(g).Opened.Clear();
            var p = new Vector2(b.Position.X, b.Position.Y);
            Assert.Equal(b.GetComponent<UiButton>(), g.Scene.ButtonAt(p));
            g.Hold(p);
            g.Release(p);
            Assert.StartsWith(pages[b.Name]!, Assert.Single(Urls(g).Opened), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void With_the_shipped_pages_no_button_of_the_settings_opens_a_placeholder()
    {
        using var g = new TestGame(bestLevel: 5, play: false);
        foreach (var popup in new[] { "Settings", "PlaySettings" })
        {
            g.UI.OpenPopup(popup);
            g.Host.Run(0.4f);
            var shown = g.UI.GetPopUp(popup)!.Child("Links")!.Children.Where(c => c.ActiveSelf).Select(c => c.Name);
            Assert.Equal(["Share", "Privacy", "Achievements"], shown);
            g.UI.ClosePopup(popup);
            g.Host.Run(0.4f);
        }
        Assert.Empty(Urls(g).Opened);
    }
}
