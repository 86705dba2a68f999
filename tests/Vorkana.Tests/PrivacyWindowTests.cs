/*
 * Opens the privacy window as a player would and reads its three pages. One test presses the real
 * buttons from each window that leads to it, turns the pages and closes it with Escape, watching
 * the stack of open popups. The others go through the game's languages, setting the language and
 * refreshing the labels before a popup is opened, then collect the labels that do not fit so that
 * one failure lists them all.
 */
using System.Numerics;
using Vorkana.Game.Platform;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>
/// The privacy note and terms of use ship in the game: a window of pages opened from the first
/// run's terms and from the settings, in every language, each page fitting its sheet.
/// </summary>
public class PrivacyWindowTests
{
    /// <summary>
    /// Taken from the game's own list, so an added language is tested without a change here.
    /// </summary>
    public static TheoryData<string> Langs => [.. Vorkana.Game.Progress.DataManager.LangCodes];

    private static SceneObject Window(TestGame g) => g.UI.GetPopUp("Privacy")!;

    private static string Text(SceneObject o, string path) => o.Find(path)!.GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// Goes through the scene's hit test instead of calling Click, so a button covered by another
    /// one fails. The 0.3 s at the end outlast the opening and closing of a popup.
    /// </summary>
    private static void Tap(TestGame g, SceneObject o)
    {
        var p = new Vector2(o.Position.X, o.Position.Y);
        Assert.True(g.Scene.ButtonAt(p) == o.GetComponent<UiButton>(), $"{o.Path} cannot be hit");
        g.Hold(p);
        g.Release(p);
        g.Host.Run(0.3f);
    }

    /// <summary>
    /// The list is in opening order, so its last entry is the window on top.
    /// </summary>
    private static string Top(TestGame g) => g.UI.openedPopups[^1].Name;

    [Theory]
    [InlineData("Terms", "Read")]
    [InlineData("Settings", "Links/Privacy")]
    [InlineData("PlaySettings", "Links/Privacy")]
    public void It_opens_over_the_window_it_is_read_from_pages_through_and_closes_back_to_it(string from, string button)
    {
        // A best level of -1 makes a first run, in which the terms come up by themselves. The
        // other two windows are opened by hand, PlaySettings inside a game and Settings in the
        // menu.
        using var g = new TestGame(bestLevel: from == "Terms" ? -1 : 5, play: from == "PlaySettings");
        if (from != "Terms")
        {
            g.UI.OpenPopup(from);
            g.Host.Run(0.3f);
        }
        Assert.Equal(from, Top(g));
        var window = Window(g);

        Tap(g, g.UI.GetPopUp(from)!.Find(button)!);
        Assert.Equal([from, "Privacy"], g.UI.openedPopups.Select(p => p.Name));
        // Keeps the text of each page for the checks after the loop, on the order of pages and on
        // going back.
        var seen = new List<string>();
        for (var page = 1; page <= 3; page++)
        {
            seen.Add(Text(window, "Text"));
            Assert.Equal($"{page} / 3", Text(window, "Page"));
            Assert.Equal(page > 1, window.Child("Back")!.ActiveSelf);
            Assert.Equal(page < 3, window.Child("Next")!.ActiveSelf);
            if (page < 3)
            {
                Tap(g, window.Child("Next")!);
            }
        }
        // Looks each text up in the language table to get its key, which proves that three
        // different pages came in the right order.
        Assert.Equal(["_privacy_1", "_privacy_2", "_privacy_3"], seen.Select(t => g.Data.lang.keys.First(k => k.value == t).key));
        // From page three, Back leads to page two, which is seen[1].
        Tap(g, window.Child("Back")!);
        Assert.Equal(seen[1], Text(window, "Text"));

        // Escape closes the top window only: back to where it was read from.
        g.Scene.Keys.Press(GameKey.Escape);
        g.Host.Run(0.4f);
        Assert.Equal([from], g.UI.openedPopups.Select(p => p.Name));
        Assert.False(window.ActiveSelf);
        // The note is part of the game, so reading it must not open a browser.
        Assert.Empty(((RecordingUrlOpener)g.Scene.Services.Get<IUrlOpener>()).Opened);
    }

