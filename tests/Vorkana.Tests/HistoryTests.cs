/*
 * Checks the history file from both ends: games played through TestGame or the headless runner
 * must leave the right lines, and hand-written files must be read back line by line. The played
 * cases end a game through a popup button, UI.Exit or UI.Restart, then run the host for a second
 * before they look at the file in the game's data folder. The file cases need no game: they write
 * text into a temporary folder of their own, call History.Read or build a History on it, append,
 * and read again. Those folders are deleted in a finally block, so a failed assertion leaves none
 * behind.
 */
using System.Globalization;
using System.Text;
using Vorkana.Desktop;
using Vorkana.Game.Core;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>The history of finished games: when a game is written, what its line holds, and how a damaged file is read.</summary>
public class HistoryTests
{
    /// <summary>
    /// The damaged cases are cut from these two lines by exact text replacement. If a field's
    /// spelling or value changes here, a Replace may match nothing, and its case would then hold a
    /// good line where a damaged one is expected.
    /// </summary>
    private const string Good1 = """{"date":"2026-01-02T10:00:00+01:00","kind":"normal","seed":7,"score":120,"best":6,"moves":30,"merges":20,"chain":3,"seconds":61.5}""";
    private const string Good2 = """{"date":"2026-01-03T10:00:00+01:00","kind":"normal","seed":8,"score":300,"best":8,"moves":50,"merges":40,"chain":4,"seconds":90}""";

    /// <summary>
    /// A missing file counts as no lines, so a test can assert that nothing was written whether or
    /// not the file exists yet.
    /// </summary>
    private static string[] Lines(string dir) =>
        File.Exists(Path.Combine(dir, History.FileName)) ? File.ReadAllLines(Path.Combine(dir, History.FileName)) : [];

    private static void Press(TestGame g, string popup, string button)
    {
        g.UI.GetPopUp(popup)!.Find(button)!.GetComponent<UiButton>()!.Click();
        g.Host.Run(1f);
    }

    /// <summary>Giving a lost game up writes it; playing on after an undo does not, yet.</summary>
    [Theory]
    [InlineData("Restart", 1)]
    [InlineData("Home", 1)]
    [InlineData("Back", 0)]
    public void A_lost_game_is_written_once_when_it_is_given_up(string button, int lines)
    {
        using var g = ScriptedLoss.Play(playSeconds: 10f);
        g.Data.data.coins = 5000;
        Assert.Empty(Lines(g.DataDir));
        Press(g, "NoMoves", button);
        Assert.Equal(lines, Lines(g.DataDir).Length);
        if (lines == 0)
        {
            return;
        }
        var e = History.Parse(Lines(g.DataDir)[0])!;
        // Three moves made two merges, and the longest chain is 1 because no turn merged in more
        // than one step.
        Assert.Equal((HistoryEntry.Normal, 10, 6, 3, 2, 1), (e.Kind, e.Score, e.Best, e.Moves, e.Merges, e.Chain));
        Assert.Equal(g.Host.Scene.Random.Seed, e.Seed);
        Assert.InRange(e.Seconds, 10, 14);
        // ParseExact throws on any other form, so this also pins whole seconds and a numeric
        // offset. Dropping the fraction can only move the date back, which is why zero is a sound
        // lower bound for its age.
        var date = DateTimeOffset.ParseExact(e.Date, "yyyy-MM-ddTHH:mm:sszzz", CultureInfo.InvariantCulture);
        Assert.InRange(DateTimeOffset.Now - date, TimeSpan.Zero, TimeSpan.FromMinutes(5));
        // The offset is compared with the zone's offset at the game's own moment, not at the time
        // of the check, so a clock change between the two does not matter.
        Assert.Equal(TimeZoneInfo.Local.GetUtcOffset(date.UtcDateTime), date.Offset);
        // The next game starts its own count: giving up the empty new board writes nothing more.
        g.UI.Restart();
        g.Host.Run(1f);
        // Only the Restart and Home cases get here, so the count must still be 1.
        Assert.Equal(lines, Lines(g.DataDir).Length);
        Assert.Single(g.Host.Scene.Services.Get<History>().Entries);
    }

