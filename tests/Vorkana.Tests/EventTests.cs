/*
 * Checks what surrounds play: the daily bonus, the invitations to follow and to rate, the save
 * made on a pause, and the reminders with their permission question. Most tests build a TestGame,
 * set the stored counters or the clock, trigger one event through the host, the popups or a named
 * scene action, then run frames and look at popups, preferences or files. Reminder tests share the
 * temporary folder in dir: a FileNotificationService writes there, a TestGame opened with dataDir:
 * dir picks it up, and Stored reads the result back. Permission must therefore be written before
 * the game is built, and a first game disposed before a second opens the same folder.
 */
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.Services;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

public sealed class EventTests : IDisposable
{
    /// <summary>
    /// 3 March 2025 is a Monday, so AddDays(n) reads as a weekday: 5 is Saturday, 6 is Sunday, 7 is
    /// Monday again and 8 is Tuesday.
    /// </summary>
    private static readonly DateTime Monday = new(2025, 3, 3, 9, 30, 0, DateTimeKind.Local);
    private const string Symbols = " \u269B\uFE0F\U0001F9EA\u2697\uFE0F";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each row of a theory gets
    /// its own empty folder and no permission leaks from one case into the next.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vorkana-events-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already disposed
    /// their games. It has to be recursive because the folder holds the files the services wrote.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static Log Quiet => new((_, _) => { });

    /// <summary>A data folder whose player already allowed reminders in an earlier run.</summary>
    private string Allowed()
    {
        // The instance is dropped at once: the answer reaches the game through the file, just as
        // it would from an earlier run. Call this before constructing the TestGame that shall see
        // it.
        new FileNotificationService(dir, Quiet).SetPermission(true);
        return dir;
    }

    /// <summary>The reminders as the file in the data folder keeps them.</summary>
    private IReadOnlyList<LocalNotification> Stored() => new FileNotificationService(dir, Quiet).Scheduled;

    private static Data ReadSave(TestGame g)
    {
        // Reads the file on disk instead of the game's memory, so a caller proves that the save
        // was written and can be parsed.
        using var stream = File.OpenRead(Path.Combine(g.DataDir, SaveFile.FileName));
        return SaveFile.Read(stream);
    }

    /// <summary>
    /// Each row claims on one day and starts again on another, as offsets from Monday. What is
    /// compared is the weekday, not the date: (0, 7) is Monday to Monday and offers nothing
    /// although a week has passed, while (0, 8) is Monday to Tuesday and does.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 1, true)]
    [InlineData(0, 7, false)]
    [InlineData(0, 8, true)]
    [InlineData(5, 6, true)]
    public void The_daily_bonus_is_offered_on_every_weekday_but_that_of_the_last_claim(int claimedOn, int startedOn, bool offered)
    {
        using var g = new TestGame(bestLevel: 5, play: false);
        var events = EventManager.THIS;
        // With no stored weekday there is no last claim to match, so the first offer must come on
        // whatever day claimedOn gives.
        g.Data.Prefs.DeleteKey("bonus_day");
        events.Now = () => Monday.AddDays(claimedOn);
        events.CheckInit();
        Assert.True(g.UI.IsShowing("DailyBonus"));
        var coins = g.Data.data.coins;
        // Pressed twice as the popup shrinks away: paid once.
        g.Scene.Actions.Invoke("EventManager.ClaimDailyBonus");
        g.Scene.Actions.Invoke("EventManager.ClaimDailyBonus");
        g.Host.Run(1.5f);
        Assert.Equal(coins + g.Data.GetProductPrice("_daily_bonus"), g.Data.data.coins);
        Assert.False(g.UI.IsShowing("DailyBonus"));
        // The default of -1 lies outside DayOfWeek, whose values run from 0 for Sunday to 6. A
        // missing key can therefore not pass for a claimed Sunday.
        Assert.Equal((int)Monday.AddDays(claimedOn).DayOfWeek, g.Data.Prefs.GetInt("bonus_day", -1));

        events.Now = () => Monday.AddDays(startedOn);
        events.CheckInit();
        Assert.Equal(offered, g.UI.IsShowing("DailyBonus"));
    }

