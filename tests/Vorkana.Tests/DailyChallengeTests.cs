/*
 * Plays the daily challenge through a TestGame whose date is passed in as today, so no result
 * hangs on the real clock. PlayDaily and PlayNormal start a game from the menu and settle it; the
 * tests then place tiles, set a score and leave with Exit. Tests that span a restart open a second
 * TestGame on the same data folder once the first is disposed, and delete the folder themselves.
 * The seed and streak rules are also checked directly on DailyChallenge, without a game.
 */
using System.Globalization;
using Vorkana.Game.Progress;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>The day's challenge: its seed from the date, its board kept apart from the normal game's, its best and streak.</summary>
public sealed class DailyChallengeTests
{
    /// <summary>
    /// Mid-morning, so that adding 10 or 12 hours in the tests still stays on the same day.
    /// </summary>
    private static readonly DateTime Christmas = new(2026, 12, 25, 9, 30, 0, DateTimeKind.Local);

    [Theory]
    // Every player's game of the day comes from these: they must never change.
    [InlineData("2026-12-25", 1294219629)]
    [InlineData("2026-12-26", 1243886772)]
    [InlineData("2027-01-01", 1431789288)]
    [InlineData("2000-02-29", 1977648282)]
    [InlineData("1999-12-31", 2017215234)]
    public void A_day_always_gives_the_same_seed(string day, int seed) => Assert.Equal(seed, DailyChallenge.SeedOf(day));

