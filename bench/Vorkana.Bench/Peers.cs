using System.Diagnostics;
using System.Globalization;
using Vorkana.Testing;

namespace Vorkana.Bench;

/// <summary>
/// The game measured side by side with its desktop peer (gnome-2048, an event-driven GTK puzzle)
/// and with the engine's own cost (bench/BareWindow: a bare Raylib-cs window of the game's size
/// redrawing a board of rounded tiles at 60 fps), each in turn on one private Xvfb with software
/// GL and one private PulseAudio server whose only sink is a null sink. Ours and the bare window
/// are measured as players get them, the native builds `dotnet publish -c Release` makes (with
/// --managed: `dotnet X.dll` of `dotnet build -c Release`); the peer is its own executable. All is
/// read from /proc: CPU is user plus system time of all a program's processes, memory the peak
/// resident size (VmHWM). What a player feels is read from the frame lines both programs log
/// when asked (VORKANA_FRAME_TRACE): input latency from real X input to the first frame that
/// shows it (<see cref="LatencyRun"/>), and frame intervals while tiles move, at the window the
/// game opens with and covering a 1920x1080 screen (<see cref="SmoothnessRun"/>).
/// </summary>
public static class Peers
{
    private const string Usage = "peers [--seconds N (10)] [--runs N (7)] [--managed] [--no-build] [--startup]";

    /// <summary>How long a program is left after its first frame (or window) before the measured stretch.</summary>
    internal static readonly TimeSpan Settle = TimeSpan.FromSeconds(6);

    internal static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    internal const string PeerExecutable = "/usr/games/gnome-2048";