    /// <summary>
    /// A 3 dropped on a 3 makes a 4, which gives the first game both its score and its best of 4.
    /// The second game makes a single drop on an empty board, so one move without a merge is enough
    /// for a line.
    /// </summary>
    [Fact]
    public void A_game_replaced_by_a_new_one_is_written_and_a_game_left_with_moves_is_not()
    {
        using var g = new TestGame(bestLevel: 10);
        g.PlaceTile(0, 0, 3);
        g.Queue.next[0] = 3;
        g.Tap(0);
        g.Settle();
        // Home with moves left keeps the game to continue: not finished.
        g.UI.Exit();
        g.Host.Run(1f);
        Assert.Empty(Lines(g.DataDir));
        // A new game from the menu gives the kept one up.
        g.UI.Restart();
        g.Host.Run(1f);
        var e = History.Parse(Assert.Single(Lines(g.DataDir)))!;
        Assert.Equal((4, 4), (e.Score, e.Best));
        // A game given up from the board for a new one, after a drop.
        g.Queue.Generate(0);
        g.Step();
        g.Tap(2);
        g.Settle();
        g.UI.Restart();
        g.Host.Run(1f);
        Assert.Equal(2, Lines(g.DataDir).Length);
        Assert.Equal(1, History.Parse(Lines(g.DataDir)[1])!.Moves);
    }

    /// <summary>
    /// The first turn merges twice and the second once: 2 + 1 gives three merges over two moves,
    /// while the chain stays at the larger turn's 2. Column 2 is used for the second turn so that
    /// its tiles do not touch the 5 left in column 0.
    /// </summary>
    [Fact]
    public void The_longest_chain_is_the_most_steps_of_one_turn()
    {
        using var g = new TestGame(bestLevel: 10);
        // A 3 onto the top 3 makes a 4 (step one), which melts with the 4 under it (step two).
        g.PlaceTile(0, 0, 4);
        g.PlaceTile(0, 1, 3);
        g.Queue.next[0] = 3;
        g.Tap(0);
        g.Settle();
        Assert.Equal(5, g.Board.GetItem(0, 0)!.level);
        // A later one-step turn leaves the longest as it was.
        g.PlaceTile(2, 0, 2);
        g.Queue.next[0] = 2;
        g.Tap(2);
        g.Settle();
        g.UI.Restart();
        g.Host.Run(1f);
        var e = History.Parse(Assert.Single(Lines(g.DataDir)))!;
        Assert.Equal((2, 2, 3), (e.Chain, e.Moves, e.Merges));
    }

    /// <summary>File contents, then the games read and the lines skipped.</summary>
    public static TheoryData<string, string, int, int> Damaged => new()
    {
        { "two good lines", Good1 + "\n" + Good2 + "\n", 2, 0 },
        { "a torn last line", Good1 + "\n" + Good2 + "\n" + Good1[..40], 2, 1 },
        { "a garbage line", Good1 + "\n\u0001garbage{{\n" + Good2 + "\n", 2, 1 },
        { "an empty file", "", 0, 0 },
        { "blank lines", "\n\n" + Good1 + "\r\n\n", 1, 0 },
        { "a wrong type", Good1 + "\n" + Good2.Replace("\"score\":300", "\"score\":\"300\"", StringComparison.Ordinal) + "\n", 1, 1 },
        { "a field missing", Good1.Replace("\"moves\":30,", "", StringComparison.Ordinal) + "\n" + Good2, 1, 1 },
        { "a negative figure", Good1.Replace("\"merges\":20", "\"merges\":-2", StringComparison.Ordinal) + "\n" + Good2, 1, 1 },
        { "not an object", "[1,2,3]\n" + Good2 + "\n\"text\"\n", 1, 2 },
        { "a number too large", Good1.Replace("\"seed\":7", "\"seed\":99999999999", StringComparison.Ordinal) + "\n" + Good2, 1, 1 },
    };

