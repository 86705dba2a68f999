using System.Diagnostics;
using Vorkana.Game;
using Vorkana.Game.Platform;
using Vorkana.Testing;

namespace Vorkana.Bench;

/// <summary>The runs, on one display and one sound server, and what went wrong in them.</summary>
internal sealed class PeerBench(string game, string bare, string display, string? pulse, TimeSpan stretch, string work)
{
    public List<string> Failures { get; } = [];

    /// <summary>
    /// Before each timed start: the X server is still tearing down the last program's window for a
    /// moment after it exits, and a start in that moment was seen 10 to 40 ms slower, whichever program followed.
    /// </summary>
    private static readonly TimeSpan StartGap = TimeSpan.FromSeconds(1.5);

    public ProcessStartInfo Game(params string[] args) => Ours(game, args);

    public ProcessStartInfo Bare(params string[] args) => Ours(bare, args);

    /// <summary>The X display the programs run on.</summary>
    public string Display => display;

    /// <summary>The run's scratch folder (in memory).</summary>
    public string Work => work;

    /// <summary>The program as <paramref name="psi"/> starts it, logging each present (ours and the bare window both).</summary>
    public static ProcessStartInfo Traced(ProcessStartInfo psi)
    {
        psi.Environment[FrameTrace] = "1";
        return psi;
    }

    private const string FrameTrace = "VORKANA_FRAME_TRACE";

    public ProcessStartInfo Peer()
    {
        var psi = Prepare(new ProcessStartInfo(Peers.PeerExecutable));
        // Its own home, and settings kept in memory: nothing of the user's is read or written.
        var home = Directory.CreateDirectory(Path.Combine(work, "peer-home")).FullName;
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, ".cache");
        psi.Environment["GSETTINGS_BACKEND"] = "memory";
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        return psi;
    }

    /// <summary>A data folder past its first start, with sound and music turned off in its settings.</summary>
    public string QuietDataDirectory()
    {
        var dir = Directory.CreateDirectory(Path.Combine(work, "quiet")).FullName;
        // The first start writes a new record, which turns both on; the settings change after it.
        var silent = new Log(static (_, _) => { });
        var host = new GameHost(new GameOptions { DataDirectory = dir, Seed = 1, Log = silent });
        host.Run(0.5f);
        host.Quit();
        var prefs = new PreferenceStore(dir, silent);
        prefs.SetInt("sfx", 0);
        prefs.SetInt("music", 0);
        return dir;
    }

    public IdleFigures Idle(string what, ProcessStartInfo psi)
    {
        using var p = PeerProgram.Start(psi);
        if (!p.WaitReady(Peers.Patience))
        {
            Fail(what, p, "never showed a window");
            return new IdleFigures(double.NaN, double.NaN, 0);
        }
        Thread.Sleep(Peers.Settle);
        var before = p.CpuSeconds();
        Thread.Sleep(stretch);
        var cpu = p.CpuSeconds() - before;
        var (largest, count) = p.Peaks();
        Finish(what, p);
        return new IdleFigures(cpu, largest, count);
    }

    public (double CpuSeconds, double PeakMegabytes) Busy(string what, ProcessStartInfo psi)
    {
        using var p = PeerProgram.Start(psi);
        if (!p.WaitReady(Peers.Patience))
        {
            Fail(what, p, "never drew a frame");
            return (double.NaN, double.NaN);
        }
        Thread.Sleep(TimeSpan.FromSeconds(3));
        var before = p.CpuSeconds();
        Thread.Sleep(stretch);
        var cpu = p.CpuSeconds() - before;
        var (largest, _) = p.Peaks();
        Finish(what, p);
        return (cpu, largest);
    }

    /// <summary>
    /// Milliseconds from starting the process to its "first frame" line and, with
    /// <paramref name="inputLine"/>, to that line too (the first frame that takes input); NaN for what did not come.
    /// </summary>
    public (double FirstFrame, double InputOpen) FirstFrame(string what, ProcessStartInfo psi, string? inputLine = null)
    {
        Thread.Sleep(StartGap);
        using var p = PeerProgram.Start(psi);
        if (!p.WaitReady(Peers.Patience) || p.FirstFrameAt is not { } at)
        {
            Fail(what, p, "never reported its first frame");
            return (double.NaN, double.NaN);
        }
        var open = double.NaN;
        if (inputLine is not null)
        {
            if (p.WaitFor(inputLine, Peers.Patience) && p.Said(inputLine) is { } said)
            {
                open = said.TotalMilliseconds;
            }
            else
            {
                Fail(what, p, $"never said '{inputLine}'");
            }
        }
        Finish(what, p);
        return (at.TotalMilliseconds, open);
    }

    /// <summary>
    /// Where start-up's time goes: <paramref name="runs"/> traced starts of ours, and for each step
    /// the game marks (in the order it marks them) the median milliseconds from starting the process to it.
    /// </summary>
    public List<(string Step, double Ms)> StartupSteps(string what, Func<ProcessStartInfo> psi, int runs)
    {
        var seen = new Dictionary<string, List<double>>();
        var order = new List<string>();
        for (var i = 0; i < runs; i++)
        {
            Thread.Sleep(StartGap);
            using var p = PeerProgram.Start(Traced(psi()));
            if (!p.WaitReady(Peers.Patience))
            {
                Fail(what, p, "never reported its first frame");
                continue;
            }
            foreach (var step in StartupLine.Steps(p.Output))
            {
                if (p.Said(StartupLine.Mark(step)) is not { } at)
                {
                    continue;
                }
                if (!seen.TryGetValue(step, out var times))
                {
                    seen[step] = times = [];
                    order.Add(step);
                }
                times.Add(at.TotalMilliseconds);
            }
            Finish(what, p);
        }
        return [.. order.Select(s => (s, FrameFigures.Percentile(seen[s], 0.5)))];
    }

    public void Finish(string what, PeerProgram p)
    {
        if (!p.Quit(TimeSpan.FromSeconds(10)))
        {
            Fail(what, p, "was still running 10 s after SIGTERM");
        }
        else if (p.ExitCode != 0 && !(!p.IsOurs && p.ExitCode == 128 + 15))
        {
            // The peer leaves SIGTERM to its default action; only our own programs must exit cleanly.
            Fail(what, p, $"exited with status {p.ExitCode} after SIGTERM");
        }
        else if (p.Errors is { Length: > 0 } errors)
        {
            Fail(what, p, $"logged errors: {errors}");
        }
    }

    public void Fail(string what, PeerProgram p, string why)
    {
        var tail = string.Join(" / ", p.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(5));
        Failures.Add($"{what} {why} ({tail})");
    }

    /// <summary>One of our programs: `dotnet X.dll` for a managed build, else the executable itself.</summary>
    private ProcessStartInfo Ours(string file, string[] args)
    {
        var managed = file.EndsWith(".dll", StringComparison.Ordinal);
        var psi = Prepare(new ProcessStartInfo(managed ? Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet" : file));
        if (managed)
        {
            psi.ArgumentList.Add(file);
        }
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.WorkingDirectory = Path.GetDirectoryName(file)!;
        return psi;
    }

    private ProcessStartInfo Prepare(ProcessStartInfo psi)
    {
        RunningProgram.OnDisplay(psi, display);
        if (pulse is null)
        {
            // No desktop's own server either: a missing server is what gets measured.
            psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(work, "no-pulse");
        }
        else
        {
            psi.Environment["PULSE_SERVER"] = pulse;
        }
        return psi;
    }
}
