/*
 * Checks the language tables themselves and the way a running game picks, stores and shows a
 * language. Most tests work on the Data of a TestGame, where SetLang changes the table in use, the
 * stored choice and the labels on screen; two read the content through GameContent without a game.
 * The order of the tables matters throughout: en, es, fr, de, it, pt is both their index order and
 * the order in which the language button steps through them. A new language therefore touches the
 * tables, the EnterKey map and the cycle expected here.
 */
using System.Globalization;
using System.Text.Json;
using Vorkana.Game;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

public class LanguageTests
{
    /// <summary>Keys the code asks for by name, beside the labels placed in the layouts.</summary>
    private static readonly string[] CodeKeys =
    [
        "_play", "_continue", "_tutorial_1", "_tutorial_2", "_tutorial_3", "_purchase_succeed", "_share_content", "_share_content_screen", "_notifications_title", "_notifications_content",
    ];

    /// <summary>
    /// Gives the object itself first and then its descendants, depth first, so a parent comes
    /// before its children.
    /// </summary>
    private static IEnumerable<SceneObject> Walk(SceneObject o) => o.Children.SelectMany(Walk).Prepend(o);

    [Fact]
    public void Every_table_begins_with_the_element_names_and_holds_every_key_the_game_asks_for()
    {
        using var g = new TestGame(play: false);
        var symbols = g.Data.elements.list.Select(e => e.name).ToList();
        // Collects the keys of labels in both the world and the canvas. Labels without a key are
        // left out, and so are those keyed by an element's symbol, which the check of the first
        // 118 keys covers.
        var labelKeys = new[] { g.Scene.World, g.Scene.Canvas }.SelectMany(Walk)
            .SelectMany(o => o.Components.OfType<LangText>()).Select(t => t.key).Where(k => k.Length > 0 && !symbols.Contains(k));
        var needed = CodeKeys.Concat(labelKeys).Distinct().ToList();
        // The tables must stand in the order of LangCodes, since the checks further down pick them
        // by index.
        Assert.Equal(DataManager.LangCodes, g.Data.langs.Select(l => l.code));
        foreach (var table in g.Data.langs)
        {
            Assert.Equal(symbols, table.keys.Take(118).Select(k => k.key));
            Assert.All(table.keys, k => Assert.False(string.IsNullOrWhiteSpace(k.value), $"{table.code}: {k.key} is empty"));
            // Missing keys are gathered first so that a failure names them all at once.
            var missing = needed.Where(k => table.Find(k) is null).ToList();
            Assert.True(missing.Count == 0, $"{table.code} lacks {string.Join(", ", missing)}");
            // A key entered twice makes the distinct count smaller than the full one.
            Assert.Equal(table.keys.Select(k => k.key).Distinct().Count(), table.keys.Count);
        }
        // Spot checks that the values match their keys: index 0 is English, 1 Spanish and 3
        // German, and entry 117 is the last of the 118 elements.
        Assert.Equal("Hydrogen", g.Data.langs[0].keys[0].value);
        Assert.Equal("Wasserstoff", g.Data.langs[3].keys[0].value);
        Assert.Equal("Oganesson", g.Data.langs[0].keys[117].value);
        Assert.Equal("Hierro", g.Data.langs[1].Find("Fe"));
    }