    /// <summary>
    /// Reading must leave the file untouched, damage included, and log the skipped count only when
    /// there is one. The append then matters most where the text has no final newline: written
    /// straight after it, the new game would fuse with the torn piece or with a good last line and
    /// spoil both. So the old text must remain as a prefix, the games read must grow by exactly
    /// one, and the skipped count must not move.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_line_is_skipped_and_counted_and_the_file_is_kept_as_it_was(string what, string text, int read, int skipped)
    {
        var dir = Directory.CreateTempSubdirectory("vorkana-history-").FullName;
        try
        {
            var path = Path.Combine(dir, History.FileName);
            File.WriteAllText(path, text);
            var logged = new List<string>();
            var log = new Log((_, line) => logged.Add(line));
            var got = History.Read(dir, log);
            Assert.True(read == got.Entries.Count, what);
            Assert.Equal(skipped, got.Skipped);
            Assert.Equal(skipped > 0, logged.Any(l => l.Contains($"{skipped} damaged line", StringComparison.Ordinal)));
            Assert.Equal(text, File.ReadAllText(path));

            // A game added after it starts a line of its own and loses nothing before it.
            var history = new History(dir, log);
            // Fields left unset here are written with their defaults, and the line must still be
            // accepted when read back.
            history.Append(new HistoryEntry { Date = "2026-02-01T00:00:00+00:00", Score = 5, Best = 2, Moves = 1 });
            Assert.StartsWith(text, File.ReadAllText(path), StringComparison.Ordinal);
            var again = History.Read(dir, log);
            Assert.Equal(read + 1, again.Entries.Count);
            Assert.Equal(skipped, again.Skipped);
            Assert.Equal(5, again.Entries[^1].Score);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Size alone makes this file unreadable, as it is built from good lines only. It must be moved
    /// whole, not cut or dropped, and the History that moved it must still be able to append.
    /// </summary>
    [Fact]
    public void A_history_that_cannot_be_read_is_moved_aside_and_a_new_one_begun()
    {
        var dir = Directory.CreateTempSubdirectory("vorkana-history-").FullName;
        try
        {
            var path = Path.Combine(dir, History.FileName);
            var big = new StringBuilder();
            // The loop stops at the first length above the limit. The text is plain ASCII, so its
            // characters count the same as the bytes on disk.
            while (big.Length <= AtomicFile.MaxBytes)
            {
                big.Append(Good1).Append('\n');
            }
            File.WriteAllText(path, big.ToString());
            var history = new History(dir, new Log());
            Assert.Empty(history.Entries);
            var aside = Assert.Single(Directory.GetFiles(dir, History.FileName + ".damaged-*"));
            Assert.Equal(big.ToString(), File.ReadAllText(aside));
            history.Append(new HistoryEntry { Score = 1 });
            Assert.Single(History.Read(dir, new Log()).Entries);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// One seed covers the whole run, so the three entries must carry the same 5.
    /// </summary>
    [Fact]
    public void The_headless_player_leaves_a_line_for_every_game()
    {
        var dir = Directory.CreateTempSubdirectory("vorkana-history-").FullName;
        try
        {
            var output = new StringWriter();
            var exit = HeadlessRunner.Run(new HostOptions { Headless = true, Autoplay = true, Games = 3, Seed = 5, DataDirectory = dir }, output, new StringWriter());
            Assert.Equal(0, exit);
            var read = History.Read(dir, new Log());
            Assert.Equal(0, read.Skipped);
            Assert.Equal(3, read.Entries.Count);
            Assert.All(read.Entries, e => Assert.True(e.Moves > 0 && e.Score > 0 && e.Best > 0 && e.Seed == 5, History.Line(e).Length.ToString(CultureInfo.InvariantCulture)));
            // The mean worked out from the file must match the one the runner prints, to one
            // decimal, which ties the saved scores to the run's own report.
            Assert.Contains($"mean score {read.Entries.Average(e => e.Score).ToString("F1", CultureInfo.InvariantCulture)}", output.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
