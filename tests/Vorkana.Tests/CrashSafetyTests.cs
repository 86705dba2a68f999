using System.Diagnostics;
using System.Text.RegularExpressions;
using Vorkana.Game.Core;
using Vorkana.Game.Progress;
using Vorkana.Tests.Window;

namespace Vorkana.Tests;

/// <summary>The built game, playing by itself with no window, and what a SIGKILL leaves of its save.</summary>
public sealed class CrashSafetyTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string dir = Directory.CreateTempSubdirectory("vorkana-crash-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private string Save => Path.Combine(dir, SaveFile.FileName);

    [Fact]
    public void A_headless_run_plays_its_games_and_prints_one_line()
    {
        using var game = GameProcess.Start(null, "--headless", "--autoplay", "--games", "2", "--seed", "4", "--data-dir", dir);
        Assert.True(game.WaitForExit(Patience), game.Output);
        Assert.True(game.ExitCode == 0, game.Output);
        Assert.Matches(new Regex(@"^games 2, moves \d+, best element \d+ \(\w+\), mean score \d+\.\d, faults 0\r?$", RegexOptions.Multiline), game.Output);
        Assert.Null(GameAudit.SaveBytes(File.ReadAllBytes(Save), out var saved));
        Assert.True(saved!.highScore > 0);
    }

    [Fact]
    public void Killed_at_random_and_in_the_middle_of_saves_it_always_leaves_a_whole_save_that_never_goes_back()
    {
        var random = new Random(3);
        var temp = Save + ".tmp";
        (int best, int level) last = (0, 0);
        var midSave = 0;
        for (var i = 0; i < 10; i++)
        {
            var game = GameProcess.Start(null, "--headless", "--autoplay", "--games", "1000000", "--data-dir", dir, "--seed", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var clock = Stopwatch.StartNew();
            while (!File.Exists(Save) && clock.Elapsed < Patience && !game.HasExited)
            {
                Thread.Sleep(5);
            }
            // Every other kill lands the instant a save's temporary file shows up.
            var onSave = i % 2 == 1;
            var wait = onSave ? TimeSpan.FromSeconds(5) : TimeSpan.FromMilliseconds(50 + random.Next(600));
            clock.Restart();
            while (clock.Elapsed < wait && !game.HasExited && !(onSave && File.Exists(temp)))
            {
                if (!onSave)
                {
                    Thread.Sleep(1);
                }
            }
            Assert.False(game.HasExited, $"kill {i}: the game ended by itself:\n{game.Output}");
            game.Dispose();
            midSave += File.Exists(temp) ? 1 : 0;

            var bytes = File.ReadAllBytes(Save);
            Assert.True(GameAudit.SaveBytes(bytes, out var saved) is null, $"kill {i}: the save is {GameAudit.SaveBytes(bytes, out _)}");
            Assert.True(saved!.highScore >= last.best && saved.level >= last.level,
                $"kill {i}: progress went back from best {last.best}, element {last.level} to {saved.highScore}, {saved.level}");
            last = (saved.highScore, saved.level);
            Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
            Assert.DoesNotContain("fault:", game.Output);
        }
        Assert.True(last.best > 0, "no progress was ever saved");
        // Not an exact count: it shows the kills did land inside saves.
        Assert.True(midSave > 0, "no kill landed inside a save");
    }
}
