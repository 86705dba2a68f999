/*
 * Tests what the game does with the world outside it: sign-in, leaderboards and achievements,
 * article and mail addresses, sharing, the banner and the analytics file. Most tests run a
 * TestGame whose services are recorders, act through Network or an action string, and then read
 * what the recorder, the log, the preferences or the report list hold. BareGame and
 * FailingServices serve the cases before or without a sign-in. Network is a static instance, so a
 * game must have been created before it is used. Tests that span two runs pass one data directory
 * to both and delete it at the end.
 */
using System.Numerics;
using System.Text.Json;
using Vorkana.Game;
using Vorkana.Game.Platform;
using Vorkana.Game.Services;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

public class ServicesTests
{
    /// <summary>
    /// Ends the first line of both share messages. The escapes spell out each code point; the form
    /// with a capital U takes eight digits, for a character that does not fit into sixteen bits.
    /// </summary>
    private const string Symbols = "\u269B\uFE0F\U0001F9EA\u2697\uFE0F";

    /// <summary>
    /// A property and not a stored value, so each use reads the instance that is current at that
    /// moment and not one left from an earlier test.
    /// </summary>
    private static NetworkManager Network => NetworkManager.THIS!;

    /// <summary>
    /// The cast holds only while the scene's opener is the recorder; with another opener in place
    /// it throws here and not in some later assertion.
    /// </summary>
    private static RecordingUrlOpener Urls(TestGame g) => (RecordingUrlOpener)g.Scene.Services.Get<IUrlOpener>();

    private static IGameServices Services(TestGame g) => g.Scene.Services.Get<IGameServices>();

    /// <summary>
    /// Gives null when the path, the label or its text is missing, so a renamed object shows up as
    /// a failed comparison and not as a null reference.
    /// </summary>
    private static string? Text(SceneObject root, string path) => root.Find(path)?.GetComponent<TextLabel>()?.Text;

    /// <summary>A game host of its own, for what happens before start-up signs in.</summary>
    private sealed class BareGame : IDisposable
    {
        public BareGame(IGameServices? services = null)
        {
            Dir = Directory.CreateTempSubdirectory("vorkana-test-").FullName;
            // Logged can be used here because property initialisers run before the constructor's
            // body. Each line gets its level in front, which is why the tests look for texts such
            // as "Error: Failed login".
            Host = new GameHost(new GameOptions { DataDirectory = Dir, Seed = 1, GameServices = services, Log = new Log((level, line) => Logged.Add($"{level}: {line}")) });
        }

        public string Dir { get; }

        public GameHost Host { get; }

        public List<string> Logged { get; } = [];

        public void Dispose() => Directory.Delete(Dir, recursive: true);
    }

    /// <summary>Game services whose sign-in always fails.</summary>
    private sealed class FailingServices : IGameServices
    {
        public bool IsSignedIn => false;

        public GamePlayer? Player => null;

        public event Action<SignInEvent>? StatusChanged;

        /// <summary>
        /// Answers within the call itself, and does nothing if no one listens yet.
        /// </summary>
        public void SignIn() => StatusChanged?.Invoke(new SignInEvent(SignInStatus.Unauthenticated, null, "no account on this device"));

        /// <summary>
        /// An exception surfaces in the test at the very call that forgot to look at IsSignedIn; a
        /// silent return would hide it.
        /// </summary>
        public void ReportScore(string leaderboard, long score) => throw new InvalidOperationException("reported while signed out");

        public void ReportProgress(string achievement, double percent) => throw new InvalidOperationException("reported while signed out");

        /// <summary>
        /// Null means that there is no score, which is not the same as a score of 0.
        /// </summary>
        public long? BestScore(string leaderboard) => null;

        public double Progress(string achievement) => 0;
    }

    // ---- Sign-in, leaderboards and achievements ----

