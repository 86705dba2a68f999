using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>
/// Progress that stops reaching the disk is told to the player once, on screen, in their language,
/// with the reason and the folder, and once more when it is saved again; play goes on meanwhile.
/// </summary>
public sealed class SaveNoticeTests
{
    public enum Fault { FullDisk, ReadOnlyFolder, Refused, FolderInTheWay }

    [Theory]
    [InlineData(Fault.FullDisk, "en", "Progress can't be saved: the disk is full", "Progress is being saved again")]
    [InlineData(Fault.ReadOnlyFolder, "de", "Spielstand kann nicht gespeichert werden: Der Ordner ist schreibgeschützt", "Der Spielstand wird wieder gespeichert")]
    [InlineData(Fault.Refused, "fr", "Impossible d’enregistrer la progression : accès refusé", "La progression est de nouveau enregistrée")]
    [InlineData(Fault.FolderInTheWay, "pt", "Não é possível guardar o progresso: não foi possível escrever o ficheiro", "O progresso voltou a ser guardado")]
    public void A_save_that_fails_is_told_once_with_its_reason_and_once_more_when_saving_works_again(Fault fault, string lang, string failing, string again)
    {
        using var g = new TestGame(bestLevel: 5);
        var watch = Watch.On(g);
        g.Data.SetLang(lang);
        g.UI.UpdateLang();
        var save = g.Scene.Services.Get<SaveFile>();
        var failures = 0;
        var report = save.Written!;
        save.Written = e =>
        {
            failures += e is null ? 0 : 1;
            report(e);
        };

        var mend = Plant(g, save, fault);
        // Every drop lands, the notice showing or not: it stops no game and opens no popup.
        Assert.Equal(6, Play(g, rounds: 6));
        Assert.True(failures >= 6, $"only {failures} saves failed; the test needs several");
        Assert.Equal([failing], watch.Seen);
        Assert.Equal(Path.GetFileName(g.DataDir), Path.GetFileName(watch.Folder));
        Assert.Empty(g.UI.openedPopups);
        Assert.Single(g.Logged, l => l.Contains("Progress can't be saved", StringComparison.Ordinal));

        mend();
        Play(g, rounds: 2);
        Assert.Equal([failing, again], watch.Seen);
        Assert.Single(g.Logged, l => l.Contains("Progress is saved again", StringComparison.Ordinal));
        using (var stream = File.OpenRead(save.Path))
        {
            Assert.Equal(g.Data.data.coins, SaveFile.Read(stream).coins);
        }

        // Each word stays a few seconds, then the strip is gone.
        g.Host.Run(7f);
        Assert.False(watch.Notice.panel.ActiveSelf);
        Assert.Equal([failing, again], watch.Seen);
    }

    [Fact]
    public void The_save_and_the_settings_share_one_notice_and_it_says_saved_again_only_once_both_are_written()
    {
        using var g = new TestGame(bestLevel: 5);
        var watch = Watch.On(g);
        var prefs = Path.Combine(g.DataDir, PreferenceStore.FileName);
        var save = Path.Combine(g.DataDir, SaveFile.FileName);
        Block(prefs);
        Block(save);

        g.Data.Prefs.SetInt("sfx", 0);
        g.Data.Coins = 5;
        g.Host.Run(1f);
        g.Data.Prefs.SetInt("sfx", 1);
        g.Data.Coins = 5;
        g.Host.Run(1f);
        Assert.Equal(["Progress can't be saved: the file could not be written"], watch.Seen);

        // The coins reach the disk again, the settings do not yet: still not saved.
        Directory.Delete(save);
        g.Data.Coins = 5;
        g.Host.Run(1f);
        Assert.True(File.Exists(save));
        Assert.Single(watch.Seen);

        Directory.Delete(prefs);
        g.Data.Prefs.SetInt("music", 0);
        g.Host.Run(1f);
        Assert.Equal(["Progress can't be saved: the file could not be written", "Progress is being saved again"], watch.Seen);
        Assert.Single(g.Logged, l => l.Contains("Progress is saved again", StringComparison.Ordinal));
    }

