using System.Diagnostics;
using System.Globalization;
using Vorkana.Game.Platform;
using Vorkana.Game.Services;
using Vorkana.Testing;

namespace Vorkana.Bench;

/// <summary>
/// The music's own figures. `music cache`: each track's render, its size (and what 16-bit PCM
/// would take), the CPU it takes to make on one core and to check before use, how far its decoded
/// samples are from the composed ones (RMS and largest, in dB below full scale, beside the
/// signal's RMS), and the CPU of 10 s of music read (decoded) against composed.
/// `music idle`: the idle CPU of the native build with music playing, measured as the peers bench
/// does (Xvfb, a private PulseAudio with a null sink, user plus system time from /proc over a
/// stretch after the first frame and a settle), once with the renders made, once with them barred
/// (the music composed as it plays) and once with sound and music off, in turns.
/// </summary>
public static class MusicFigures
{
    private const string Usage = "music cache | music idle [--runs N (3)] [--seconds N (10)]";

    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(6);

    public static int Run(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "cache":
                return Cache();
            case "idle":
                return Idle(args[1..]);
            default:
                Console.Error.WriteLine($"music: {Usage}");
                return 2;
        }
    }

    private static int Cache()
    {
        using var work = new RamFolder("vorkana-music-");
        var log = new Log(static (_, line) => Console.Error.WriteLine(line));
        var cache = new MusicCache(work.Path, log);
        Console.WriteLine("| track | seconds | cache size | 16-bit PCM | render (CPU, one core) | check before use (CPU) | signal RMS | error RMS | largest error |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        long total = 0;
        long totalPcm = 0;
        for (var n = 1; n <= AudioManager.MusicSeconds.Count; n++)
        {
            var render = CpuOf(() => cache.Prepare(n));
            var bytes = new FileInfo(cache.PathOf(n)).Length;
            total += bytes;
            var check = CpuOf(() => new MusicCache(work.Path, log).Prepare(n));
            // A 64-byte header and two 16-bit samples a frame, as the renders were kept before.
            var pcm = 64 + new MusicTrack(n).Length * 4;
            totalPcm += pcm;
            var (signal, rms, largest) = Error(cache, n);
            Console.WriteLine($"| {n} | {AudioManager.MusicSeconds[n - 1]} | {bytes / 1e6:0.0} MB | {pcm / 1e6:0.0} MB | {render:0.00} s | {check * 1000:0} ms "
                + $"| {Db(signal):0.0} dBFS | {Db(rms):0.0} dBFS | {Db(largest):0.0} dBFS |");
        }
        Console.WriteLine($"| all | {AudioManager.MusicSeconds.Sum()} | {total / 1e6:0.0} MB | {totalPcm / 1e6:0.0} MB | | | | | |");
        var buffer = new float[8192 * 2];
        var frames = 10L * Synth.SampleRate;
        // Each twice, the second counted: the first also compiles the code.
        var composed = 0.0;
        var read = 0.0;
        for (var k = 0; k < 2; k++)
        {
            (composed, read) = (TenSeconds(cache, buffer, frames, out var r), r);
        }
        Console.WriteLine();
        Console.WriteLine($"10 s of track 2: composed {composed * 1000:0.0} ms of CPU, read (decoded) from its render {read * 1000:0.0} ms.");
        return 0;
    }

    private static double TenSeconds(MusicCache cache, float[] buffer, long frames, out double read)
    {
        var composed = CpuOf(() =>
        {
            var t = new MusicTrack(2);
            for (var done = 0L; done < frames; done += 8192)
            {
                t.Render(buffer);
            }
        });
        read = CpuOf(() =>
        {
            using var s = new MusicStream { Cache = cache };
            s.Play("Music_2", 1f);
            for (var done = 0L; done < frames; done += 8192)
            {
                s.Read(buffer);
            }
        });
        return composed;
    }

    /// <summary>The track read from its render against it composed, whole: the signal's RMS, the error's RMS and the largest error (1 is full scale).</summary>
    private static (double Signal, double Rms, double Largest) Error(MusicCache cache, int number)
    {
        using var s = new MusicStream { Cache = cache };
        s.Play(AudioManager.MusicName(number), 1f);
        var composed = new MusicTrack(number);
        var got = new float[8192 * 2];
        var want = new float[8192 * 2];
        double signal = 0, error = 0, largest = 0;
        while (composed.Position < composed.Length)
        {
            s.Read(got);
            composed.Render(want);
            for (var i = 0; i < got.Length; i++)
            {
                var e = (double)got[i] - want[i];
                signal += (double)want[i] * want[i];
                error += e * e;
                largest = Math.Max(largest, Math.Abs(e));
            }
        }
        var samples = composed.Length * 2.0;
        return (Math.Sqrt(signal / samples), Math.Sqrt(error / samples), largest);
    }

    private static double Db(double level) => 20 * Math.Log10(level);

    private static double CpuOf(Action what)
    {
        var before = Process.GetCurrentProcess().TotalProcessorTime;
        what();
        return (Process.GetCurrentProcess().TotalProcessorTime - before).TotalSeconds;
    }

    private static int Idle(string[] args)
    {
        var runs = 3;
        var seconds = 10;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (!int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v <= 0 || args[i] is not ("--runs" or "--seconds"))
            {
                Console.Error.WriteLine($"music: {Usage}");
                return 2;
            }
            (runs, seconds) = args[i] == "--runs" ? (v, seconds) : (runs, v);
        }
        if (Repository.Find() is not { } repo)
        {
            Console.Error.WriteLine("music: run it from the repository");
            return 2;
        }
        var game = Peers.Built(repo, managed: false, "src", "Vorkana");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"music: {game} is missing (dotnet publish -c Release src/Vorkana)");
            return 2;
        }
        using var work = new RamFolder("vorkana-music-idle-");
        using var x = new XvfbServer();
        using var pulse = PulseServer.Start(Path.Combine(work.Path, "pulse"));
        var cached = Path.Combine(work.Path, "cached");
        var barred = Path.Combine(work.Path, "barred");
        for (var n = 1; n <= AudioManager.MusicSeconds.Count; n++)
        {
            // A folder at each render's name: nothing can be cached, and every frame is composed.
            Directory.CreateDirectory(Path.Combine(barred, MusicCache.FileName(n), "kept"));
        }
        var quiet = Path.Combine(work.Path, "quiet");
        Directory.CreateDirectory(quiet);
        // As the peers bench does: a first start writes a record that turns both on, then the settings change.
        var silent = new Log(static (_, _) => { });
        var host = new Vorkana.Game.GameHost(new Vorkana.Game.GameOptions { DataDirectory = quiet, Seed = 1, Log = silent });
        host.Run(0.5f);
        host.Quit();
        var prefs = new PreferenceStore(quiet, silent);
        prefs.SetInt("sfx", 0);
        prefs.SetInt("music", 0);
        Console.WriteLine($"| run | music read from its render | music composed as it plays | sound and music off |");
        Console.WriteLine("|---|---|---|---|");
        for (var r = 0; r < runs; r++)
        {
            var a = IdleCpu(game, x.Display, pulse.Address, cached, seconds, waitForCache: true);
            var b = IdleCpu(game, x.Display, pulse.Address, barred, seconds, waitForCache: false);
            var c = IdleCpu(game, x.Display, pulse.Address, quiet, seconds, waitForCache: false);
            Console.WriteLine($"| {r + 1} | {a.Cpu:0.000} s, peak {a.Peak:0.0} MB | {b.Cpu:0.000} s, peak {b.Peak:0.0} MB | {c.Cpu:0.000} s, peak {c.Peak:0.0} MB |");
        }
        Console.WriteLine($"(CPU over {seconds} s of a standing board with music on, after the first frame and {Settle.TotalSeconds:0} s; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} processors)");
        return 0;
    }

    private static (double Cpu, double Peak) IdleCpu(string game, string display, string pulse, string data, int seconds, bool waitForCache)
    {
        var psi = RunningProgram.OnDisplay(new ProcessStartInfo(game, ["--seed", "1", "--data-dir", data]) { WorkingDirectory = Path.GetDirectoryName(game)! }, display);
        psi.Environment["PULSE_SERVER"] = pulse;
        using var p = RunningProgram.Start(psi);
        if (!p.WaitFor("first frame after", TimeSpan.FromSeconds(60)))
        {
            throw new InvalidOperationException($"the game never drew:\n{p.Output}");
        }
        var files = new[] { Path.Combine(data, MusicCache.FileName(1)) };
        // The first run makes each render as its track first plays; the stretch begins once track 1's is there.
        if (waitForCache && !Deadline.Until(() => files.All(File.Exists), TimeSpan.FromSeconds(120)))
        {
            throw new InvalidOperationException($"the music was never cached:\n{p.Output}");
        }
        Thread.Sleep(Settle);
        var before = Cpu(p.Id);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var cpu = Cpu(p.Id) - before;
        var peak = long.Parse(File.ReadLines($"/proc/{p.Id}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        p.Terminate();
        p.WaitForExit(TimeSpan.FromSeconds(10));
        return (cpu, peak);
    }

    private static double Cpu(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
    }
}
