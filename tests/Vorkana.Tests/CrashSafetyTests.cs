/*
 * Runs the game as a separate process and judges it by its output, its exit code and the save it
 * leaves. One test lets a headless run finish; the other hands a folder to CrashDrill, learns the
 * steps of a save from a first kill, then kills once at each step and once at a loose moment. The
 * kills share one folder, so every run starts from what the one before it left.
 */
using System.Text.RegularExpressions;
using Vorkana.Bench;
using Vorkana.Game.Core;
using Vorkana.Game.Progress;
using Vorkana.Tests.Window;

namespace Vorkana.Tests;

/// <summary>The built game, playing by itself with no window, and what a SIGKILL leaves of its save.</summary>
public sealed class CrashSafetyTests : IDisposable
{
    /// <summary>
    /// Only a limit for a run that hangs; a run that ends sooner is not held up.
    /// </summary>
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
        // The audit returns null when it finds nothing wrong, and hands back the parsed save.
        Assert.Null(GameAudit.SaveBytes(File.ReadAllBytes(Save), out var saved));
        Assert.True(saved!.highScore > 0);
    }

    [Fact]
    public void Killed_at_random_and_on_every_step_of_a_save_it_always_leaves_a_whole_save_it_wrote_that_never_goes_back()
    {
        Assert.True(CrashDrill.Unavailable() is null, $"{CrashDrill.Unavailable()} (the crash test needs strace)");
        var drill = new CrashDrill(Path.Combine(AppContext.BaseDirectory, "Vorkana.dll"), dir);
        // A fixed seed, so the chosen numbers and delays repeat from run to run.
        var random = new Random(3);
        var (steps, learnt) = drill.Learn(0, TimeSpan.FromMilliseconds(300));
        Assert.True(learnt.Failure is null, $"the first kill: {learnt.Failure}\n{learnt.Output}");
        var seed = 1;
        foreach (var step in steps)
        {
            // Aimed at a named step, with a number from 1 to 20. Inside, checked below, tells
            // whether the kill really came there; without it a missed kill would pass as a
            // survived one.
            var aimed = drill.Kill(seed++, (step, 1 + random.Next(20)), TimeSpan.Zero);
            Assert.True(aimed.Failure is null, $"killed on entering {step}: {aimed.Failure}\n{aimed.Output}");
            Assert.True(aimed.Inside, $"the kill aimed at {step} never came");
            // No step given: the kill comes after a delay of 50 to 649 ms, wherever the game is
            // then.
            var loose = drill.Kill(seed++, null, TimeSpan.FromMilliseconds(50 + random.Next(600)));
            Assert.True(loose.Failure is null, $"killed at random: {loose.Failure}\n{loose.Output}");
        }
        Assert.True(drill.Progress.best > 0, "no progress was ever saved");
        // The moment that matters most was among them: the new file whole beside the old one, not yet over it.
        Assert.Contains("rename", steps);
    }
}