    [Fact]
    public void Every_day_of_some_years_has_a_seed_of_its_own_and_its_text_does_not_follow_the_culture()
    {
        var seeds = new Dictionary<int, string>();
        // Covers 2025 to 2030, which is 2191 days with the leap day of 2028.
        for (var d = new DateTime(2025, 1, 1); d.Year < 2031; d = d.AddDays(1))
        {
            var day = DailyChallenge.DayOf(d);
            // TryAdd fails when the seed is already there, and the message then names both days
            // that share it.
            Assert.True(seeds.TryAdd(DailyChallenge.SeedOf(day), day), $"{day} has the seed of {seeds.GetValueOrDefault(DailyChallenge.SeedOf(day))}");
        }
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A calendar of another culture would write another year.
            CultureInfo.CurrentCulture = new CultureInfo("th-TH");
            // The Thai culture uses the Buddhist calendar, in which 2026 is 2569, so a
            // culture-bound format would show here.
            Assert.Equal("2026-12-25", DailyChallenge.DayOf(Christmas));
        }
        finally
        {
            // Put back even after a failed assertion, or code that runs later in the same context
            // would format in Thai.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>Starts the day's challenge from the menu and settles its start.</summary>
    private static void PlayDaily(TestGame g)
    {
        g.UI.PlayDaily();
        StartSettled(g);
    }

    private static void PlayNormal(TestGame g)
    {
        g.UI.Play();
        StartSettled(g);
    }

    /// <summary>
    /// Runs 1.1 seconds for the opening to play out. If the start window is showing by then, it
    /// picks start 0 and steps the game so the choice takes effect; otherwise the game is already
    /// under way and nothing more is done.
    /// </summary>
    private static void StartSettled(TestGame g)
    {
        g.Host.Run(1.1f);
        if (g.UI.IsShowing("Start"))
        {
            g.Queue.Generate(0);
            g.Step();
        }
    }

    /// <summary>
    /// Draws tiles by advancing the queue and reading the one at index 1 each time, joined into one
    /// string for comparing. It uses the tiles up: a second call goes on from where the first
    /// stopped.
    /// </summary>
    private static string Tiles(TestGame g, int count = 30) =>
        string.Concat(Enumerable.Range(0, count).Select(_ => { g.Queue.Move(); return g.Queue.next[1]; }));

    /// <summary>
    /// A fresh game for each call, so equal results can come only from the date and not from shared
    /// state. The run seed is passed in to show that it plays no part.
    /// </summary>
    private static string DailyTiles(int seed, DateTime today)
    {
        using var g = new TestGame(seed: seed, bestLevel: 9, play: false, today: today);
        PlayDaily(g);
        return Tiles(g);
    }

    [Fact]
    public void Two_games_of_the_same_day_draw_the_same_tiles_whatever_the_run_seed_and_another_day_other_tiles()
    {
        var first = DailyTiles(1, Christmas);
        // Another run seed and 21:30 instead of 9:30, but the same date.
        Assert.Equal(first, DailyTiles(777, Christmas.AddHours(12)));
        Assert.NotEqual(first, DailyTiles(1, Christmas.AddDays(1)));
    }

    [Fact]
    public void A_daily_played_between_leaves_the_normal_games_tiles_as_the_seed_gives_them()
    {
        using var g = new TestGame(seed: 1, bestLevel: 9, play: false, today: Christmas);
        PlayDaily(g);
        // Ten tiles are drawn in the daily first; if both games drew from one running sequence,
        // the normal game would start ten tiles late.
        Tiles(g, 10);
        g.UI.Exit();
        PlayNormal(g);
        // What seed 1 always plays (the seed tests' table).
        Assert.Equal("135433614122654245561135252564", Tiles(g));
    }

    [Fact]
    public void The_daily_and_the_normal_game_each_continue_as_they_were_left_also_after_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("vorkana-daily-").FullName;
        try
        {
            // Declared outside the using blocks so that the second game, after the restart, can be
            // compared with the boards of the first.
            int[][] normal, daily;
            using (var g = new TestGame(bestLevel: 9, play: false, dataDir: folder, today: Christmas))
            {
                PlayNormal(g);
                g.Place([3, 5], [2]);
                g.Data.Score = 120;
                normal = g.Levels();
                g.UI.Exit();

                PlayDaily(g);
                // The normal board was left with tiles on it, so an empty one here shows that
                // nothing leaked across.
                Assert.All(g.Levels(), row => Assert.All(row, l => Assert.Equal(0, l)));
                g.Place([7, 0, 4]);
                g.Data.Score = 480;
                daily = g.Levels();
                g.UI.Exit();
                Assert.Equal("_daily_continue", DailyLabel(g));

                // Goes back and forth once within the same run, before the restart checks the same
                // thing from disk.
                PlayNormal(g);
                Assert.Equal(normal, g.Levels());
                Assert.Equal(120, g.Data.Score);
                g.UI.Exit();
                PlayDaily(g);
                Assert.Equal(daily, g.Levels());
                Assert.Equal(480, g.Data.Score);
                g.UI.Exit();
            }
            // The normal save holds the normal board alone; the daily's is in its own file.
            using (var stream = File.OpenRead(Path.Combine(folder, SaveFile.FileName)))
            {
                // 120 is the normal game's score and 480 the daily's, so the number tells which
                // board was saved.
                Assert.Equal(120, SaveFile.Read(stream).snapshot.score);
            }
            // The first game is disposed by now, so this one knows only what is in the folder. It
            // is 19:30 on the same day.
            using (var g = new TestGame(bestLevel: 9, play: false, dataDir: folder, today: Christmas.AddHours(10)))
            {
                Assert.Equal("_daily_continue", DailyLabel(g));
                PlayDaily(g);
                Assert.Equal(daily, g.Levels());
                g.UI.Exit();
                PlayNormal(g);
                Assert.Equal(normal, g.Levels());
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Reads the text's language key and not the shown words, so the check does not depend on the
    /// language.
    /// </summary>
    private static string DailyLabel(TestGame g) => g.UI.menu.Find("Daily/Text")!.GetComponent<LangText>()!.key;

    [Fact]
    public void The_next_day_offers_a_new_daily_and_drops_the_old_board_but_keeps_the_day_played()
    {
        var folder = Directory.CreateTempSubdirectory("vorkana-daily-").FullName;
        try
        {
            using (var g = new TestGame(bestLevel: 9, play: false, dataDir: folder, today: Christmas))
            {
                PlayDaily(g);
                g.Place([7, 0, 4]);
                g.Data.Score = 300;
                g.UI.Exit();
                Assert.Equal(300, g.Data.Daily.Best);
            }
            // One minute past midnight on the 26th: the date decides, not 24 hours having passed.
            using (var g = new TestGame(bestLevel: 9, play: false, dataDir: folder, today: Christmas.AddDays(1).Date.AddMinutes(1)))
            {
                Assert.Equal("_daily", DailyLabel(g));
                Assert.Equal(0, g.Data.Daily.Best);
                Assert.Equal(["2026-12-25"], g.Data.Daily.PlayedDays());
                // Not played today yet: yesterday's streak still stands.
                Assert.Equal(1, g.Data.Daily.Streak());
                PlayDaily(g);
                Assert.All(g.Levels(), row => Assert.All(row, l => Assert.Equal(0, l)));
                // The new daily is seeded from the new date, not from the one the old file was
                // written under.
                Assert.Equal(DailyChallenge.SeedOf("2026-12-26"), g.Scene.Random.Seed);
            }
            using var stream = File.OpenRead(Path.Combine(folder, DailyChallenge.FileName));
            // Read after the game is disposed: the old board of 7, 0, 4 must be gone from the file
            // as well as from the screen.
            Assert.False(SaveFile.Read(stream).HasSavedGame);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_days_best_is_the_highest_score_of_its_games()
    {
        using var g = new TestGame(bestLevel: 9, play: false, today: Christmas);
        PlayDaily(g);
        g.Place([7, 0, 4]);
        g.Data.Score = 900;
        g.UI.Exit();
        PlayDaily(g);
        // Played again from its first tile, and ended lower.
        g.UI.Restart();
        StartSettled(g);
        Assert.Equal(DailyChallenge.SeedOf("2026-12-25"), g.Scene.Random.Seed);
        g.Place([2]);
        // Lower than the 900 from before, so a best that merely followed the latest game would
        // drop to 250.
        g.Data.Score = 250;
        g.UI.Exit();
        Assert.Equal(900, g.Data.Daily.Best);
        // Reports a finished score directly, without playing: a higher one raises the best, and
        // the day is still listed once.
        g.Data.Daily.Finished(1400);
        Assert.Equal(1400, g.Data.Daily.Best);
        Assert.Equal(["2026-12-25"], g.Data.Daily.PlayedDays());
        // The normal game's record is not the day's.
        Assert.False(g.Data.data.HasSavedGame);
    }

    [Fact]
    public void A_damaged_daily_file_is_kept_aside_and_the_normal_save_is_untouched()
    {
        var folder = Directory.CreateTempSubdirectory("vorkana-daily-").FullName;
        try
        {
            using (var g = new TestGame(bestLevel: 9, play: false, dataDir: folder, today: Christmas))
            {
                PlayNormal(g);
                g.Place([3, 5]);
                g.UI.Exit();
            }
            File.WriteAllText(Path.Combine(folder, DailyChallenge.FileName), "not a save");
            using (var g = new TestGame(bestLevel: 9, play: false, dataDir: folder, today: Christmas))
            {
                Assert.Equal("_daily", DailyLabel(g));
                // The damaged file must still exist under a longer name that starts with the
                // daily's name and a dot, with its content unchanged.
                Assert.Contains(Directory.GetFiles(folder), f => Path.GetFileName(f).StartsWith(DailyChallenge.FileName + ".", StringComparison.Ordinal)
                    && File.ReadAllText(f) == "not a save");
                PlayNormal(g);
                // Column 0 holds the two placed tiles from the bottom up, and zeros stand for
                // empty cells.
                Assert.Equal([3, 5, 0, 0, 0], g.Levels()[0]);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// A streak may end today or yesterday, so the 24th alone gives 1 and the 23rd alone gives 0. A
    /// gap stops the count: the 21st before the 23rd to 25th adds nothing. Order, repeated days and
    /// text that is no date do not matter, as the row with garbage still gives 3.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("2026-12-25", 1)]
    [InlineData("2026-12-24", 1)]
    [InlineData("2026-12-23", 0)]
    [InlineData("2026-12-23,2026-12-24,2026-12-25", 3)]
    [InlineData("2026-12-22,2026-12-23,2026-12-24", 3)]
    [InlineData("2026-12-21,2026-12-23,2026-12-24,2026-12-25", 3)]
    [InlineData("2026-12-25,2026-12-24,2026-12-24,garbage,2026-12-23", 3)]
    [InlineData("2026-12-20,2026-12-21,2026-12-22", 0)]
    [InlineData("2025-12-31,2026-01-01", 2)]
    public void The_streak_counts_the_days_in_a_row_up_to_today_or_yesterday(string played, int streak)
    {
        // Only the row across the new year needs another today; the others are judged from the
        // 25th. An empty string splits into no days at all, not into one empty day.
        var today = played.StartsWith("2025-12-31", StringComparison.Ordinal) ? new DateTime(2026, 1, 1) : Christmas;
        Assert.Equal(streak, DailyChallenge.StreakOf(played.Split(',', StringSplitOptions.RemoveEmptyEntries), today));
    }

    /// <summary>A daily given up for a new one goes into the history as the day's game, a normal game as a normal one.</summary>
    [Fact]
    public void A_finished_daily_is_kept_in_the_history_as_a_daily()
    {
        using var g = new TestGame(seed: 1, bestLevel: 9, play: false, today: Christmas);
        PlayDaily(g);
        g.Tap(2);
        g.Settle();
        // Restarting gives up the running game, and that is what puts it in the history. The same
        // is done for the normal game below.
        g.UI.Restart();
        g.Host.Run(1.1f);
        g.UI.Exit();
        g.Host.Run(1f);
        PlayNormal(g);
        g.Tap(2);
        g.Settle();
        g.UI.Restart();
        g.Host.Run(1.1f);
        // The history holds one JSON object on each line, oldest first, so the order of the kinds
        // is the order of play.
        var kinds = File.ReadAllLines(Path.Combine(g.DataDir, History.FileName))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("kind").GetString());
        Assert.Equal(["daily", "normal"], kinds);
    }
}
