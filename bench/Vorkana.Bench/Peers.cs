using System.Diagnostics;
using System.Globalization;
using Vorkana.Game;
using Vorkana.Game.Platform;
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
/// resident size (VmHWM).
/// </summary>
public static class Peers
{
    private const string Usage = "peers [--seconds N (10)] [--runs N (7)] [--managed] [--no-build]";

    /// <summary>How long a program is left after its first frame (or window) before the measured stretch.</summary>
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(6);

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private const string PeerExecutable = "/usr/games/gnome-2048";

    public static int Run(string[] args)
    {
        var seconds = 10;
        var runs = 7;
        var build = true;
        var managed = false;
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

        using var work = new RamFolder("vorkana-peers-");
        using var x = new XvfbServer();
        using var pulse = PulseServer.TryStart(Path.Combine(work.Path, "pulse"));
        var bench = new Bench(game, bare, x.Display, pulse?.Address, TimeSpan.FromSeconds(seconds), work.Path);
        Console.Error.WriteLine($"peers: display {x.Display}, {(pulse is null ? "no sound server (pulseaudio is missing)" : "a private PulseAudio server with a null sink")}");

        var quietDir = bench.QuietDataDirectory();
        var musicDir = Path.Combine(work.Path, "music");

        var peer = File.Exists(PeerExecutable) ? bench.Idle("gnome-2048", bench.Peer()) : null;
        var quiet = bench.Idle("ours, sound and music off", bench.Game("--seed", "1", "--data-dir", quietDir));
        var music = pulse is null ? null : bench.Idle("ours, music playing", bench.Game("--seed", "1", "--data-dir", musicDir));
        var bareBusy = bench.Busy("bare window", bench.Bare());
        var ourBusy = bench.Busy("ours, built-in player", bench.Game("--autoplay", "--seed", "1", "--data-dir", Path.Combine(work.Path, "autoplay")));
        // Taken in turns, so a machine growing busier or quieter weighs on both alike. Ours starts
        // as a returning player's does: from a data folder an earlier run has used.
        var ourFirst = new List<double>();
        var bareFirst = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            bareFirst.Add(bench.FirstFrame("bare window", bench.Bare()));
            ourFirst.Add(bench.FirstFrame("ours", bench.Game("--seed", "1", "--data-dir", pulse is null ? quietDir : musicDir)));
        }

        var ourPeak = Math.Max(quiet.LargestProcessMegabytes, music?.LargestProcessMegabytes ?? 0);
        Console.WriteLine($"Measured {DateTime.Now:yyyy-MM-dd} on {Environment.ProcessorCount} processors, Xvfb with software GL (llvmpipe), {seconds} s stretches after {Settle.TotalSeconds:0} s to settle, "
            + (managed ? "ours and the bare window run as `dotnet X.dll` (managed builds):" : "ours and the bare window as native builds:"));
        Console.WriteLine();
        Console.WriteLine("| figure | Vorkana | peer | ratio | goal | |");
        Console.WriteLine("|---|---|---|---|---|---|");
        Row($"idle CPU over {seconds} s, sound and music off", Cpu(quiet.CpuSeconds), peer is null ? "gnome-2048 missing" : $"{Cpu(peer.CpuSeconds)} (gnome-2048)", "", "<= 0.05 s", quiet.CpuSeconds <= 0.05);
        Row($"idle CPU over {seconds} s, music playing", music is null ? "no sound server" : Cpu(music.CpuSeconds), "", "", "<= 0.2 s", music is not null && music.CpuSeconds <= 0.2);
        var peerPeak = peer?.LargestProcessMegabytes;
        var memoryRatio = peerPeak is > 0 ? ourPeak / peerPeak.Value : double.NaN;
        Row("peak memory (VmHWM)", $"{ourPeak:0.0} MB", peerPeak is null ? "gnome-2048 missing" : $"{peerPeak:0.0} MB (gnome-2048's largest of {peer!.Processes})", Ratio(memoryRatio), "<= 1.1x", memoryRatio <= 1.1);
        var busyRatio = ourBusy.CpuSeconds / bareBusy.CpuSeconds;
        Row($"CPU over {seconds} s of play", Cpu(ourBusy.CpuSeconds), $"{Cpu(bareBusy.CpuSeconds)} (bare window)", Ratio(busyRatio), "<= 1.25x", busyRatio <= 1.25);
        var (ourMedian, bareMedian) = (Median(ourFirst), Median(bareFirst));
        Row($"time to the first drawn frame (median of {runs})", $"{ourMedian:0} ms", $"{bareMedian:0} ms (bare window)", Ratio(ourMedian / bareMedian), "<= 1.5x", ourMedian / bareMedian <= 1.5);
        Console.WriteLine();
        Console.WriteLine($"Also seen: peak memory with sound and music off {quiet.LargestProcessMegabytes:0.0} MB, with music {music?.LargestProcessMegabytes ?? double.NaN:0.0} MB, "
            + $"while playing {ourBusy.PeakMegabytes:0.0} MB (bare window {bareBusy.PeakMegabytes:0.0} MB); "
            + $"first frames, ours {string.Join(", ", ourFirst.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))} ms, "
            + $"bare {string.Join(", ", bareFirst.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))} ms.");
        var bad = bench.Failures;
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