    [Fact]
    public void An_unclaimed_bonus_is_offered_again_at_the_next_start_and_a_first_run_gets_none()
    {
        // The first run uses TestGame's default best level and must show no bonus even though no
        // claim is stored. The second game differs by bestLevel: 5, which marks a player who has
        // played before.
        using (var first = new TestGame(play: false))
        {
            first.Data.Prefs.DeleteKey("bonus_day");
            EventManager.THIS.CheckInit();
            Assert.False(first.UI.IsShowing("DailyBonus"));
        }

        using var g = new TestGame(bestLevel: 5, play: false);
        g.Data.Prefs.SetInt("bonus_day", (int)DayOfWeek.Monday);
        // Tuesday against a stored Monday, so the bonus is due.
        EventManager.THIS.Now = () => Monday.AddDays(1);
        var coins = g.Data.data.coins;
        EventManager.THIS.CheckInit();
        Assert.True(g.UI.IsShowing("DailyBonus"));
        // Closing without the claim action must leave both the coins and the stored Monday alone.
        // That unchanged weekday is what makes the next CheckInit offer the bonus again on the
        // same Tuesday.
        g.UI.ClosePopup("DailyBonus");
        g.Host.Run(1.5f);
        Assert.Equal(coins, g.Data.data.coins);
        Assert.Equal((int)DayOfWeek.Monday, g.Data.Prefs.GetInt("bonus_day", -1));
        EventManager.THIS.CheckInit();
        Assert.True(g.UI.IsShowing("DailyBonus"));
    }

    /// <summary>
    /// The number given is the count stored before leaving, and Exit adds one to it. So 5 becomes 6
    /// and invites, 25 becomes 26 and invites, while 4, 6 and 29 become 5, 7 and 30 and do not.
    /// </summary>
    [Theory]
    [InlineData(5, "false", true)]
    [InlineData(4, "false", false)]
    [InlineData(6, "false", false)]
    [InlineData(25, "false", true)]
    [InlineData(29, "false", false)]
    [InlineData(5, "true", false)]
    // An edition with no page to follow never invites.
    [InlineData(5, "false", false, false)]
    public void Leaving_a_game_invites_to_follow_at_the_6th_to_26th_return_until_followed(int returns, string followed, bool invited, bool page = true)
    {
        using var g = new TestGame(bestLevel: 5);
        if (page)
        {
            g.GiveLinks();
        }
        g.Data.Prefs.SetInt("game_play_exit", returns);
        g.Data.Prefs.SetString("ig-followed", followed);
        g.UI.Exit();
        g.Step();
        Assert.Equal(invited, g.UI.IsShowing("Follow"));
        // The count must go up in every row, also where nothing is shown because the player
        // already follows or there is no page.
        Assert.Equal(returns + 1, g.Data.Prefs.GetInt("game_play_exit"));
    }

    /// <summary>
    /// As with the follow invitation, the stored count goes up by one before it is judged: 2
    /// becomes 3 and 149 becomes 150, which ask, while 3 becomes 4 and 150 becomes 151, which do
    /// not.
    /// </summary>
    [Theory]
    [InlineData(2, "false", true)]
    [InlineData(3, "false", false)]
    [InlineData(149, "false", true)]
    [InlineData(150, "false", false)]
    [InlineData(2, "true", false)]
    // An edition with no store page to rate on never asks.
    [InlineData(2, "false", false, false)]
    public void Closing_an_unlock_asks_for_a_rating_1_5_s_later_at_its_counts_until_rated(int unlocks, string rated, bool asked, bool page = true)
    {
        using var g = new TestGame(bestLevel: 9);
        if (page)
        {
            g.GiveLinks();
        }
        g.Data.Prefs.SetInt("element_unlocked", unlocks);
        g.Data.Prefs.SetString("rated", rated);
        g.Data.Level = 8;
        g.UI.OpenPopup("UnlockTile");
        g.Step();
        g.UI.ClosePopup("UnlockTile");
        // The two runs straddle the delay: at 1.4 s the question must still be absent, and at 1.6
        // s in all it must be there if it is due. Changing the 1.5 s delay means moving both.
        g.Host.Run(1.4f);
        Assert.False(g.UI.IsShowing("Rate"));
        g.Host.Run(0.2f);
        Assert.Equal(asked, g.UI.IsShowing("Rate"));
        Assert.Equal(unlocks + 1, g.Data.Prefs.GetInt("element_unlocked"));
    }

