using System.Diagnostics;
using System.Globalization;
using Vorkana.Game;
using Vorkana.Game.Platform;
using Vorkana.Testing;

namespace Vorkana.Bench;

/// <summary>
/// Where the game's memory goes: the native build started as a new player's first run (the
/// welcome, sound and music on) on a private Xvfb with software GL and a private PulseAudio
/// server, then its peak resident size (VmHWM) and its resident memory by kind of mapping, read
/// from /proc/PID/smaps, both at the largest resident size seen while it started and once it has
/// settled on the menu. The bare Raylib-cs window (bench/BareWindow) is measured the same way.
/// --quiet starts it instead from a used data folder with sound and music off.
/// --env NAME=VALUE sets a variable for the game (a GC setting, say) to try without a rebuild.
/// </summary>
public static class Memory
{
    private const string Usage = "memory [--runs N (3)] [--settle S (6)] [--env NAME=VALUE]... [--quiet] [--no-bare] [--no-build]";

    private const string FirstFrameLine = "first frame after";

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static int Run(string[] args)
    {
        var runs = 3;
        var settle = 6;
        var build = true;
        var bare = true;
        var quiet = false;
        var env = new List<(string Name, string Value)>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var r) && r > 0:
                    runs = r;
                    i++;
                    break;
                case "--settle" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var s):
                    settle = s;
                    i++;
                    break;
                case "--env" when i + 1 < args.Length && args[i + 1].IndexOf('=') > 0:
                    var eq = args[i + 1].IndexOf('=');
                    env.Add((args[i + 1][..eq], args[i + 1][(eq + 1)..]));
                    i++;
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                case "--no-bare":
                    bare = false;
                    break;
                case "--no-build":
                    build = false;
                    break;
                default:
                    Console.Error.WriteLine($"memory: cannot use '{args[i]}': {Usage}");
                    return 2;
            }
        }
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("memory: /proc/PID/smaps is Linux's");
            return 2;
        }
        if (Repository.Find() is not { } repo)
        {
            Console.Error.WriteLine("memory: run it from the repository (Vorkana.slnx not found above the bench)");
            return 2;
        }
        var game = Peers.Built(repo, managed: false, "src", "Vorkana");
        var bareWindow = Peers.Built(repo, managed: false, "bench", "BareWindow");
        if (build && (!Publish(Path.Combine(repo, "src", "Vorkana", "Vorkana.csproj")) || (bare && !Publish(Path.Combine(repo, "bench", "BareWindow", "BareWindow.csproj")))))
        {
            return 2;
        }
        foreach (var file in bare ? [game, bareWindow] : (string[])[game])
        {
            if (!File.Exists(file))
            {
                Console.Error.WriteLine($"memory: {file} is missing (build it, or leave out --no-build)");
                return 2;
            }
        }

        using var work = new RamFolder("vorkana-memory-");
        using var x = new XvfbServer();
        using var pulse = PulseServer.TryStart(Path.Combine(work.Path, "pulse"));
        Console.Error.WriteLine($"memory: display {x.Display}, {(pulse is null ? "no sound server (pulseaudio is missing)" : "a private PulseAudio server with a null sink")}");
        var settleFor = TimeSpan.FromSeconds(settle);
        var ours = new List<Sample>();
        var bares = new List<Sample>();
        for (var i = 0; i < runs; i++)
        {
            // A fresh data folder each run: the first start, as a new player sees it.
            var data = Path.Combine(work.Path, "data-" + i.ToString(CultureInfo.InvariantCulture));
            if (quiet)
            {
                Silence(data);
            }
            var psi = Prepare(game, x.Display, pulse?.Address, work.Path, ["--seed", "1", "--data-dir", data]);
            foreach (var (name, value) in env)
            {
                psi.Environment[name] = value;
            }
            if (Measure("ours", psi, FirstFrameLine, settleFor) is { } s)
            {
                ours.Add(s);
            }
            if (bare && Measure("bare window", Prepare(bareWindow, x.Display, pulse?.Address, work.Path, []), null, settleFor) is { } b)
            {
                bares.Add(b);
            }
        }
        if (ours.Count == 0)
        {
            return 1;
        }
        Console.WriteLine($"Measured {DateTime.Now:yyyy-MM-dd} on {Environment.ProcessorCount} processors, Xvfb with software GL (llvmpipe), "
            + $"{(pulse is null ? "no sound server" : "PulseAudio with a null sink")}, {(quiet ? "sound and music off" : "a first run, music on")}, native builds, {runs} runs, {settle} s to settle"
            + (env.Count > 0 ? ", with " + string.Join(" ", env.Select(e => $"{e.Name}={e.Value}")) : "") + ":");
        Console.WriteLine();
        Console.WriteLine($"peak (VmHWM), MB: ours {Figures(ours, s => s.PeakMegabytes)}" + (bares.Count > 0 ? $"; bare window {Figures(bares, s => s.PeakMegabytes)}" : ""));
        Console.WriteLine();
        Table("ours", ours[Middle(ours)]);
        if (bares.Count > 0)
        {
            Table("bare window", bares[Middle(bares)]);
        }
        return 0;
    }

    /// <summary>One run: the peak, the resident memory by kind at the largest size seen and once settled.</summary>
    private sealed record Sample(double PeakMegabytes, Dictionary<string, double> AtLargest, double LargestMegabytes, Dictionary<string, double> Settled, double SettledMegabytes);

    private static Sample? Measure(string what, ProcessStartInfo psi, string? readyLine, TimeSpan settle)
    {
        using var p = RunningProgram.Start(psi);
        var largest = 0.0;
        Dictionary<string, double>? atLargest = null;
        var clock = Stopwatch.StartNew();
        var ready = false;
        // Polled as it starts: a new largest resident size takes a picture of the mappings, so
        // a passing peak (a buffer freed later) shows which kind it was.
        while (clock.Elapsed < Patience && !p.HasExited)
        {
            var rss = Smaps.ResidentMegabytes(p.Id);
            if (rss > largest + 0.5)
            {
                largest = rss;
                atLargest = Smaps.ByKind(p.Id, psi.FileName) ?? atLargest;
            }
            if (!ready && (readyLine is null ? clock.Elapsed > TimeSpan.FromSeconds(2) : p.Said(readyLine) is not null))
            {
                ready = true;
                clock.Restart();
            }
            if (ready && clock.Elapsed > settle)
            {
                break;
            }
            Thread.Sleep(5);
        }
        if (!ready || p.HasExited || atLargest is null)
        {
            Console.Error.WriteLine($"memory: {what} never got ready ({string.Join(" / ", p.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(5))})");
            return null;
        }
        var peak = Smaps.PeakMegabytes(p.Id);
        var settled = Smaps.ByKind(p.Id, psi.FileName) ?? [];
        var settledTotal = Smaps.ResidentMegabytes(p.Id);
        p.Terminate();
        p.WaitForExit(TimeSpan.FromSeconds(10));
        Console.Error.WriteLine($"memory: {what}: peak {peak:0.0} MB, largest seen {largest:0.0} MB, settled {settledTotal:0.0} MB");
        return new Sample(peak, atLargest, largest, settled, settledTotal);
    }

    private static void Table(string what, Sample s)
    {
        Console.WriteLine($"{what} (the run of median peak, {s.PeakMegabytes:0.0} MB): resident MB by kind");
        Console.WriteLine();
        Console.WriteLine("| kind | at the largest seen | settled on the menu |");
        Console.WriteLine("|---|---|---|");
        foreach (var kind in s.AtLargest.Keys.Union(s.Settled.Keys).OrderByDescending(k => s.AtLargest.GetValueOrDefault(k)))
        {
            Console.WriteLine($"| {kind} | {s.AtLargest.GetValueOrDefault(kind):0.0} | {s.Settled.GetValueOrDefault(kind):0.0} |");
        }
        Console.WriteLine($"| all | {s.LargestMegabytes:0.0} | {s.SettledMegabytes:0.0} |");
        Console.WriteLine();
    }

    private static string Figures(List<Sample> samples, Func<Sample, double> f) =>
        string.Join(", ", samples.Select(s => f(s).ToString("0.0", CultureInfo.InvariantCulture)));

    private static int Middle(List<Sample> samples)
    {
        var order = samples.Select((s, i) => (s.PeakMegabytes, i)).OrderBy(t => t.PeakMegabytes).ToList();
        return order[order.Count / 2].i;
    }

    /// <summary>A data folder past its first start with sound and music off (the first start turns both on).</summary>
    private static void Silence(string dir)
    {
        var silent = new Log(static (_, _) => { });
        var host = new GameHost(new GameOptions { DataDirectory = Directory.CreateDirectory(dir).FullName, Seed = 1, Log = silent });
        host.Run(0.5f);
        host.Quit();
        var prefs = new PreferenceStore(dir, silent);
        prefs.SetInt("sfx", 0);
        prefs.SetInt("music", 0);
    }

    private static ProcessStartInfo Prepare(string file, string display, string? pulse, string work, string[] args)
    {
        var psi = new ProcessStartInfo(file) { WorkingDirectory = Path.GetDirectoryName(file)! };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        RunningProgram.OnDisplay(psi, display);
        psi.Environment["PULSE_SERVER"] = pulse ?? "unix:" + Path.Combine(work, "no-pulse");
        return psi;
    }

    private static bool Publish(string project) => Peers.Build(project, managed: false, "memory");
}