    [Theory]
    [MemberData(nameof(Langs))]
    public void Every_page_is_in_the_language_and_fits_its_sheet(string lang)
    {
        using var g = new TestGame(bestLevel: 5, play: false);
        g.Data.SetLang(lang);
        // SetLang alone changes the table; the labels already in the scene are refreshed by this
        // call.
        g.UI.UpdateLang();
        g.UI.OpenPopup("Privacy");
        g.Host.Run(0.3f);
        var window = Window(g);
        var english = g.Data.langs[0];
        var problems = new List<string>();
        for (var page = 1; page <= 3; page++)
        {
            var text = Text(window, "Text");
            // The key must exist in this language itself; the comparison below would also hold if
            // both sides showed the same substitute.
            Assert.NotNull(g.Data.lang.Find($"_privacy_{page}"));
            Assert.Equal(g.Data.Lang($"_privacy_{page}"), text);
            // A text equal to the English one counts as untranslated, except in English.
            Assert.True(lang == "en" || text != english.Find($"_privacy_{page}"), $"{lang}: page {page} is not translated");
            // Every label the window shows on this page, drawn as the window draws it; a long title may shrink more than the text.
            problems.AddRange(Walk(window).Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<TextLabel>())
                .Where(l => l is { Box.X: > 0 } && l.Text.Length > 0).Select(l => TextFit.Problem(l!, l!.Owner.Name == "Title" ? 0.55f : 0.8f)).OfType<string>());
            g.Scene.Actions.Invoke("UIManager.TurnPrivacyPage 1");
        }
        // A label such as the title is met on all three pages, so repeated problems are reported
        // once.
        Assert.True(problems.Count == 0, $"{lang}: " + string.Join("; ", problems.Distinct()));
        // Where the data folder is, on each system, as the game finds it.
        Assert.All(new[] { "~/.local/share/Vorkana", @"%LOCALAPPDATA%\Vorkana", "~/Library/Application Support/Vorkana", "--data-dir" },
            where => Assert.Contains(where, g.Data.Lang("_privacy_1"), StringComparison.Ordinal));
    }

    /// <summary>The labels of the store's packs, the settings' buttons out and the terms' way to the window, in every language.</summary>
    [Theory]
    [MemberData(nameof(Langs))]
    public void The_new_labels_fit_their_buttons_in_every_language(string lang)
    {
        using var g = new TestGame(bestLevel: 5, play: false);
        g.Data.SetLang(lang);
        g.UI.UpdateLang();
        var problems = new List<string>();
        // The last number is how far a label may shrink to fit: 0.75 of its size in the store, 0.6
        // on the narrower settings buttons.
        foreach (var (popup, paths, floor) in new[]
        {
            ("Store", new[] { "Packs/1/NotSold/Label", "Note" }, 0.75f),
            ("Settings", new[] { "Links/Privacy/Label", "Links/Share/Label", "Links/Achievements/Label" }, 0.6f),
        })
        {
            g.UI.OpenPopup(popup);
            g.Host.Run(0.3f);
            foreach (var path in paths)
            {
                var label = g.UI.GetPopUp(popup)!.Find(path)?.GetComponent<TextLabel>();
                // A renamed path fails here with its name instead of passing as a label without
                // problems.
                Assert.True(label is not null, $"{popup}/{path} has no label");
                // A label that fits adds an empty string, which the final check filters out.
                problems.Add(TextFit.Problem(label, floor) ?? "");
            }
            // Closed and given time to shrink, so the next popup opens on an empty stack.
            g.UI.ClosePopup(popup);
            g.Host.Run(0.3f);
        }
        Assert.True(problems.All(p => p.Length == 0), $"{lang}: " + string.Join("; ", problems.Where(p => p.Length > 0)));
    }

    /// <summary>
    /// Yields the object itself before its children, hidden ones included, so callers have to
    /// filter by what is active.
    /// </summary>
    private static IEnumerable<SceneObject> Walk(SceneObject o) => o.Children.SelectMany(Walk).Prepend(o);
}