    /// <summary>
    /// Two conditions have to hold for the board to be saved: the state is GAME and no rewarded
    /// video is running. The last three rows break one of them at a time.
    /// </summary>
    [Theory]
    [InlineData(State.GAME, AdsManager.RewardedType.NONE, true)]
    [InlineData(State.GAME, AdsManager.RewardedType.MULTIPLY, false)]
    [InlineData(State.GAME, AdsManager.RewardedType.ADD, false)]
    [InlineData(State.LOSE, AdsManager.RewardedType.NONE, false)]
    public void A_pause_in_play_saves_the_board_unless_a_rewarded_video_is_running(State state, AdsManager.RewardedType video, bool saved)
    {
        using var g = new TestGame(bestLevel: 9);
        // The rows are given from the bottom up, each from column 0: 3 and 5 lie on the floor in
        // columns 0 and 1, and 4 lies on top of the 3. That gives the three triples expected
        // below.
        g.Place([3, 5], [4]);
        g.UI.state = state;
        AdsManager.THIS.rewardedType = video;
        var history = g.Game.snapshots.Count;
        g.Host.Pause(true);
        var file = ReadSave(g);
        // Cells with level 0 are empty and are filtered out. An unsaved board thus compares equal
        // to an empty list, whether the snapshot holds no cells or only blank ones.
        var kept = file.snapshot.data.Where(c => c.level != 0).Select(c => (c.col, c.row, c.level));
        (int, int, int)[] expected = saved ? [(0, 0, 3), (0, 1, 4), (1, 0, 5)] : [];
        Assert.Equal(expected, kept);
        // Kept on purpose, though a pause could push the board onto the undo history to save it: the
        // save takes the board as it stands, and the history stays the player's own moves, so an undo
        // after coming back takes back the last move, not the pause (the next test).
        Assert.Equal(history, g.Game.snapshots.Count);
    }

    [Fact]
    public void An_undo_after_coming_back_takes_back_the_last_move()
    {
        using var g = new TestGame(bestLevel: 9);
        g.Data.data.coins = 5000;
        g.Tap(1);
        g.Settle();
        // Makes sure the drop landed before the pause. Without this, the null check after the undo
        // would also pass if nothing had ever been dropped.
        Assert.NotNull(g.Board.GetItem(1, 0));
        g.Host.Pause(true);
        g.Host.Pause(false);
        g.Scene.Actions.Invoke("Reminders.Answer false");
        g.Host.Run(0.3f);

        g.Game.Back();
        Assert.Null(g.Board.GetItem(1, 0));
        Assert.Empty(g.Game.items);
    }

    /// <summary>
    /// The count is 118 less the best level: 116 leaves 2 and is announced. 117 leaves 1 and 118
    /// leaves 0, and for both no reminder may be stored at all.
    /// </summary>
    [Theory]
    [InlineData(0, "118")]
    [InlineData(110, "8")]
    [InlineData(116, "2")]
    [InlineData(117, null)]
    [InlineData(118, null)]
    public void Paused_with_permission_the_game_leaves_two_reminders_that_count_the_elements_left(int best, string? left)
    {
        Allowed();
        using var g = new TestGame(bestLevel: best, play: false, dataDir: dir);
        g.Data.SetLang("en");
        // Due is computed from the real clock during the pause, so it can't be compared exactly.
        // Times taken just before and just after the pause bound it, each shifted by the delay:
        // 86400 s is one day, 259200 s three.
        var before = DateTime.UtcNow;
        g.Host.Pause(true);
        var after = DateTime.UtcNow;
        var stored = Stored();
        if (left is null)
        {
            Assert.Empty(stored);
            return;
        }
        Assert.Equal(["notif-id-1", "notif-id-2"], stored.Select(n => n.Identifier));
        Assert.All(stored, n => Assert.Equal(("The elements miss you", $"{left} elements are still waiting to be discovered. Come back and merge!{Symbols}"), (n.Title, n.Body)));
        Assert.InRange(stored[0].Due, before.AddSeconds(86400), after.AddSeconds(86400));
        Assert.InRange(stored[1].Due, before.AddSeconds(259200), after.AddSeconds(259200));
    }

