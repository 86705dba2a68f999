using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Vorkana.Testing;

/// <summary>
/// A private PulseAudio server: its own runtime folder and socket (so it never meets a
/// desktop's own server, and nothing is heard), one null sink, no idle exit; ended with the test or bench.
/// </summary>
public sealed class PulseServer : IDisposable
{
    public const int Rate = 44100;
    private const string Sink = "vorkana_test";

    private readonly Process process;
    private readonly string dir;

    private PulseServer(Process process, string dir)
    {
        this.process = process;
        this.dir = dir;
    }

    public string Address => "unix:" + Path.Combine(dir, "native");

    /// <summary>The server; throws, with what it said, when PulseAudio is missing or does not come up.</summary>
    public static PulseServer Start(string dir) =>
        Start(dir, out var why) ?? throw new InvalidOperationException(why);

    /// <summary>The server, or null when PulseAudio is missing or does not come up.</summary>
    public static PulseServer? TryStart(string dir) => Start(dir, out _);

    private static PulseServer? Start(string dir, out string why)
    {
        Directory.CreateDirectory(dir);
        var config = Path.Combine(dir, "server.pa");
        File.WriteAllText(config, $"""
            load-module module-null-sink sink_name={Sink}
            load-module module-native-protocol-unix socket={Path.Combine(dir, "native")} auth-anonymous=1
            set-default-sink {Sink}
            """);
        var psi = Private(dir, "pulseaudio", "-n", "-F", config, "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--log-target=stderr");
        // The server is the one being started, not one to talk to.
        psi.Environment.Remove("PULSE_SERVER");
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (Win32Exception)
        {
            why = "PulseAudio is needed for the audio window tests: apt-get install pulseaudio pulseaudio-utils (.ci/run does it)";
            return null;
        }
        var log = new StringBuilder();
        p.OutputDataReceived += (_, e) => Append(log, e.Data);
        p.ErrorDataReceived += (_, e) => Append(log, e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var server = new PulseServer(p, dir);
        if (!Deadline.Until(() => p.HasExited || server.Answers(), TimeSpan.FromSeconds(15)) || p.HasExited)
        {
            server.Dispose();
            lock (log)
            {
                why = $"the private PulseAudio server did not come up:\n{log}";
            }
            return null;
        }
        why = "";
        return server;
    }

    /// <summary>What the sink plays over <paramref name="duration"/>, as mono samples from -1 to 1.</summary>
    public float[] Record(TimeSpan duration)
    {
        var psi = Private(dir, "parec", "-d", Sink + ".monitor", "--format=s16le", $"--rate={Rate}", "--channels=1", "--raw");
        psi.RedirectStandardOutput = true;
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        using var bytes = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(bytes);
        Thread.Sleep(duration);
        p.Kill();
        p.WaitForExit(5000);
        copy.Wait(TimeSpan.FromSeconds(5));
        var raw = bytes.ToArray();
        var samples = new float[raw.Length / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BitConverter.ToInt16(raw, i * 2) / 32768f;
        }
        // The first moment may hold what the server had queued before the recording began.
        return samples[Math.Min(samples.Length, Rate / 10)..];
    }

    /// <summary>Playback streams open on the server (sink inputs).</summary>
    public int PlaybackStreams()
    {
        using var p = Process.Start(Private(dir, "pactl", "list", "short", "sink-inputs"))!;
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit(5000);
        return lines.Length;
    }

    /// <summary>The server goes as a crashed or restarting one does: killed, every client's connection dropped under it.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        if (!process.WaitForExit(5000))
        {
            throw new InvalidOperationException("the PulseAudio server outlived its kill");
        }
    }

    public void Dispose()
    {
        Tool.Stop(process);
    }

    private bool Answers()
    {
        if (!File.Exists(Path.Combine(dir, "native")))
        {
            return false;
        }
        var psi = Private(dir, "pactl", "info");
        try
        {
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += static (_, _) => { };
            p.OutputDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            return p.WaitForExit(5000) && p.ExitCode == 0;
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException("pactl is needed for the audio window tests: apt-get install pulseaudio-utils (.ci/run does it)", e);
        }
    }

    /// <summary>A command that sees only this server: its socket, and its own home and runtime folders.</summary>
    private static ProcessStartInfo Private(string dir, string file, params string[] args)
    {
        var psi = Tool.Command(file, args);
        psi.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "native");
        psi.Environment["PULSE_RUNTIME_PATH"] = dir;
        psi.Environment["PULSE_STATE_PATH"] = Path.Combine(dir, "state");
        psi.Environment["XDG_RUNTIME_DIR"] = dir;
        psi.Environment["HOME"] = dir;
        psi.Environment.Remove("DISPLAY");
        return psi;
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line is not null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }
}