    [Fact]
    public void Start_up_signs_the_local_player_in_and_logs_the_status()
    {
        using var g = new TestGame(play: false);
        var name = Services(g).Player!.Name;
        // Starts at the first status event and takes the two lines after it, so the three have to
        // follow each other with nothing in between.
        var lines = g.Logged.SkipWhile(l => l != "Info: Received auth status change event").Take(3);
        Assert.Equal(["Info: Received auth status change event", "Info: Auth status: Authenticated", $"Info: Local player: {name} (local player)"], lines);
        // The search is case-sensitive: "auth status" in small letters matches only the line of
        // the received event, not "Auth status: Authenticated". One match therefore means one
        // event.
        Assert.Single(g.Logged, l => l.Contains("auth status", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_sign_in_only_logs_its_error_and_reports_are_dropped()
    {
        using var g = new BareGame(new FailingServices());
        // Long enough for start-up to reach its sign-in, which one step does not do, as the next
        // test relies on.
        g.Host.Run(1.2f);
        Assert.Contains("Error: Failed login with error : no account on this device", g.Logged);
        Assert.DoesNotContain(g.Logged, l => l.StartsWith("Info: Auth status", StringComparison.Ordinal));
        // The fake throws on any report: none may reach it while signed out.
        Network.UpdateLeaderBoard("score", 10);
        Network.UpdateAchievements("achievement_1", 100f);
        // The reports are dropped altogether: they do not appear in the manager's own list either.
        Assert.DoesNotContain(Network.Reports, r => r.what is "leaderboard" or "achievement");
    }

    [Fact]
    public void Showing_the_boards_while_signed_out_only_signs_in_and_earlier_scores_are_dropped()
    {
        using var g = new BareGame();
        // One step sets the scene up but stops short of the sign-in; the assertion below makes
        // sure of that.
        g.Host.Step();
        var services = g.Host.Scene.Services.Get<IGameServices>();
        Assert.False(services.IsSignedIn);
        // Sent while signed out and not kept for later: after the sign-in the board still has no
        // score, not 50.
        Network.UpdateLeaderBoard("score", 50);
        // The first call spends itself on signing in and opens nothing. Only the second one, now
        // signed in, shows the board.
        Network.ShowLeaderboard();
        Assert.True(services.IsSignedIn);
        Assert.False(UIManager.THIS.IsShowing("Leaderboard"));
        Assert.Null(services.BestScore("score"));
        Network.ShowLeaderboard();
        Assert.True(UIManager.THIS.IsShowing("Leaderboard"));
    }

    [Fact]
    public void Boards_and_achievements_outlive_the_run_and_the_panels_show_them()
    {
        var dir = Directory.CreateTempSubdirectory("vorkana-test-").FullName;
        try
        {
            using (var g = new TestGame(bestLevel: 9, dataDir: dir))
            {
                g.Data.Score = 0;
                g.Data.Score = 2050;
                g.Data.Level = 10;
                // The new best reached the board; a lower score reported later does not lower it.
                Network.UpdateLeaderBoard("score", 700);
            }
            // Declared inside the try block, so this game is disposed before the finally block
            // deletes its directory.
            using var again = new TestGame(play: false, dataDir: dir);
            again.Data.SetLang("en");
            var services = Services(again);
            Assert.Equal(2050, services.BestScore("score"));
            Assert.Equal(10, services.BestScore("elements"));

            Network.ShowAchievements();
            var panel = again.UI.GetPopUp("Achievements")!;
            string[] states = [.. Enumerable.Range(1, 10).Select(i => Text(panel, $"Rows/{i}/State/Label")!)];
            // Unlocked are rows 1 and 3, and seven more locked rows make ten. The count below has
            // to agree with them.
            Assert.Equal(["Unlocked", "Locked", "Unlocked", .. Enumerable.Repeat("Locked", 7)], states);
            Assert.NotEqual(panel.Find("Rows/1/Badge")!.GetComponent<UiImage>()!.Color, panel.Find("Rows/2/Badge")!.GetComponent<UiImage>()!.Color);
            Assert.Equal("2 / 10", Text(panel, "Count"));
            again.UI.ClosePopup("Achievements");

            Network.ShowLeaderboard();
            var board = again.UI.GetPopUp("Leaderboard")!;
            // The local player stands first on the board. The elements board shows the level as
            // the element's name with the number behind it, the score board shows the bare number.
            Assert.Equal(("1", services.Player!.Name, "Neon (10)"), (Text(board, "Elements/Rank"), Text(board, "Elements/Player"), Text(board, "Elements/Value")));
            Assert.Equal(10, board.Find("Elements/Item")!.GetComponent<ItemUI>()!.level);
            Assert.Equal(("1", "2050"), (Text(board, "Score/Rank"), Text(board, "Score/Value")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_damaged_boards_file_is_kept_aside_and_the_boards_start_empty()
    {
        var dir = Directory.CreateTempSubdirectory("vorkana-test-").FullName;
        try
        {
            // Breaks off inside the array, as a file cut short while being written would.
            File.WriteAllText(Path.Combine(dir, LocalGameServices.FileName), "{ \"leaderboards\": [1, 2");
            var logged = new List<string>();
            var services = new LocalGameServices(dir, new Log((_, line) => logged.Add(line)), "Ada");
            Assert.Null(services.BestScore("score"));
            // The bad file stays under a name with a suffix, so its content is not lost when the
            // boards are next written.
            Assert.Single(Directory.GetFiles(dir, LocalGameServices.FileName + ".damaged-*"));
            Assert.Single(logged);
            services.SignIn();
            services.ReportScore("score", 5);
            // A new instance on the same directory has only the file to go by, so this shows both
            // that the score was written and that the damaged file no longer stands in the way.
            Assert.Equal(5, new LocalGameServices(dir, new Log((_, _) => { })).BestScore("score"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // ---- The encyclopedia article ----

    [Fact]
    public void Visited_articles_are_kept_once_each_and_the_fifth_reports_the_achievement()
    {
        using var g = new TestGame();
        g.Data.SetLang("en");
        var prefs = g.Data.Prefs;
        // Starts from an empty list and an empty report list, so that the counts below come from
        // these visits alone.
        prefs.SetString("wikipedia_elements", "");
        Network.Reports.Clear();
        int Reported() => Network.Reports.Count(r => r.id == "achievement_2");

        Network.Wikipedia("Helium");
        Assert.Equal("Helium", prefs.GetString("wikipedia_elements"));
        Network.Wikipedia("Helium");
        Assert.Equal("Helium", prefs.GetString("wikipedia_elements"));
        foreach (var key in new[] { "Lithium", "Beryllium", "Boron" })
        {
            Network.Wikipedia(key);
        }
        Assert.Equal(0, Reported());
        // The report hangs on the list holding exactly five keys after a visit. Carbon makes five
        // and reports; Boron again leaves it at five and reports a second time; Nitrogen makes six
        // and reports nothing.
        Network.Wikipedia("Carbon");
        Assert.Equal("Helium Lithium Beryllium Boron Carbon", prefs.GetString("wikipedia_elements"));
        Assert.Equal(1, Reported());
        Network.Wikipedia("Boron");
        Assert.Equal(2, Reported());
        Network.Wikipedia("Nitrogen");
        Assert.Equal(2, Reported());
        Assert.Equal(100, Services(g).Progress("achievement_2"));

        // A key with a blank reads back as two keys.
        prefs.SetString("wikipedia_elements", "");
        // The list is one string split at blanks, so "Noble gas" counts as Noble and gas. The
        // later visit to gas finds it there and adds nothing.
        Network.Wikipedia("Noble gas");
        Network.Wikipedia("gas");
        Assert.Equal("Noble gas", prefs.GetString("wikipedia_elements"));
    }

    [Theory]
    [InlineData("en", "Hydrogen", "https://en.wikipedia.org/wiki/Hydrogen")]
    [InlineData("de", "Wasserstoff", "https://de.wikipedia.org/wiki/Wasserstoff")]
    [InlineData("fr", "Hélium", "https://fr.wikipedia.org/wiki/H%C3%A9lium")]
    [InlineData("en", "Noble gas", "https://en.wikipedia.org/wiki/Noble%20gas")]
    [InlineData("en", "Q&A", "https://en.wikipedia.org/wiki/Q%26A")]
    [InlineData("en", "../a/b?c=d#e", "https://en.wikipedia.org/wiki/..%2Fa%2Fb%3Fc%3Dd%23e")]
    [InlineData("x.evil.org/", "Tin", "https://en.wikipedia.org/wiki/Tin")]
    public void Article_addresses_encode_every_part_made_from_text(string lang, string key, string url)
    {
        // The language becomes part of the host and the key a single path segment. Reserved signs
        // are percent-encoded, so a slash turns into %2F and a question mark into %3F, and é
        // becomes its two UTF-8 bytes, %C3%A9. A language that is no plain code falls back to en,
        // as the last case shows.
        Assert.Equal(url, Links.Article(lang, "wikipedia.org", key));
        Assert.True(Links.IsAllowed(url));
    }

    // ---- Links and mail ----

    [Theory]
    [InlineData("https://vorkana.example/", true)]
    [InlineData("http://vorkana.example/a?b=c%20d", true)]
    [InlineData("mailto:support@vorkana.example?subject=Hi", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://vorkana.example/", false)]
    [InlineData("https://vorkana.example/a b", false)]
    [InlineData("https://vorkana.example/\u00e9", false)]
    [InlineData("https://user@vorkana.example/", false)]
    [InlineData("//vorkana.example/", false)]
    [InlineData("C:\\Windows\\notepad.exe", false)]
    [InlineData("", false)]
    public void Only_http_https_and_mailto_addresses_may_be_opened(string url, bool allowed) => Assert.Equal(allowed, Links.IsAllowed(url));

    [Fact]
    public void Refused_settings_and_addresses_open_nothing_and_say_why()
    {
        var file = Path.GetTempFileName();
        try
        {
            // Each setting breaks a different rule: two carry a scheme that may not be opened, the
            // mail address brings a query of its own, and the encyclopedia is more than a host
            // name.
            File.WriteAllText(file, """
                { "store": "file:///etc/passwd", "profile": "javascript:alert(1)", "support": "a@b.org?cc=c@d.org",
                  "encyclopedia": "evil.org/x?" }
                """);
            var logged = new List<string>();
            var links = Links.Load(file, new Log((_, line) => logged.Add(line)));
            // A refused setting is left null and loading goes on, so one bad entry does not cost
            // the others. Each gets a log line with its key in quotes.
            Assert.Equal((null, null, null, null), (links.Store, links.Profile, links.Support, links.Encyclopedia));
            Assert.All(new[] { "'store'", "'profile'", "'support'", "'encyclopedia'" }, k => Assert.Contains(logged, l => l.Contains(k, StringComparison.Ordinal)));
        }
        finally
        {
            File.Delete(file);
        }

        using var g = new TestGame();
        // Set past Links.Load, to show that the address is checked again at the moment of opening.
        Network.appUrl = "file:///etc/passwd";
        Network.Review(false);
        Network.OpenUrl("javascript:alert(1)");
        Assert.Empty(Urls(g).Opened);
        Assert.Equal(2, g.Logged.Count(l => l.StartsWith("Warning: refused to open", StringComparison.Ordinal)));
        // The event is reported only when the page is opened, so a refused address does not count
        // as a review.
        Assert.DoesNotContain(Network.Reports, r => r.what == "event review");
    }

    [Theory]
    [InlineData("NetworkManager.Review true", "https://vorkana.example/", "rated", "event review", "offer")]
    [InlineData("NetworkManager.Review false", "https://vorkana.example/", null, "event review", "settings")]
    [InlineData("NetworkManager.Instagram true", "https://vorkana.example/news", "ig-followed", "event follow", "settings")]
    [InlineData("NetworkManager.Instagram false", "https://vorkana.example/news", null, "event follow", "offer")]
    public void The_page_buttons_open_their_setting_and_report_it(string action, string url, string? pref, string? what, string? value)
    {
        using var g = new TestGame();
        g.GiveLinks();
        // Drops what start-up reported, since the list is compared as a whole below.
        Network.Reports.Clear();
        g.Scene.Actions.Invoke(action);
        Assert.Equal([url], Urls(g).Opened);
        foreach (var key in new[] { "rated", "ig-followed" })
        {
            // Looks at both preferences, so a button that marks the other one as well is caught. A
            // key that was never written reads as "false" through the default.
            Assert.Equal(key == pref ? "true" : "false", g.Data.Prefs.GetString(key, "false"));
        }
        Assert.Equal(what is null ? [] : [(what, value!, 0d)], Network.Reports);
    }

    [Theory]
    [InlineData(true, "Opened")]
    [InlineData(false, "Failed")]
    public void The_support_mail_carries_the_subject_and_the_device_facts(bool handled, string result)
    {
        using var g = new TestGame();
        g.GiveLinks();
        // Replaced after start-up, so the mail has to ask for the facts when it is written. The
        // fixed values make the body comparable to the letter.
        g.Scene.Services.Set(new DeviceFacts("9.8.7", "Test model", "TestOS 1.0"));
        Urls(g).Succeeds = handled;
        g.Scene.Actions.Invoke("NetworkManager.Support");
        var id = g.Data.Prefs.GetString(DeviceFacts.InstallIdKey);
        // The id is 32 small hexadecimal digits without dashes, made and stored by the time the
        // first mail has been written.
        Assert.Matches("^[0-9a-f]{32}$", id);
        // The opener records the address even when it is set to fail, so the mail is checked in
        // both cases.
        var mail = Assert.Single(Urls(g).Opened);
        const string head = "mailto:support@vorkana.example?subject=%5BVorkana%5D%20Support%20Request&body=";
        Assert.StartsWith(head, mail, StringComparison.Ordinal);
        // None of these may stand unencoded in the body: an ampersand would start another field,
        // and blanks and line ends are not allowed in an address.
        Assert.DoesNotContain(mail[head.Length..], c => c is ' ' or '\r' or '\n' or '&' or '?');
        // Decoded, the body begins with two line breaks, which leave the player room to write
        // above the device facts.
        Assert.Equal($"\r\n\r\nDO NOT DELETE THIS INFORMATION:\r\nAppId: 9.8.7\r\nDevice Model: Test model\r\nAndroid Version: TestOS 1.0\r\nUserId: {id}",
            Uri.UnescapeDataString(mail[head.Length..]));
        Assert.Equal($"Info: Mail composer was closed. Result code: {result}", g.Logged[^1]);

        // The id stays with the installation.
        Network.Support();
        // The second mail has to carry the id of the first; an id made anew for each mail would
        // fail here.
        Assert.EndsWith(id, Uri.UnescapeDataString(Urls(g).Opened[^1]), StringComparison.Ordinal);
    }

    // ---- Sharing ----

    [Fact]
    public void Share_puts_the_text_and_link_on_the_clipboard_and_says_so()
    {
        using var g = new TestGame(play: false);
        g.GiveLinks();
        g.Data.SetLang("en");
        g.Scene.Actions.Invoke("NetworkManager.Share");
        Assert.Equal("I'm building the periodic table in Vorkana! Can you beat my score? " + Symbols + "\nhttps://vorkana.example/",
            ((MemoryClipboard)g.Scene.Services.Get<IClipboard>()).Text);
        Assert.True(g.UI.IsShowing("Shared"));
        Assert.Equal(g.Data.Lang("_shared_text"), Text(g.UI.GetPopUp("Shared")!, "Text"));
        // A report is the event, where it came from and a number, which is 0 for a share.
        Assert.Contains(("event share", "settings", 0d), Network.Reports);
    }

    [Theory]
    [InlineData("/home/ada/Pictures/Vorkana 2026-01-02 03-04-05.png")]
    [InlineData(null)]
    public void The_picture_share_lays_the_unlock_popup_out_for_the_shot_and_restores_it_whatever_came_of_it(string? savedTo)
    {
        using var g = new TestGame(bestLevel: 20);
        g.GiveLinks();
        g.Data.SetLang("en");
        g.Data.Level = 10;
        g.UI.OpenPopup("UnlockTile");
        g.Host.Run(0.5f);
        var popup = g.UI.GetPopUp("UnlockTile")!;
        var content = popup.Child("Content")!;
        // Listed before the shot and kept, so the same buttons are checked for being hidden and
        // for being back. The list must not be empty, because Assert.All passes on an empty one.
        var buttons = content.Children.Where(c => c.GetComponent<UiButton>() is not null).ToList();
        Assert.NotEmpty(buttons);
        var place = content.LocalPosition;
        var panel = content.Child("Panel")!;
        var card = CardEdges(panel);
        var backdrop = g.UI.popUpBG.GetComponent<UiImage>()!;
        var shots = (RecordingScreenshot)g.Scene.Services.Get<IScreenshot>();

        g.Scene.Actions.Invoke("NetworkManager.ShareScreenShot");
        // The second press comes while the first shot is still pending and must be ignored, or the
        // popup would be laid out twice and restored to the wrong place.
        g.Scene.Actions.Invoke("NetworkManager.ShareScreenShot");
        Assert.Equal(1, shots.Pending);
        Assert.All(buttons, b => Assert.False(b.ActiveSelf));
        Assert.Equal(new Rgba(0, 0, 0, 0.3f), backdrop.Color);
        // The lighter backdrop has to hold over a frame, since the picture is taken later than the
        // call.
        g.Step();
        Assert.Equal(new Rgba(0, 0, 0, 0.3f), backdrop.Color);
        // What the picture catches: the card centred on the screen, ending just under what it still shows.
        var (top, bottom) = CardEdges(panel);
        // The lower edge of the lowest thing still visible: its height, from the image or else the
        // label, is halved, scaled and taken off its position. At 100 with height 60 and scale 1
        // that gives 70. The panel itself and images wider than 800 are left out, as they would
        // hide the edge of the real content.
        var lowest = content.Children.Where(c => c.ActiveSelf && c != panel && c.GetComponent<UiImage>() is not { Size.X: > 800 })
            .Min(c => c.Position.Y - (c.GetComponent<UiImage>()?.Size.Y ?? c.GetComponent<TextLabel>()?.Box.Y ?? 0f) * 0.5f * c.WorldScale.Y);
        Assert.InRange((top + bottom) / 2, -1f, 1f);
        Assert.InRange(lowest - bottom, 0f, 80f);

        // Hands the result back, a path or null for a failure. The layout must be restored either
        // way, and the text and link are on the clipboard even without a picture.
        shots.Complete(savedTo);
        Assert.All(buttons, b => Assert.True(b.ActiveSelf));
        Assert.Equal(place, content.LocalPosition);
        Assert.Equal(card, CardEdges(panel));
        Assert.Equal(new Rgba(0, 0, 0, 0.6f), backdrop.Color);
        Assert.Equal("Look how far I got in Vorkana! Neon!  " + Symbols + "\nhttps://vorkana.example/", ((MemoryClipboard)g.Scene.Services.Get<IClipboard>()).Text);
        var said = Text(g.UI.GetPopUp("Shared")!, "Text")!;
        // On success the text's {0} is filled with the path, so the player learns where the
        // picture is; on failure another text is shown.
        Assert.Equal(savedTo is null ? g.Data.Lang("_shared_picture_failed") : g.Data.Lang("_shared_picture").Replace("{0}", savedTo), said);
        Assert.Contains(("event share", "unlock", 0d), Network.Reports);
    }

    [Theory]
    [InlineData(true, "", true)]
    [InlineData(false, "", false)]
    [InlineData(true, "hidden meanwhile", false)]
    [InlineData(false, "shown meanwhile", true)]
    public void The_picture_leaves_the_banner_out_and_the_banner_is_back_after_it_if_still_shown(bool shown, string meanwhile, bool after)
    {
        using var g = new TestGame(bestLevel: 20);
        var ad = g.Scene.Find(LocalAdNetwork.ViewPath)!.GetComponent<HouseAd>()!;
        if (shown)
        {
            ad.ShowBanner();
        }
        g.Data.Level = 10;
        g.UI.OpenPopup("UnlockTile");
        g.Host.Run(0.5f);
        var shots = (RecordingScreenshot)g.Scene.Services.Get<IScreenshot>();

        g.Scene.Actions.Invoke("NetworkManager.ShareScreenShot");
        g.Step();
        Assert.Equal(1, shots.Pending);
        Assert.False(ad.banner.ActiveInHierarchy, "the banner is in the picture");
        // BannerShown tells what was asked for, ActiveInHierarchy what can be seen. While the
        // picture is pending the two differ for a banner that was on.
        Assert.Equal(shown, AdsManager.THIS.BannerShown);
        // Changes the wish while the shot is pending, once to off and once to on. An empty string
        // matches no case and leaves it alone.
        switch (meanwhile)
        {
            case "hidden meanwhile":
                AdsManager.THIS.HideBanner();
                break;
            case "shown meanwhile":
                ad.ShowBanner();
                break;
        }
        // Asking for the banner now must not show it yet; the wish is only remembered until the
        // shot is complete.
        Assert.False(ad.banner.ActiveInHierarchy, "the banner is in the picture");

        shots.Complete("/tmp/shot.png");
        // The last wish wins, not the state before the picture: on and then hidden stays off, off
        // and then shown comes on.
        Assert.Equal(after, ad.banner.ActiveInHierarchy);
        Assert.Equal(after, AdsManager.THIS.BannerShown);
    }

    /// <summary>
    /// Position is the middle of the panel and y grows upwards. A height of 400 at scale 0.5 gives
    /// a half of 100, so a panel at 10 reaches from 110 down to -90.
    /// </summary>
    private static (float Top, float Bottom) CardEdges(SceneObject panel)
    {
        var half = panel.GetComponent<UiImage>()!.Size.Y * 0.5f * panel.WorldScale.Y;
        return (panel.Position.Y + half, panel.Position.Y - half);
    }

    [Fact]
    public void Every_language_has_the_texts_the_services_put_on_screen()
    {
        using var g = new TestGame(play: false);
        string[] keys = ["_shared_text", "_shared_picture", "_shared_picture_failed", "_wiki_browser", "_wiki_failed", "_ach_unlocked", "_ach_locked"];
        foreach (var table in g.Data.langs)
        {
            // A blank text counts as missing too. Collecting the keys first lets the message name
            // everything a language lacks at once.
            var missing = keys.Where(k => string.IsNullOrWhiteSpace(table.Find(k))).ToList();
            Assert.True(missing.Count == 0, $"{table.code} lacks {string.Join(", ", missing)}");
            // The path of the saved picture is put in place of {0}; a translation without it would
            // never tell the player where the file went.
            Assert.Contains("{0}", table.Find("_shared_picture")!, StringComparison.Ordinal);
        }
    }

    // ---- Analytics ----

    [Fact]
    public void Every_event_is_one_json_line_with_its_time_name_and_value()
    {
        var dir = Directory.CreateTempSubdirectory("vorkana-test-").FullName;
        try
        {
            using (var g = new TestGame(dataDir: dir))
            {
                // The quotes and the line break have to be escaped in the file, or this event
                // would spread over two lines.
                Network.AnalitysEvent("share", "say \"hi\"\n");
                // A line a crash cut short stays apart from the next.
                File.AppendAllText(Path.Combine(dir, AnalyticsLog.FileName), "{\"time\":\"20");
                Network.AnalitysEvent("purchase", "coins.1000");
            }
            // Only starts and ends a second run. Anything it wrote again, such as an onboarding
            // step, would appear in the list compared below.
            using (new TestGame(play: false, dataDir: dir))
            {
            }
            var lines = File.ReadAllLines(Path.Combine(dir, AnalyticsLog.FileName));
            // Leaves out the cut line by its ending and parses the rest, so any other broken line
            // throws here.
            var events = lines.Where(l => !l.EndsWith("\"20", StringComparison.Ordinal)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            // Exactly one line may have been left out. Had the purchase been glued to the cut
            // line, the two would be one line that cannot be parsed.
            Assert.Equal(lines.Length - 1, events.Count);
            Assert.All(events, e => Assert.True(DateTimeOffset.TryParse(e.GetProperty("time").GetString(), out _)));
            static string Show(JsonElement e)
            {
                var data = e.GetProperty("parameters").GetProperty("data");
                // Numbers are shown bare and strings in single quotes, so ftue 0 would not match a
                // step that was written as text.
                return e.GetProperty("event").GetString() + " " + (data.ValueKind == JsonValueKind.Number ? data.GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture) : "'" + data.GetString() + "'");
            }
            // The onboarding steps keep their number type and go out once per installation, over two runs.
            Assert.Equal(["ftue 0", "ftue 1", "share 'say \"hi\"\n'", "purchase 'coins.1000'"], events.Select(Show));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