    /// <summary>
    /// The same body goes out after one day and after three, so it may count what is left to find
    /// but must not tell how long the board has waited. Words for spans of time, as word beginnings.
    /// </summary>
    [Theory]
    [InlineData("en", "day hour week")]
    [InlineData("es", "día dia hora semana")]
    [InlineData("fr", "jour heure semaine")]
    [InlineData("de", "tag stund woche")]
    [InlineData("it", "giorn settiman ore")]
    [InlineData("pt", "dia hora semana")]
    public void Every_language_s_reminders_count_the_elements_left_and_claim_no_time_away(string lang, string timeWords)
    {
        Allowed();
        using var g = new TestGame(bestLevel: 110, play: false, dataDir: dir);
        g.Data.SetLang(lang);
        var before = DateTime.UtcNow;
        g.Host.Pause(true);
        var after = DateTime.UtcNow;
        var stored = Stored();
        Assert.Equal(["notif-id-1", "notif-id-2"], stored.Select(n => n.Identifier));
        Assert.InRange(stored[0].Due, before.AddDays(1), after.AddDays(1));
        Assert.InRange(stored[1].Due, before.AddDays(3), after.AddDays(3));
        foreach (var n in stored)
        {
            Assert.Equal(g.Data.Lang("_notifications_title"), n.Title);
            // Ordinal compares code unit by code unit. A culture-aware comparison may ignore the
            // invisible variation selectors in Symbols and so accept a body that lacks them.
            Assert.EndsWith(Symbols, n.Body, StringComparison.Ordinal);
            // 118 - 110 elements are left, and that is the only number said.
            Assert.Equal("8", string.Concat(n.Body.Where(char.IsAsciiDigit)));
            // The inverted mark is split off too, or a Spanish word that follows it would not
            // begin with its first letter and would escape the prefix test.
            var words = n.Body.Split([' ', ',', '.', '!', '¡', '?'], StringSplitOptions.RemoveEmptyEntries).Select(w => w.ToLowerInvariant());
            // Matching the beginning of a word covers inflected forms, so "hora" also catches
            // "horas". Searching inside words would be too broad: the Italian "ore" also sits in
            // "colore".
            var claims = words.Where(w => timeWords.Split(' ').Any(t => w.StartsWith(t, StringComparison.Ordinal))).ToList();
            Assert.True(claims.Count == 0, $"{lang}: '{n.Body}' tells a time away ({string.Join(", ", claims)})");
        }
    }

    [Fact]
    public void Every_language_says_the_number_of_elements_left_where_its_one_3_stands()
    {
        // Body puts the number of elements left in place of each 3 in the text; 118 - 110 gives 8
        // in both spots. Nothing else marks the place, which is why the loop below requires each
        // translation to hold a single digit, and that digit a 3.
        Assert.Equal("8 of 8 left" + Symbols, Reminders.Body("3 of 3 left", 110));
        foreach (var lang in Vorkana.Game.GameContent.Load().Langs)
        {
            // A language without the key yields an empty text, which has no digit and so fails the
            // assertion with that language's code.
            var text = lang.Find(Reminders.BodyKey) ?? "";
            Assert.True(text.Count(char.IsAsciiDigit) == 1 && text.Contains('3'), $"{lang.code}: '{text}' should hold one digit, the 3");
        }
    }