    public static int Run(string[] args)
    {
        var seconds = 10;
        var runs = 7;
        var build = true;
        var managed = false;
        var startupOnly = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s > 0:
                    seconds = s;
                    i++;
                    break;
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var r) && r > 0:
                    runs = r;
                    i++;
                    break;
                case "--no-build":
                    build = false;
                    break;
                case "--managed":
                    managed = true;
                    break;
                case "--startup":
                    startupOnly = true;
                    break;
                default:
                    Console.Error.WriteLine($"peers: cannot use '{args[i]}': {Usage}");
                    return 2;
            }
        }
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("peers: the side-by-side figures are measured on Linux, under Xvfb");
            return 2;
        }
        if (Repository.Find() is not { } repo)
        {
            Console.Error.WriteLine("peers: run it from the repository (Vorkana.slnx not found above the bench)");
            return 2;
        }
        var game = Built(repo, managed, "src", "Vorkana");
        var bare = Built(repo, managed, "bench", "BareWindow");
        if (build && (!Build(Path.Combine(repo, "src", "Vorkana", "Vorkana.csproj"), managed) || !Build(Path.Combine(repo, "bench", "BareWindow", "BareWindow.csproj"), managed)))
        {
            return 2;
        }
        foreach (var file in (string[])[game, bare])
        {
            if (!File.Exists(file))
            {
                Console.Error.WriteLine($"peers: {file} is missing (build it, or leave out --no-build)");
                return 2;
            }
        }

        var clock = Stopwatch.StartNew();
        using var work = new RamFolder("vorkana-peers-");
        using var x = new XvfbServer();
        using var wide = XvfbServer.Sized(1920, 1080);
        using var pulse = PulseServer.TryStart(Path.Combine(work.Path, "pulse"));
        var stretch = TimeSpan.FromSeconds(seconds);
        var bench = new PeerBench(game, bare, x.Display, pulse?.Address, stretch, work.Path);
        var full = new PeerBench(game, bare, wide.Display, pulse?.Address, stretch, work.Path);
        Console.Error.WriteLine($"peers: displays {x.Display} and {wide.Display} (1920x1080), {(pulse is null ? "no sound server (pulseaudio is missing)" : "a private PulseAudio server with a null sink")}");

        var quietDir = bench.QuietDataDirectory();
        var musicDir = Path.Combine(work.Path, "music");
        if (startupOnly)
        {
            return Startup(bench, runs, pulse is null ? quietDir : musicDir);
        }

        var peer = File.Exists(PeerExecutable) ? bench.Idle("gnome-2048", bench.Peer()) : null;
        var quiet = bench.Idle("ours, sound and music off", bench.Game("--seed", "1", "--data-dir", quietDir));
        var music = pulse is null ? null : bench.Idle("ours, music playing", bench.Game("--seed", "1", "--data-dir", musicDir));
        var bareBusy = bench.Busy("bare window", bench.Bare());
        var ourBusy = bench.Busy("ours, built-in player", bench.Game("--autoplay", "--seed", "1", "--data-dir", Path.Combine(work.Path, "autoplay")));

        // The built-in player at the window it opens with, then covering a 1920x1080 screen.
        var settle = TimeSpan.FromSeconds(4);
        var smooth = new Smoothness(
            SmoothnessRun.Measure(bench, "bare window, frames", bench.Bare(), settle, stretch),
            SmoothnessRun.Measure(bench, "ours, frames", bench.Game("--autoplay", "--seed", "1", "--data-dir", Path.Combine(work.Path, "frames")), settle, stretch),
            SmoothnessRun.Measure(full, "bare window, full screen frames", full.Bare("--fullscreen"), settle, stretch),
            SmoothnessRun.Measure(full, "ours, full screen frames", full.Game("--autoplay", "--fullscreen", "--seed", "1", "--data-dir", Path.Combine(work.Path, "frames-full")), settle, stretch));

        var (ourLatency, bareLatency) = new LatencyRun(bench, sessions: 6, dropsPerSession: 10).Run();

        // Taken in turns, so a machine growing busier or quieter weighs on both alike. Ours starts
        // as a returning player's does: from a data folder an earlier run has used.
        var ourFirst = new List<(double FirstFrame, double InputOpen)>();
        var bareFirst = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            bareFirst.Add(bench.FirstFrame("bare window", bench.Bare()).FirstFrame);
            ourFirst.Add(bench.FirstFrame("ours", bench.Game("--seed", "1", "--data-dir", pulse is null ? quietDir : musicDir), "input open: menu"));
        }

        var steps = bench.StartupSteps("ours, start-up traced", () => bench.Game("--seed", "1", "--data-dir", pulse is null ? quietDir : musicDir), runs);

        var report = new PeersReport(seconds, managed)
        {
            Peer = peer,
            Quiet = quiet,
            Music = music,
            BareBusy = bareBusy,
            OurBusy = ourBusy,
            Smooth = smooth,
            OurLatency = ourLatency,
            BareLatency = bareLatency,
            OurFirst = ourFirst,
            BareFirst = bareFirst,
            StartupSteps = steps,
        };
        report.Print(Console.Out);
        Console.WriteLine();
        Console.WriteLine($"The peers run took {clock.Elapsed.TotalMinutes:0.0} minutes (load average {LoadAverage()}).");
        var bad = bench.Failures.Concat(full.Failures).ToList();
        if (bad.Count > 0)
        {
            Console.WriteLine();
            foreach (var line in bad)
            {
                Console.WriteLine($"- {line}");
            }
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Only the start-up figures, for work on them: the first frames of both, taken in turns, and
    /// where each one's time goes. Ours starts from a data folder a first run has used.
    /// </summary>
    private static int Startup(PeerBench bench, int runs, string dataDir)
    {
        _ = bench.FirstFrame("ours, a first run", bench.Game("--seed", "1", "--data-dir", dataDir));
        var ours = new List<double>();
        var bare = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            bare.Add(bench.FirstFrame("bare window", bench.Bare()).FirstFrame);
            ours.Add(bench.FirstFrame("ours", bench.Game("--seed", "1", "--data-dir", dataDir)).FirstFrame);
        }
        var ourSteps = bench.StartupSteps("ours, start-up traced", () => bench.Game("--seed", "1", "--data-dir", dataDir), runs);
        var bareSteps = bench.StartupSteps("bare window, start-up traced", () => bench.Bare(), runs);
        var (o, b) = (FrameFigures.Percentile(ours, 0.5), FrameFigures.Percentile(bare, 0.5));
        Console.WriteLine($"First frame, median of {runs}: ours {o:0} ms, bare window {b:0} ms, {o / b:0.00}x; ours {PeersReport.List(ours)} ms, bare {PeersReport.List(bare)} ms.");
        Console.WriteLine(PeersReport.Steps("ours", ourSteps));
        Console.WriteLine(PeersReport.Steps("bare window", bareSteps));
        foreach (var line in bench.Failures)
        {
            Console.WriteLine($"- {line}");
        }
        return bench.Failures.Count > 0 ? 1 : 0;
    }

    /// <summary>The machine's load over the last 1, 5 and 15 minutes, as uptime says it.</summary>
    private static string LoadAverage()
    {
        try
        {
            return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>The program a build makes: the managed assembly, or the native executable (bin/Release/native).</summary>
    internal static string Built(string repo, bool managed, string folder, string name) => managed
        ? Path.Combine(repo, folder, name, "bin", "Release", "net10.0", name + ".dll")
        : Path.Combine(repo, folder, name, "bin", "Release", "native", OperatingSystem.IsWindows() ? name + ".exe" : name);

    internal static bool Build(string project, bool managed, string mode = "peers")
    {
        using var p = Process.Start(new ProcessStartInfo("dotnet", [managed ? "build" : "publish", "-c", "Release", "--nologo", "-v", "q", project]) { RedirectStandardOutput = true })!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine($"{mode}: building {project} failed:\n{output}");
        }
        return p.ExitCode == 0;
    }
}
