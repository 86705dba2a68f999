/*
 * Feeds damaged save files, made by SaveFuzzer from real ones, to the save check one at a time and
 * tallies what came of each. Run does each check on a pool task, counts it as a hang, a crash or
 * one of three verdicts, and hands a limited number of distinct accepted files to PlayFrom, which
 * starts a whole game on each. Report prints the first failures to stderr, while the summary table
 * goes to stdout.
 */
using System.Diagnostics;
using System.Globalization;
using Vorkana.Game;
using Vorkana.Game.Core;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.UI;
using Vorkana.Testing;

namespace Vorkana.Bench;

/// <summary>
/// 100,000 damaged save files made from real ones: none may crash or hang the reader, each loads
/// as a record that writes back to itself, is repaired (the repaired record written back, the
/// original kept aside) or is kept aside untouched; a sample of those that load or are repaired is
/// played from, to see the game take them.
/// </summary>
public static class Fuzz
{
    /// <summary>
    /// Bounds the wait for one case, not the work itself: a check that overruns goes on in its task
    /// while the loop moves on.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    private const int PlayedFrom = 200;

    /// <summary>
    /// Takes an optional case count and an optional fuzzer seed, in that order. Returns 0 only if
    /// no case crashed, hung, came out wrong or failed in play, else 1.
    /// </summary>
    public static int Run(string[] args)
    {
        var cases = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
        var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        using var folder = new RamFolder("vorkana-fuzz-");
        var seeds = SaveFuzzer.RealSaves(Path.Combine(folder.Path, "seeds"));
        var fuzzer = new SaveFuzzer(seeds, seed);
        var scratch = Directory.CreateDirectory(Path.Combine(folder.Path, "case")).FullName;
        int loaded = 0, repaired = 0, refused = 0, crashes = 0, hangs = 0, wrong = 0, played = 0, playFaults = 0;
        var slowest = TimeSpan.Zero;
        // Holds the contents as Base64 text because byte arrays in a set compare by reference, so
        // equal files would not be recognised as repeats.
        var tried = new HashSet<string>(StringComparer.Ordinal);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < cases; i++)
        {
            var (how, bytes) = fuzzer.Next();
            var started = Stopwatch.GetTimestamp();
            // Run as a task so that Wait can give up on it. An exception thrown inside surfaces
            // from Wait wrapped in an AggregateException, which is why the handler reports the
            // inner one.
            var task = Task.Run(() => (why: SaveFuzzer.Check(bytes, scratch, out var verdict), verdict));
            try
            {
                if (!task.Wait(Limit))
                {
                    hangs++;
                    Report(i, how, bytes, $"still reading after {Limit.TotalSeconds} s");
                    // The stuck case keeps its folder; the next ones get a fresh one.
                    scratch = Directory.CreateDirectory(Path.Combine(folder.Path, "case" + i.ToString(CultureInfo.InvariantCulture))).FullName;
                    // Skips the verdict tallies and the slowest time, as a crash does, so each
                    // case counts once among loaded, repaired, refused, crashes and hangs.
                    continue;
                }
            }
            catch (AggregateException e)
            {
                crashes++;
                Report(i, how, bytes, $"crashed: {e.InnerException}");
                continue;
            }
            var took = Stopwatch.GetElapsedTime(started);
            slowest = took > slowest ? took : slowest;
            var (why, verdict) = task.Result;
            var ok = verdict != SaveVerdict.Refused;
            switch (verdict)
            {
                case SaveVerdict.Loaded:
                    loaded++;
                    break;
                case SaveVerdict.Repaired:
                    repaired++;
                    break;
                default:
                    refused++;
                    break;
            }
            if (why is not null)
            {
                // Counted on top of the verdict above, so a wrong case also shows in one of the
                // three verdict rows.
                wrong++;
                Report(i, how, bytes, why);
            }
            else if (ok && played < PlayedFrom && !seeds.Any(s => s.AsSpan().SequenceEqual(bytes)) && tried.Add(Convert.ToBase64String(bytes)))
            {
                // Reached only by a file that passed its check, was not refused, differs from
                // every seed and has not been played before. The tried.Add test stands last in the
                // condition, so only files about to be played enter the set.
                played++;
                if (PlayFrom(bytes, Path.Combine(folder.Path, "play")) is { } fault)
                {
                    playFaults++;
                    Report(i, how, bytes, $"the game could not play from it: {fault}");
                }
            }
        }
        // Covers the games played as well as the checks, so the cases per second below is lower
        // than the reader's own speed.
        var seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine("| figure | value | goal |");
        Console.WriteLine("|---|---|---|");
        Console.WriteLine($"| damaged files (from {seeds.Count} real saves, seed {seed}) | {cases:N0} | 100,000 |");
        Console.WriteLine($"| loaded, then written back to the same record | {loaded:N0} | |");
        Console.WriteLine($"| repaired, written back as the repaired record, original kept aside | {repaired:N0} | |");
        Console.WriteLine($"| refused and kept aside with their bytes intact | {refused:N0} | |");
        Console.WriteLine($"| crashes (an exception other than InvalidDataException) | {crashes} | 0 |");
        Console.WriteLine($"| hangs (over {Limit.TotalSeconds} s) | {hangs} | 0 |");
        Console.WriteLine($"| neither loaded whole, repaired with the original kept, nor kept aside whole | {wrong} | 0 |");
        Console.WriteLine($"| loaded files played from: faults | {played}: {playFaults} | 0 |");
        Console.WriteLine($"| slowest case | {slowest.TotalMilliseconds:N1} ms | |");
        Console.WriteLine($"| cases per second | {cases / seconds:N0} | |");
        return crashes + hangs + wrong + playFaults == 0 ? 0 : 1;
    }

    /// <summary>
    /// Shared by all kinds of failure and never reset, so the limit in Report is for the whole
    /// process.
    /// </summary>
    private static int reported;

    private static void Report(int i, string how, byte[] bytes, string why)
    {
        // The count is compared before it goes up, so reports 0 to 19 print and later ones are
        // dropped; the tallies in Run still include them. The Base64 text lets a failing file be
        // rebuilt from the output.
        if (reported++ < 20)
        {
            Console.Error.WriteLine($"case {i} ({how}, {bytes.Length} bytes): {why}\n  {Convert.ToBase64String(bytes)}");
        }
    }

    /// <summary>Starts the game on the file, continues its saved game and plays a few moves; the first error or broken rule, or null.</summary>
    private static string? PlayFrom(byte[] bytes, string dir)
    {
        // Each call is given the same folder, so what the last game left there has to go before
        // the new save is written.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, SaveFile.FileName), bytes);
        // The log callback fills this with the first error line only: ??= leaves it alone once
        // set, and lines of other levels assign null.
        string? error = null;
        var host = new GameHost(new GameOptions
        {
            DataDirectory = dir,
            Seed = 1,
            Log = new Log((level, line) => error ??= level == LogLevel.Error ? line : null),
        });
        var player = new AutoPlayer(host, new AutoPlayerOptions { Seed = 1 });
        // Stops at the first logged error, at five moves or after 600 frames, whichever comes
        // first, so a game that never moves still ends.
        for (var f = 0; f < 600 && error is null && GameManager.THIS.Moves < 5; f++)
        {
            player.Act();
            host.Step();
        }
        // Quits before the result is put together, so an error logged while quitting is returned
        // too.
        host.Quit();
        // A logged error outranks a broken board rule, and the menu test comes last: it catches a
        // game that logged nothing but never left the menu.
        return error ?? GameAudit.Board() ?? (UIManager.THIS.state == State.MENU ? "the game never started" : null);
    }
}