    /// <summary>Runs frames and counts the times the permission question comes up; it must never come up outside the menu.</summary>
    private static int QuestionsOver(TestGame g, float seconds)
    {
        // Counts changes from hidden to shown, not frames on which the popup is visible. A
        // question that is already open when the call begins therefore counts 0, which callers
        // rely on. A second is taken as 60 frames.
        var prompt = g.UI.GetPopUp("Notifications")!;
        var opened = 0;
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            var before = prompt.ActiveSelf;
            g.Step();
            if (prompt.ActiveSelf && !before)
            {
                opened++;
                Assert.Equal(State.MENU, g.UI.state);
                // An X of 0 is the menu's place once it has slid in. Together with the list of
                // open popups this proves that the question came up with the menu at rest and
                // nothing else open.
                Assert.Equal(0f, g.UI.menu.LocalPosition.X);
                Assert.Equal(["Notifications"], g.UI.openedPopups.Select(p => p.Name));
            }
        }
        return opened;
    }

    /// <summary>
    /// Covers both answers and both ways home, with and without the follow invitation in front. The
    /// first game goes through asking and answering; the second opens the same folder to show that
    /// the answer outlives the run.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_permission_question_waits_for_the_menu_at_rest_and_is_put_once(bool allow, bool invitedToFollow)
    {
        using (var g = new TestGame(bestLevel: 5, dataDir: dir))
        {
            // Sent away while a drop is still settling: the question is due, but not over the board.
            g.Tap(2);
            // Guards the setup: if the drop had already come to rest, the pause would no longer
            // test the case of a moving board.
            Assert.True(g.Game.Settling);
            g.Host.Pause(true);
            Assert.False(g.UI.IsShowing("Notifications"));
            g.Host.Pause(false);
            Assert.Equal(0, QuestionsOver(g, 2f));
            Assert.False(g.Game.Settling);
            // Pauses again now that the board is at rest. The question must still hold back, since
            // the player is in a game and not in the menu.
            g.Host.Pause(true);
            g.Host.Pause(false);
            Assert.Equal(0, QuestionsOver(g, 0.5f));
            Assert.Empty(g.Host.Notifications.Scheduled);

            // Home: the question comes once the menu has slid in, or once the follow invitation has gone.
            if (invitedToFollow)
            {
                g.GiveLinks();
                // The sixth return is one that invites, so Exit brings up the follow popup, and
                // the question has to wait until it is closed.
                g.Data.Prefs.SetInt("game_play_exit", 5);
                g.UI.Exit();
                Assert.Equal(0, QuestionsOver(g, 1f));
                Assert.True(g.UI.IsShowing("Follow"));
                g.UI.ClosePopup("Follow");
            }
            else
            {
                g.UI.Exit();
            }
            Assert.Equal(1, QuestionsOver(g, 1f));

            // Sent away again before answering: still one question.
            g.Host.Pause(true);
            g.Host.Pause(false);
            Assert.Equal(0, QuestionsOver(g, 0.5f));
            // The count above shows that the popup did not reopen; this shows that it was not
            // entered a second time in the list of open popups either.
            Assert.Single(g.UI.openedPopups, p => p.Name == "Notifications");

            g.Scene.Actions.Invoke(allow ? "Reminders.Answer true" : "Reminders.Answer false");
            Assert.Equal(0, QuestionsOver(g, 0.5f));
            Assert.False(g.UI.IsShowing("Notifications"));
            g.UI.Play();
            g.Host.Run(0.5f);
            g.Host.Pause(true);
            // Asked in the menu, answered before leaving: this pause already follows the answer.
            Assert.Equal(allow ? 2 : 0, g.Host.Notifications.Scheduled.Count);
            g.Host.Pause(false);
            g.UI.Exit();
            // Going home again after an answer must not bring the question back, and a refusal
            // counts as an answer just like a permission.
            Assert.Equal(0, QuestionsOver(g, 1f));
            g.Host.Quit();
        }
        // A new game on the same folder: the stored answer alone decides whether the pause leaves
        // two reminders or none, and the menu does not ask again.
        using (var g = new TestGame(bestLevel: 5, dataDir: dir))
        {
            g.Host.Pause(true);
            Assert.Equal(allow ? 2 : 0, g.Host.Notifications.Scheduled.Count);
            g.Host.Pause(false);
            g.UI.Exit();
            Assert.Equal(0, QuestionsOver(g, 1f));
        }
    }

    [Fact]
    public void Reminders_are_taken_back_on_coming_back_and_at_the_next_start()
    {
        Allowed();
        using (var g = new TestGame(bestLevel: 5, dataDir: dir))
        {
            g.Host.Pause(true);
            Assert.Equal(2, Stored().Count);
            g.Host.Pause(false);
            Assert.Empty(Stored());
            // Leaves two reminders behind and quits without coming back, so it falls to the next
            // start to remove them.
            g.Host.Pause(true);
            g.Host.Quit();
        }
        Assert.Equal(2, Stored().Count);
        using (var g = new TestGame(bestLevel: 5, dataDir: dir, play: false))
        {
            // Looks at both the running service and the file, as clearing just the list in memory
            // would let the reminders return at a later start.
            Assert.Empty(g.Host.Notifications.Scheduled);
            Assert.Empty(Stored());
        }
    }

    [Fact]
    public void A_damaged_reminders_file_is_kept_aside_and_counts_as_never_asked()
    {
        var path = Path.Combine(dir, FileNotificationService.FileName);
        // The JSON breaks off inside a reminder, after a permission that could still be read. The
        // service must not pick up that part: the permission counts as undetermined and the list
        // as empty.
        File.WriteAllText(path, "{ \"permission\": \"Authorized\", \"reminders\": [ { \"identifier\": ");
        var warnings = new List<string>();
        var service = new FileNotificationService(dir, new Log((_, line) => warnings.Add(line)));
        Assert.Equal(NotificationPermission.NotDetermined, service.Permission);
        Assert.Empty(service.Scheduled);
        Assert.Single(Directory.GetFiles(dir, FileNotificationService.FileName + ".damaged-*"));
        Assert.Contains(warnings, w => w.Contains(FileNotificationService.FileName));

        // A new answer has to be stored as usual after the damage, so a second service reading the
        // folder finds it.
        service.SetPermission(true);
        Assert.Equal(NotificationPermission.Authorized, new FileNotificationService(dir, Quiet).Permission);
    }
}