    [Fact]
    public void A_first_start_in_a_folder_that_takes_no_save_is_told_over_the_terms_which_still_start_the_game()
    {
        var dir = Directory.CreateTempSubdirectory("vorkana-notice-").FullName;
        try
        {
            // A folder at the save's own name would be moved aside on loading; one with something in it
            // at the temporary name cannot be cleared away, so every write fails.
            var tmp = Path.Combine(dir, SaveFile.FileName + ".tmp");
            Block(tmp);
            File.WriteAllText(Path.Combine(tmp, "keep"), "");
            using var g = new TestGame(dataDir: dir, play: false);
            var notice = g.Scene.Find("/Canvas/SaveNotice")!.GetComponent<SaveNotice>()!;

            Assert.True(notice.panel.ActiveInHierarchy);
            Assert.StartsWith("Progress can't be saved: ", notice.message.Text);
            Assert.True(g.UI.IsShowing("Terms"));
            Assert.Single(g.UI.openedPopups);
            g.UI.ClosePopup("Terms");
            g.Host.Run(1.1f);
            g.Tap(2);
            g.Settle();
            Assert.Equal(1, g.Board.GetItem(2, 0)?.level);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("/.local/share/Vorkana", "~/.local/share/Vorkana")]
    [InlineData("/a-folder-with-a-rather-long-name/and-another-one-below-it/Vorkana", "…/and-another-one-below-it/Vorkana")]
    public void The_folder_is_shown_from_the_home_folder_and_a_long_one_by_its_end(string underHome, string shown)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(shown, SaveNotice.Shorten(home + underHome));
        Assert.True(SaveNotice.Shorten(home + underHome).Length <= SaveNotice.FolderChars);
        Assert.Equal("/srv/games/Vorkana", SaveNotice.Shorten("/srv/games/Vorkana"));
    }

    /// <summary>Makes every later write of the save fail as <paramref name="fault"/> would, and returns what mends it.</summary>
    private static Action Plant(TestGame g, SaveFile save, Fault fault)
    {
        switch (fault)
        {
            case Fault.FullDisk:
                // A real ENOSPC from the system, thrown where the save's bytes go.
                save.BeforeReplace = static () =>
                {
                    using var full = new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
                    full.Write(new byte[16]);
                };
                return () => save.BeforeReplace = null;
            case Fault.ReadOnlyFolder:
                // As .NET reports EROFS on Linux: the errno in HResult. Root ignores a folder's
                // write bits, so a test can not make a real one without mounting.
                save.BeforeReplace = static () => throw new IOException("Read-only file system", 30);
                return () => save.BeforeReplace = null;
            case Fault.Refused:
                // As .NET reports EACCES and EPERM.
                save.BeforeReplace = static () => throw new UnauthorizedAccessException("Access to the path is denied.");
                return () => save.BeforeReplace = null;
            default:
                // A folder where the file should be: the rename over it fails (EISDIR).
                Block(save.Path);
                return () => Directory.Delete(save.Path);
        }
    }

    /// <summary>A folder in the place of a file, so the rename that replaces the file fails.</summary>
    private static void Block(string file)
    {
        File.Delete(file);
        Directory.CreateDirectory(file);
    }

    /// <summary>Drops tiles across the board and takes a coin each round: several saves, as in play. Returns how many drops changed the board.</summary>
    private static int Play(TestGame g, int rounds)
    {
        var landed = 0;
        for (var i = 0; i < rounds; i++)
        {
            var before = g.Levels();
            g.Tap(i % 5);
            g.Settle();
            landed += before.Zip(g.Levels()).Any(static r => !r.First.SequenceEqual(r.Second)) ? 1 : 0;
            g.Data.Coins = 1;
            g.Step();
        }
        return landed;
    }

    /// <summary>Every word the notice says, as it appears, frame by frame.</summary>
    private sealed class Watch : Behaviour
    {
        private bool showing;
        private string last = "";

        public SaveNotice Notice { get; private set; } = null!;

        public List<string> Seen { get; } = [];

        public string Folder { get; private set; } = "";

        public static Watch On(TestGame g)
        {
            var notice = g.Scene.Find("/Canvas/SaveNotice")!.GetComponent<SaveNotice>()!;
            Assert.False(notice.panel.ActiveSelf);
            var watch = g.Scene.World.AddComponent(new Watch());
            watch.Notice = notice;
            return watch;
        }

        protected internal override void Update()
        {
            var now = Notice.panel.ActiveInHierarchy;
            if (now && (!showing || Notice.message.Text != last))
            {
                Seen.Add(Notice.message.Text);
                Folder = Notice.folder.Text;
            }
            showing = now;
            last = Notice.message.Text;
        }
    }
}