    [Fact]
    public void A_language_adds_its_own_extra_tables_after_the_main_one_and_no_one_elses()
    {
        var dir = Directory.CreateTempSubdirectory("vorkana-lang-").FullName;
        try
        {
            var lang = Directory.CreateDirectory(Path.Combine(dir, "lang")).FullName;
            // Each file holds one key that tells whether it was loaded. The b table is written
            // before the a table to show that creation order does not count, and the last four are
            // decoys: two with another ending, one whose code merely begins with en, and one of
            // another language.
            foreach (var (file, key) in (ReadOnlySpan<(string, string)>)[
                ("en.json", "main"), ("en.b.json", "b"), ("en.a.json", "a"),
                ("en.json.bak", "backup"), ("en.notes.txt", "notes"), ("eng.x.json", "other code"), ("de.a.json", "german")])
            {
                File.WriteAllText(Path.Combine(lang, file), $$"""{"keys": [{"key": "{{key}}", "value": "v"}]}""");
            }
            var table = GameContent.LoadLang(dir, "en");
            // Sorting all the names alone would put en.a.json before en.json, so the main table
            // has to be placed first on its own account.
            Assert.Equal(["main", "a", "b"], table.keys.Select(k => k.key));
        }
        finally
        {
            // Runs even when the assertion fails, so no folder is left behind.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>What each language calls the Enter key, which strikes with a chosen booster.</summary>
    private static readonly Dictionary<string, string> EnterKey = new()
    {
        ["en"] = "Enter",
        ["es"] = "Enter",
        ["fr"] = "Entrée",
        ["de"] = "Enter",
        ["it"] = "Invio",
        ["pt"] = "Enter",
    };

    /// <summary>
    /// The description's key is built from the booster's name, so the game itself is asked for it, in
    /// each language; it tells a keyboard player how to pick too, not only the mouse's click.
    /// </summary>
    [Theory]
    [InlineData("Hammer", "_hammer_description")]
    [InlineData("Swipe", "_swipe_description")]
    public void A_chosen_booster_shows_its_own_description_in_every_language(string booster, string key)
    {
        using var g = BoosterTests.Rich();
        var text = g.UI.boosterText!.GetComponent<TextLabel>()!;
        foreach (var table in g.Data.langs)
        {
            // The language is set before the booster is chosen, so the description shown has to
            // come from the new table.
            g.Data.SetLang(table.code);
            g.Data.Booster(booster);
            Assert.False(string.IsNullOrWhiteSpace(table.Find(key)), $"{table.code} lacks {key}");
            Assert.Equal(table.Find(key), text.Text);
            // A language without an entry in EnterKey throws here, so that map must grow along
            // with the tables.
            Assert.Contains(EnterKey[table.code], text.Text, StringComparison.Ordinal);
            // Leaves no booster chosen, so the next language starts from the same state as the
            // first.
            g.UI.UnSelectBooster();
            g.Host.Run(0.5f);
        }
    }

    [Fact]
    public void The_reminder_text_keeps_the_number_it_is_built_around()
    {
        using var g = new TestGame(play: false);
        // Only the digit is looked for, so a translation is free in its wording but may not spell
        // the number out.
        Assert.All(g.Data.langs, t => Assert.Contains("3", t.Find("_notifications_content")!));
    }

    /// <summary>House ads and a banner show during play: the first-run text says so and never denies it.</summary>
    [Theory]
    [InlineData("en", "ads", "no ads|ad-free|without ads")]
    [InlineData("es", "anuncios", "sin anuncios|sin publicidad|ningún anuncio")]
    [InlineData("fr", "publicités", "pas de publicité|sans publicité|aucune publicité")]
    [InlineData("de", "Werbung", "keine Werbung|ohne Werbung|werbefrei")]
    [InlineData("it", "annunci", "niente pubblicità|senza pubblicità|nessun annuncio|senza annunci")]
    [InlineData("pt", "anúncios", "sem anúncios|sem publicidade|nenhum anúncio")]
    public void The_first_run_text_tells_of_the_ads_and_never_denies_them(string lang, string ads, string denials)
    {
        // Single also fails when a language is missing or listed twice.
        var text = GameContent.Load().Langs.Single(t => t.code == lang).Find("_terms_text")!;
        Assert.Contains(ads, text, StringComparison.OrdinalIgnoreCase);
        // Each phrase between the bars is tested by itself; the English row, for example, forbids
        // three.
        Assert.All(denials.Split('|'), d => Assert.DoesNotContain(d, text, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_language_button_cycles_all_six_and_every_shown_label_follows()
    {
        using var g = new TestGame(bestLevel: 5, play: false);
        var play = g.UI.menu.Find("Play/Text")!.GetComponent<TextLabel>()!;
        var seen = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            // Each call moves one language on. The game starts in English, so the first gives es
            // and the sixth comes back to en.
            g.Data.SetLang("");
            seen.Add(g.Data.GetLang());
            // Read with no frame in between: the label must change within the call itself.
            Assert.Equal(g.Data.Lang("_play"), play.Text);
        }
        Assert.Equal(["es", "fr", "de", "it", "pt", "en"], seen);
        Assert.Equal("Play", play.Text);
        Assert.Equal("", g.Data.Lang(""));
        // The Settings window was not opened in this test, yet its flag must have kept up.
        Assert.Equal("en", g.UI.GetPopUp("Settings")!.Find("Lang/Button/Flag")!.GetComponent<UiImage>()!.Picture);
    }

    [Fact]
    public void A_hidden_label_takes_the_new_language_when_it_is_shown()
    {
        using var g = new TestGame(bestLevel: 5, play: false);
        // Falls back to the first label with a language key when the window has no Title label.
        var title = g.UI.GetPopUp("Store")!.Find("Title")?.GetComponent<TextLabel>()
            ?? Walk(g.UI.GetPopUp("Store")!).Select(o => o.GetComponent<TextLabel>()).First(l => l is not null && l.Owner.GetComponent<LangText>() is not null)!;
        var key = title.Owner.GetComponent<LangText>()!.key;
        // Two moves from English lead to French, index 2, while the Store is still closed.
        g.Data.SetLang("");
        g.Data.SetLang("");
        g.UI.OpenPopup("Store");
        Assert.Equal(g.Data.langs[2].Find(key), title.Text);
    }

    [Theory]
    [InlineData("pt", "pt")]
    [InlineData("fr", "fr")]
    [InlineData("es", "es")]
    [InlineData("de", "de")]
    [InlineData("it", "it")]
    [InlineData("nl", "en")]
    [InlineData("ru", "en")]
    [InlineData("en", "en")]
    public void The_first_language_follows_the_system(string system, string chosen)
    {
        // A first run on a system set to that language.
        var culture = CultureInfo.CurrentUICulture;
        // Set before the game is built, because the language is chosen during its start. The old
        // culture is put back in the finally block so that later tests do not inherit it.
        CultureInfo.CurrentUICulture = new CultureInfo(system);
        try
        {
            using var first = new TestGame(play: false);
            Assert.Equal(chosen, first.Data.Prefs.GetString("lang"));
            Assert.Equal(chosen, first.Data.lang.code);
        }
        finally
        {
            CultureInfo.CurrentUICulture = culture;
        }

        using var g = new TestGame(play: false);
        // This game has already started with the language of the machine running the test. Running
        // the choice again with a given system language must replace it; nl and ru have no table
        // and fall back to en.
        g.Data.SystemLanguage = () => system;
        g.Data.SetInitLang();
        Assert.Equal(chosen, g.Data.GetLang());
        Assert.Equal(chosen, g.Data.lang.code);
    }

    [Fact]
    public void A_stored_language_outside_the_list_starts_the_button_again_at_english()
    {
        using var g = new TestGame(play: false);
        g.Data.Prefs.SetString("lang", "xx");
        // The stored code has no place in the list to move on from, so the next language is the
        // first, en, and not es.
        g.Data.SetLang("");
        Assert.Equal("en", g.Data.GetLang());
    }

    [Fact]
    public void A_missing_key_is_a_content_fault()
    {
        using var g = new TestGame(play: false);
        // An unknown key throws instead of showing a blank or the raw key, so a forgotten entry
        // cannot pass unnoticed.
        Assert.Throws<KeyNotFoundException>(() => g.Data.Lang("_no_such_key"));
    }

    /// <summary>
    /// Stored flag, whether the sound reads as on, and the flag after one flip. A missing flag
    /// counts as on and so flips to 0, while a stray 2 counts as off and flips to 1.
    /// </summary>
    [Theory]
    [InlineData(null, true, 0)]
    [InlineData(0, false, 1)]
    [InlineData(2, false, 1)]
    [InlineData(1, true, 0)]
    public void The_sound_switch_reads_and_flips_the_stored_flag(int? stored, bool on, int afterFlip)
    {
        using var g = new TestGame(bestLevel: 5, play: false);
        if (stored is { } s)
        {
            g.Data.Prefs.SetInt("sfx", s);
        }
        else
        {
            g.Data.Prefs.DeleteKey("sfx");
        }
        Assert.Equal(on, g.Data.GetSoundState());
        // Forgets the sounds played so far, so a Click found below comes from the flip.
        g.Sound.Played.Clear();
        g.Data.SetSoundState();
        Assert.Equal(afterFlip, g.Data.Prefs.GetInt("sfx"));
        // The click is heard only when the sound has just come on.
        Assert.Equal(afterFlip == 1, g.Sound.Played.Contains("Click"));
        var settings = g.UI.GetPopUp("Settings")!;
        Assert.Equal(afterFlip == 1, settings.Find("Sound/Button/active")!.ActiveSelf);
        Assert.Equal(afterFlip != 1, settings.Find("Sound/Button/inactive")!.ActiveSelf);
    }

    [Fact]
    public void The_palette_is_handed_out_in_turn()
    {
        using var g = new TestGame(play: false);
        // Only the number of colours matters here, since the test compares indices. With 10 of
        // them, element 9 gets 9, element 10 starts again at 0 and the last, 117, gets 7.
        g.Data.colors = [.. Enumerable.Repeat(Rgba.White, 10)];
        g.Data.UpdateColors();
        var indices = g.Data.elements.list.Select(e => e.color).ToList();
        Assert.Equal(Enumerable.Range(0, 118).Select(i => i % 10), indices);
    }
}