    private static void Row(string figure, string ours, string peer, string ratio, string goal, bool met) =>
        Console.WriteLine($"| {figure} | {ours} | {peer} | {ratio} | {goal} | {(met ? "met" : "**missed**")} |");

    private static string Cpu(double seconds) => $"{seconds:0.00} s";

    private static string Ratio(double r) => double.IsNaN(r) ? "" : $"{r:0.00}x";

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>The program a build makes: the managed assembly, or the native executable (bin/Release/native).</summary>
    private static string Built(string repo, bool managed, string folder, string name) => managed
        ? Path.Combine(repo, folder, name, "bin", "Release", "net10.0", name + ".dll")
        : Path.Combine(repo, folder, name, "bin", "Release", "native", OperatingSystem.IsWindows() ? name + ".exe" : name);

    private static bool Build(string project, bool managed)
    {
        using var p = Process.Start(new ProcessStartInfo("dotnet", [managed ? "build" : "publish", "-c", "Release", "--nologo", "-v", "q", project]) { RedirectStandardOutput = true })!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine($"peers: building {project} failed:\n{output}");
        }
        return p.ExitCode == 0;
    }

    /// <summary>An idle stretch: CPU of all the program's processes, and the peak of each.</summary>
    private sealed record IdleFigures(double CpuSeconds, double LargestProcessMegabytes, int Processes);

    /// <summary>The runs, on one display and one sound server, and what went wrong in them.</summary>
    private sealed class Bench(string game, string bare, string display, string? pulse, TimeSpan stretch, string work)
    {
        public List<string> Failures { get; } = [];

        public ProcessStartInfo Game(params string[] args) => Ours(game, args);

        public ProcessStartInfo Bare() => Ours(bare, []);

        public ProcessStartInfo Peer()
        {
            var psi = Prepare(new ProcessStartInfo(PeerExecutable));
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
            using var p = Started.Start(psi);
            if (!p.WaitReady(Patience))
            {
                Fail(what, p, "never showed a window");
                return new IdleFigures(double.NaN, double.NaN, 0);
            }
            Thread.Sleep(Settle);
            var before = p.CpuSeconds();
            Thread.Sleep(stretch);
            var cpu = p.CpuSeconds() - before;
            var (largest, count) = p.Peaks();
            Finish(what, p);
            return new IdleFigures(cpu, largest, count);
        }

        public (double CpuSeconds, double PeakMegabytes) Busy(string what, ProcessStartInfo psi)
        {
            using var p = Started.Start(psi);
            if (!p.WaitReady(Patience))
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

        /// <summary>Milliseconds from starting the process to its "first frame" line.</summary>
        public double FirstFrame(string what, ProcessStartInfo psi)
        {
            using var p = Started.Start(psi);
            if (!p.WaitReady(Patience) || p.FirstFrameAt is not { } at)
            {
                Fail(what, p, "never reported its first frame");
                return double.NaN;
            }
            Finish(what, p);
            return at.TotalMilliseconds;
        }

        private void Finish(string what, Started p)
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

        private void Fail(string what, Started p, string why)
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

    /// <summary>A started program, measured from /proc: ours are ready at their first-frame line, the peer once its window is mapped.</summary>
    private sealed class Started : IDisposable
    {
        private const string FirstFrameLine = "first frame after";

        private readonly RunningProgram program;
        private readonly string display;

        private Started(RunningProgram program, string display)
        {
            this.program = program;
            this.display = display;
        }

        public static Started Start(ProcessStartInfo psi) => new(RunningProgram.Start(psi), psi.Environment["DISPLAY"]!);

        public int ExitCode => program.ExitCode;

        public bool IsOurs => program.File != PeerExecutable;

        /// <summary>How long after its start the program drew its first frame, by its own line.</summary>
        public TimeSpan? FirstFrameAt => program.Said(FirstFrameLine);

        public string Output => program.Output;

        /// <summary>Lines the game logged as errors.</summary>
        public string Errors => string.Join(" / ", Output.Split('\n').Where(l => l.Contains(": error:", StringComparison.Ordinal)));

        public bool WaitReady(TimeSpan patience) => IsOurs
            ? program.WaitFor(FirstFrameLine, patience)
            : Deadline.Until(() => program.HasExited || HasWindow(), patience) && !program.HasExited;

        public double CpuSeconds() => Tree().Sum(ProcFs.CpuSeconds);

        /// <summary>The largest peak resident size among the program's processes, and how many there are.</summary>
        public (double Largest, int Count) Peaks()
        {
            var tree = Tree();
            return (tree.Max(ProcFs.PeakMegabytes), tree.Count);
        }

        public bool Quit(TimeSpan patience)
        {
            if (program.HasExited)
            {
                return true;
            }
            program.Terminate();
            return program.WaitForExit(patience);
        }

        public void Dispose() => program.Dispose();

        private List<int> Tree() => ProcFs.Tree(program.Id);

        private bool HasWindow()
        {
            try
            {
                return Tool.Run(display, TimeSpan.FromSeconds(5), "xdotool", "search", "--onlyvisible", "--pid", program.Id.ToString(CultureInfo.InvariantCulture)).Trim().Length > 0;
            }
            catch (InvalidOperationException)
            {
                // xdotool fails while no window matches yet.
                return false;
            }
        }
    }

    /// <summary>What /proc says about processes.</summary>
    private static class ProcFs
    {
        /// <summary>Clock ticks per second of /proc/PID/stat's times (USER_HZ, 100 on Linux).</summary>
        private const double Hz = 100.0;

        /// <summary>The process and all its descendants that are still running.</summary>
        public static List<int> Tree(int root)
        {
            var parents = new Dictionary<int, List<int>>();
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || Stat(pid) is not { } fields)
                {
                    continue;
                }
                var parent = int.Parse(fields[1], CultureInfo.InvariantCulture);
                if (!parents.TryGetValue(parent, out var children))
                {
                    parents[parent] = children = [];
                }
                children.Add(pid);
            }
            var tree = new List<int> { root };
            for (var i = 0; i < tree.Count; i++)
            {
                if (parents.TryGetValue(tree[i], out var children))
                {
                    tree.AddRange(children);
                }
            }
            return tree;
        }

        public static double CpuSeconds(int pid) => Stat(pid) is { } f
            ? (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / Hz
            : 0;

        public static double PeakMegabytes(int pid)
        {
            try
            {
                var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
                return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            }
            catch (IOException)
            {
                return 0;
            }
        }

        /// <summary>The fields of /proc/PID/stat after the command name: [0] is the state, [1] the parent.</summary>
        private static string[]? Stat(int pid)
        {
            try
            {
                var stat = File.ReadAllText($"/proc/{pid}/stat");
                return stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            }
            catch (IOException)
            {
                return null;
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
        }
    }
}
