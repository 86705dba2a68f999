/*
 * Checks that a data folder serves one running game at a time, both by launching the built game as
 * separate processes and by calling DataFolderLock inside the test process. The process tests
 * start with StartPlaying, which returns only once a save exists, so the folder is known to be in
 * use before another launch is tried. Comparing Listing before and after a step shows whether that
 * step touched the folder. Other tests cover a lock name occupied by something else and the
 * language of the FolderInUse notice. xUnit builds a new instance per case, so each case has its
 * own temporary folder, removed by Dispose.
 */
using System.Globalization;
using Vorkana.Desktop;
using Vorkana.Game.Progress;
using Vorkana.Tests.Window;

namespace Vorkana.Tests;

/// <summary>One game per data folder: the built game started twice on one folder, and the lock itself.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string work = Directory.CreateTempSubdirectory("vorkana-lock-").FullName;

    /// <summary>
    /// Not created along with the work folder: tests that plant files or take the lock themselves
    /// create it first, the others leave that to the launched game.
    /// </summary>
    private string Dir => Path.Combine(work, "data");

    public void Dispose() => Directory.Delete(work, true);

    [Theory]
    [InlineData("as given")]
    [InlineData("with a trailing slash")]
    [InlineData("through a linked folder")]
    public void A_second_headless_run_on_a_folder_in_use_exits_with_status_4_and_touches_no_file(string how)
    {
        // Disposal kills with SIGKILL, which ends even a stopped process, so a failed assertion
        // before CONT leaves no frozen game behind.
        using var first = StartPlaying(Dir);
        // Held still, so anything that changes in the folder is the second run's doing.
        Signal(first, "STOP");
        var before = Listing(Dir);
        // Three spellings of one folder: the second run must be refused for the folder it reaches,
        // not for matching path text. The link sits beside the data folder, so it does not show up
        // in the listing.
        var path = how switch
        {
            "with a trailing slash" => Dir + Path.DirectorySeparatorChar,
            "through a linked folder" => Link(Path.Combine(work, "link"), Dir),
            _ => Dir,
        };
        using (var second = GameProcess.Start(null, "--headless", "--autoplay", "--games", "2", "--seed", "5", "--data-dir", path))
        {
            Assert.True(second.WaitForExit(Patience), second.Output);
            Assert.True(second.ExitCode == Program.ExitFolderInUse, $"status {second.ExitCode}:\n{second.Output}");
            Assert.Contains("Vorkana is already running with this data folder", second.Output);
        }
        Assert.Equal(before, Listing(Dir));
        Signal(first, "CONT");
        Assert.False(first.HasExited, first.Output);
    }

    [Fact]
    public void A_killed_game_leaves_the_folder_free_and_a_scratch_run_is_never_stopped()
    {
        using var first = StartPlaying(Dir);
        // Without --data-dir the run gets a scratch folder of its own, so it must finish normally
        // while the first game still holds Dir.
        using (var scratch = GameProcess.Start(null, "--headless", "--autoplay", "--games", "1", "--seed", "6"))
        {
            Assert.True(scratch.WaitForExit(Patience), scratch.Output);
            Assert.True(scratch.ExitCode == 0, $"a run in its own scratch folder ended with status {scratch.ExitCode}:\n{scratch.Output}");
        }
        first.Dispose(); // SIGKILL: no quit path runs, the system lets go of the lock
        // The lock file outlives the killed game, so the next launch succeeds only if a leftover
        // file alone does not count as a held lock.
        Assert.True(File.Exists(Path.Combine(Dir, DataFolderLock.FileName)));
        using var third = GameProcess.Start(null, "--headless", "--autoplay", "--games", "1", "--seed", "7", "--data-dir", Dir);
        Assert.True(third.WaitForExit(Patience), third.Output);
        Assert.True(third.ExitCode == 0, $"status {third.ExitCode} after the first game was killed:\n{third.Output}");
    }

    [Fact]
    public void The_lock_is_one_holder_at_a_time_and_free_again_once_let_go()
    {
        Directory.CreateDirectory(Dir);
        var held = DataFolderLock.Take(Dir);
        Assert.Equal(DataFolderLockState.Held, held.State);
        // Both attempts come from the same process, so the lock must also shut out a second taker
        // there, not just another process.
        using (var again = DataFolderLock.Take(Dir))
        {
            Assert.Equal(DataFolderLockState.InUse, again.State);
        }
        // The refused attempt did not take the first one's lock away.
        using (var third = DataFolderLock.Take(Dir))
        {
            Assert.Equal(DataFolderLockState.InUse, third.State);
        }
        held.Dispose();
        using var after = DataFolderLock.Take(Dir);
        Assert.Equal(DataFolderLockState.Held, after.State);
    }

    [Theory]
    [InlineData("a link to a file not there yet")]
    [InlineData("a link to a file of the player's")]
    [InlineData("a folder")]
    public void A_lock_file_name_taken_by_something_else_is_never_followed_and_the_game_refuses(string what)
    {
        Directory.CreateDirectory(Dir);
        var lockPath = Path.Combine(Dir, DataFolderLock.FileName);
        var outside = Path.Combine(work, "outside.txt");
        switch (what)
        {
            case "a folder":
                Directory.CreateDirectory(lockPath);
                break;
            case "a link to a file of the player's":
                File.WriteAllText(outside, "mine");
                File.CreateSymbolicLink(lockPath, outside);
                break;
            // The link dangles: opening it with create would make the file outside the folder,
            // which the existence check below would catch.
            default:
                File.CreateSymbolicLink(lockPath, outside);
                break;
        }
        // A missing target is represented by the default date, so one comparison covers both an
        // untouched file and one that must stay absent.
        var outsideBefore = File.Exists(outside) ? File.GetLastWriteTimeUtc(outside) : default;
        using (var taken = DataFolderLock.Take(Dir))
        {
            Assert.Equal(DataFolderLockState.NotAFile, taken.State);
        }
        Assert.Equal(what == "a link to a file of the player's", File.Exists(outside));
        Assert.Equal(outsideBefore, File.Exists(outside) ? File.GetLastWriteTimeUtc(outside) : default);

        using var game = GameProcess.Start(null, "--headless", "--autoplay", "--games", "1", "--data-dir", Dir);
        Assert.True(game.WaitForExit(Patience), game.Output);
        // This refusal has a different status from a folder in use, as no other game is running.
        Assert.True(game.ExitCode == Program.ExitFailed, $"status {game.ExitCode}:\n{game.Output}");
        Assert.Contains("not a plain file", game.Output);
        // The planted entry is still the only one, so the game gave up before writing any file of
        // its own.
        Assert.Equal([lockPath], Directory.GetFileSystemEntries(Dir));
    }

    /// <summary>
    /// A usable stored language wins over the system's (fr over de). With nothing stored, an
    /// unknown code or a damaged file, the system's decides, and a system language that cannot be
    /// used (ja) ends in English.
    /// </summary>
    [Theory]
    [InlineData("fr", "de", "fr")]
    [InlineData(null, "de", "de")]
    [InlineData(null, "ja", "en")]
    [InlineData("xx", "it", "it")]
    [InlineData("damaged", "pt", "pt")]
    public void The_notice_speaks_the_language_the_game_in_that_folder_speaks(string? stored, string system, string expected)
    {
        Directory.CreateDirectory(Dir);
        var prefs = Path.Combine(Dir, Game.Platform.PreferenceStore.FileName);
        if (stored is not null)
        {
            // The damaged text still contains "fr" but lacks its closing braces; expecting pt
            // proves that the language is not picked out of a broken file.
            File.WriteAllText(prefs, stored == "damaged" ? "{\"texts\": {\"lang\": \"fr\"" : $"{{\"ints\":{{}},\"texts\":{{\"lang\":\"{stored}\"}}}}");
        }
        var before = Listing(Dir);
        Assert.Equal(expected, FolderInUse.Language(Dir, () => system));
        // Only read: a damaged file is not set aside as the game would, and nothing is added.
        Assert.Equal(before, Listing(Dir));
    }

    [Fact]
    public void Every_language_has_its_own_notice_and_button()
    {
        var content = Game.GameContent.DefaultDirectory;
        foreach (var code in DataManager.LangCodes)
        {
            // No preferences exist in Dir here, so the code handed in by the delegate decides the
            // language.
            var texts = FolderInUse.For(Dir, content, () => code);
            var table = Game.GameContent.LoadLang(content, code);
            Assert.Equal(table.Find("_already_running"), texts.Headline);
            Assert.Equal(table.Find("_already_running_hint"), texts.Hint);
            Assert.Equal(table.Find("_ok"), texts.Ok);
            // A translation that merely fell back to English would pass the table checks above, so
            // headline and hint must also differ from it. The button may be the same.
            if (code != "en")
            {
                Assert.NotEqual(FolderInUse.English.Headline, texts.Headline);
                Assert.NotEqual(FolderInUse.English.Hint, texts.Hint);
            }
        }
        // Since the loop matched the "en" texts to the language table, this also ties the built-in
        // English notice to that table.
        Assert.Equal(FolderInUse.English, FolderInUse.For(Dir, content, () => "en"));
    }

    /// <summary>A long headless run on <paramref name="dir"/>, once it has saved something there.</summary>
    private static GameProcess StartPlaying(string dir)
    {
        // So many games keep the run busy, and the folder in use, for the length of a test.
        var game = GameProcess.Start(null, "--headless", "--autoplay", "--games", "1000000", "--seed", "4", "--data-dir", dir);
        // An early exit ends the wait too, so a crash is reported at once by the next assertion
        // instead of after the full timeout.
        Waits.Until(() => game.HasExited || File.Exists(Path.Combine(dir, SaveFile.FileName)), Patience, $"no save within {Patience}:\n{game.Output}");
        Assert.False(game.HasExited, $"the first run ended by itself:\n{game.Output}");
        return game;
    }

    private static string Link(string link, string target)
    {
        Directory.CreateSymbolicLink(link, target);
        return link;
    }

    private static void Signal(GameProcess game, string signal) =>
        Tool.Run(null, TimeSpan.FromSeconds(5), "kill", "-" + signal, game.Id.ToString(CultureInfo.InvariantCulture));

    /// <summary>Every entry of the folder with its size and last write, to the tick.</summary>
    internal static List<string> Listing(string dir) =>
        [.. new DirectoryInfo(dir).EnumerateFileSystemInfos().OrderBy(static f => f.Name, StringComparer.Ordinal)
            .Select(static f => $"{f.Name} {(f is FileInfo file ? file.Length : -1)} {f.LastWriteTimeUtc.Ticks}")];
}
