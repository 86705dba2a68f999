/*
 * Checks that preferences survive from one run to the next, that an unreadable file is set aside
 * instead of stopping the game, and that a failing write does no more than leave a log line. The
 * first two tests work on the store alone, opening it again over the same folder to play the part
 * of the next run. The last one runs a whole game over a folder that refuses writes, then lifts
 * the obstacle and looks at what reaches the disk.
 */
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

public class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own folder and log.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vorkana-prefs-").FullName;
    private readonly List<string> log = [];

    /// <summary>
    /// Values seen through a second store can only have come from the file, as the two share
    /// nothing but the folder and the log list.
    /// </summary>
    private PreferenceStore Open() => new(dir, new Log((_, line) => log.Add(line)));

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Values_come_back_in_the_next_run_and_defaults_fill_the_gaps()
    {
        var prefs = Open();
        Assert.Equal(1, prefs.GetInt("sfx", 1));
        Assert.Equal("en", prefs.GetString("lang", "en"));
        prefs.SetInt("sfx", 0);
        prefs.SetString("lang", "pt");
        prefs.SetString("wikipedia_elements", "1,2,ä,\"quoted\"");

        // Nothing was saved or closed explicitly, so each Set call must already have written the
        // file.
        var again = Open();
        Assert.Equal(0, again.GetInt("sfx", 1));
        Assert.Equal("pt", again.GetString("lang"));
        Assert.Equal("1,2,ä,\"quoted\"", again.GetString("wikipedia_elements"));
        Assert.False(again.HasKey("music"));
        // Writes go through a temporary file, which must not stay behind.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"ints\": {\"sfx\": \"loud\"}}")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_damaged_file_reads_as_empty_and_is_kept_aside(string content)
    {
        // The cases are broken JSON, valid JSON with a word where a number belongs, valid JSON of
        // the wrong shape, and an empty file.
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), content);
        var prefs = Open();
        Assert.Equal(7, prefs.GetInt("sfx", 7));
        // Exactly one copy is kept, with its content unchanged, and the log names its path so that
        // a player can find it.
        var aside = Assert.Single(Directory.GetFiles(dir, PreferenceStore.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log, l => l.Contains(aside));
        prefs.SetInt("sfx", 1);
        // The damaged file must not block later writes: a new value is stored and read back by
        // another store.
        Assert.Equal(1, Open().GetInt("sfx"));
    }

    [Theory]
    [InlineData("a folder at its temporary name")]
    [InlineData("read-only data folder")]
    public void A_preference_write_that_fails_is_logged_once_and_the_game_goes_on(string how)
    {
        var file = Path.Combine(dir, PreferenceStore.FileName);
        // Undoes whichever obstacle the case sets up. It is called in the middle of the test and
        // again from the finally block.
        Action writable;
        if (how == "a folder at its temporary name")
        {
            // Not empty, so it cannot be cleared away as a stale temporary file.
            var temp = AtomicFile.TempPath(file);
            Directory.CreateDirectory(Path.Combine(temp, "inside"));
            writable = () => Directory.Delete(temp, recursive: true);
        }
        else
        {
            // The superuser writes through a read-only mode, so only the folder case can fail for it.
            if (Environment.IsPrivilegedProcess || OperatingSystem.IsWindows())
            {
                return;
            }
            // Reading and entering the folder stay allowed, so the game can start but cannot
            // create files there.
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            var folder = dir;
            writable = () =>
            {
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }
            };
        }
        try
        {
            using var g = new TestGame(dataDir: dir, play: false);

            // A first run: the terms come up, and the game starts from them.
            Assert.True(g.UI.IsShowing("Terms"));
            // Neither key was on disk, so both defaults of 1 are held in memory although they
            // could not be written.
            Assert.Equal((1, 1), (g.Data.Prefs.GetInt("sfx"), g.Data.Prefs.GetInt("music")));
            g.UI.ClosePopup("Terms");
            g.Host.Run(1.1f);
            g.Tap(2);
            g.Settle();
            Assert.Equal(State.GAME, g.UI.state);
            Assert.Equal(1, g.Board.GetItem(2, 0)?.level);

            // The bonus, whose day cannot be written, is still paid once in this run.
            g.Data.data.level = 5;
            // With the day forgotten, the check below offers the bonus again.
            g.Data.Prefs.DeleteKey("bonus_day");
            EventManager.THIS.CheckInit();
            Assert.True(g.UI.IsShowing("DailyBonus"));
            var coins = g.Data.data.coins;
            g.Scene.Actions.Invoke("EventManager.ClaimDailyBonus");
            g.Host.Run(1.5f);
            // The claimed day exists in memory alone, and a second check must still find it there.
            EventManager.THIS.CheckInit();
            Assert.False(g.UI.IsShowing("DailyBonus"));
            Assert.Equal(coins + g.Data.GetProductPrice("_daily_bonus"), g.Data.data.coins);

            // Many writes have failed by now, yet one line reports them, and not as an error.
            Assert.Single(g.Logged, l => l.Contains(PreferenceStore.FileName) && l.Contains("could not be written"));
            Assert.DoesNotContain(g.Logged, l => l.StartsWith("Error") && l.Contains(PreferenceStore.FileName));
            Assert.False(File.Exists(AtomicFile.TempPath(file)));

            // Writable again: the next write, even of an unchanged value, stores everything kept meanwhile.
            writable();
            // Already undone, so the finally block gets an empty action; deleting the temporary
            // folder a second time would throw.
            writable = () => { };
            g.Data.Prefs.SetInt("sfx", 1);
            var again = Open();
            // The default of -1 cannot be taken for today, so a bonus day missing from the file
            // fails here.
            Assert.Equal((1, 1, EventManager.THIS.CurrDay()), (again.GetInt("sfx"), again.GetInt("music"), again.GetInt("bonus_day", -1)));
            Assert.Equal(g.Data.GetLang(), again.GetString("lang"));
        }
        finally
        {
            // Also needed when an assertion fails, because Dispose could not delete a folder that
            // is still read-only.
            writable();
        }
    }
}
