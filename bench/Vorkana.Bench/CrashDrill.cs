using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vorkana.Game.Core;
using Vorkana.Game.Progress;
using Vorkana.Testing;

namespace Vorkana.Bench;

/// <summary>What one kill left: whether it landed inside a save, and what was wrong with the folder (null: nothing).</summary>
public readonly record struct KillOutcome(bool Inside, bool Missed, bool ExitedEarly, string? Failure, string Output);

/// <summary>
/// The built game playing by itself with no window under strace, ended by a SIGKILL either at a
/// random moment or on entering its n-th call of one system call on the save or its temporary
/// file. The tracer stops the game at exactly that step, however loaded the machine is, so kills
/// land between a save's steps (between a delete and a rename, a truncate and a write). It also
/// records every buffer written to those files, so the file a kill leaves must be one the game
/// wrote whole, not a mix of two.
/// </summary>
public sealed partial class CrashDrill(string game, string dir)
{
    /// <summary>How long a kill aimed at a step may take to come before it counts as missed.</summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    private byte[]? previous;

    public string Save => Path.Combine(dir, SaveFile.FileName);

    private string Temp => Save + ".tmp";

    private string TracePath => Path.Combine(Path.GetTempPath(), $"vorkana-crash-{Environment.ProcessId}-{Path.GetFileName(dir)}.trace");

    /// <summary>The best score and element of the last save seen: no later kill may leave less.</summary>
    public (int best, int level) Progress { get; private set; }

    /// <summary>Null when strace can trace a child here, else why not.</summary>
    public static string? Unavailable()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("strace", ["-f", "-qq", "-o", "/dev/null", "true"]) { RedirectStandardError = true })!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"strace cannot trace here: {err.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"strace is not installed ({e.Message})";
        }
    }

    /// <summary>
    /// The system calls the game's thread makes on the save and its temporary file, learned from
    /// one run killed at a random moment (itself checked like any other kill).
    /// </summary>
    public (IReadOnlyList<string> steps, KillOutcome outcome) Learn(int seed, TimeSpan wait)
    {
        var outcome = Kill(seed, null, wait, out var trace);
        var calls = Calls(trace).ToList();
        var thread = calls.GroupBy(c => c.pid).MaxBy(g => g.Count())?.Key;
        var steps = calls.Where(c => c.pid == thread).Select(c => c.name).Distinct().Order(StringComparer.Ordinal).ToList();
        return (steps, outcome);
    }

    /// <summary>
    /// Starts the game and kills it: on entering its <paramref name="at"/>.n-th call of
    /// <paramref name="at"/>.step on the save files, or when null <paramref name="wait"/> after its save first appears.
    /// </summary>
    public KillOutcome Kill(int seed, (string step, int n)? at, TimeSpan wait) => Kill(seed, at, wait, out _);

    private KillOutcome Kill(int seed, (string step, int n)? at, TimeSpan wait, out string[] trace)
    {
        var psi = new ProcessStartInfo("strace") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -xx: every byte written in hex, so each buffer can be taken back whole.
        string[] tracing = ["-f", "-qq", "-y", "-xx", "-s", "1048576", "-o", TracePath, "-P", Save, "-P", Temp, "-e", "trace=%file,%desc"];
        foreach (var a in tracing)
        {
            psi.ArgumentList.Add(a);
        }
        if (at is { } target)
        {
            psi.ArgumentList.Add("-e");
            psi.ArgumentList.Add($"inject={target.step}:signal=KILL:when={target.n}");
        }
        foreach (var a in (string[])["dotnet", game, "--headless", "--autoplay", "--games", "1000000", "--data-dir", dir, "--seed", seed.ToString(CultureInfo.InvariantCulture)])
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var stderr = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            lock (stderr)
            {
                stderr.AppendLine(e.Data);
            }
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var inside = false;
        var missed = false;
        if (at is null)
        {
            var clock = Stopwatch.StartNew();
            while (!File.Exists(Save) && clock.Elapsed < Bound && !p.HasExited)
            {
                Thread.Sleep(5);
            }
            if (!p.WaitForExit(wait))
            {
                KillGame(p);
                inside = File.Exists(Temp);
            }
        }
        else if (p.WaitForExit(Bound))
        {
            inside = p.ExitCode == 128 + 9;
        }
        else
        {
            missed = true;
            KillGame(p);
        }
        p.WaitForExit();
        string output;
        lock (stderr)
        {
            output = stderr.ToString();
        }
        trace = File.Exists(TracePath) ? File.ReadAllLines(TracePath) : [];
        File.Delete(TracePath);
        if (p.ExitCode != 128 + 9)
        {
            return new KillOutcome(false, missed, true, $"the game exited by itself with status {p.ExitCode}", output);
        }
        var written = Written(trace);
        var failure = Check(written) ?? CheckWritten(written);
        if (failure is null && output.Contains("fault:", StringComparison.Ordinal))
        {
            failure = "the game reported faults before it was killed";
        }
        return new KillOutcome(inside, missed, false, failure, output);
    }

    /// <summary>What must hold of the data folder after a kill, before anything starts again; null when it does.</summary>
    private string? Check(List<byte[]> written)
    {
        if (!File.Exists(Save))
        {
            return previous is null && written.Count == 0 ? null : "no save file";
        }
        var bytes = File.ReadAllBytes(Save);
        if (GameAudit.SaveBytes(bytes, out var record) is { } why)
        {
            return $"the save is {why} ({bytes.Length} bytes)";
        }
        // The file must be the one the last kill left or one the game wrote since, byte for byte.
        if (!(previous is not null && bytes.AsSpan().SequenceEqual(previous)) && !written.Any(w => bytes.AsSpan().SequenceEqual(w)))
        {
            return $"the save ({bytes.Length} bytes) is none of the {written.Count} records the game wrote, nor the one it started from";
        }
        previous = bytes;
        if (record!.highScore < Progress.best || record.level < Progress.level)
        {
            return $"progress went back: best {Progress.best} -> {record.highScore}, element {Progress.level} -> {record.level}";
        }
        Progress = (record.highScore, record.level);
        if (Directory.GetFiles(dir, "*.damaged-*") is { Length: > 0 } damaged)
        {
            return $"a file was moved aside as damaged: {string.Join(", ", damaged.Select(Path.GetFileName))}";
        }
        var prefs = Path.Combine(dir, "prefs.json");
        if (File.Exists(prefs))
        {
            try
            {
                using var _ = JsonDocument.Parse(File.ReadAllBytes(prefs));
            }
            catch (JsonException e)
            {
                return $"the preferences do not parse: {e.Message}";
            }
        }
        return null;
    }

    /// <summary>
    /// Every save the game wrote in the run, checked from outside as a run of the built-in player
    /// checks each one as it is written: a record that writes back to itself, its board at rest.
    /// </summary>
    private static string? CheckWritten(List<byte[]> written)
    {
        for (var i = 0; i < written.Count; i++)
        {
            if (GameAudit.SaveBytes(written[i], out var record) is { } why)
            {
                return $"save {i + 1} of {written.Count} the game wrote is {why} ({written[i].Length} bytes)";
            }
            if (GameAudit.SavedBoard(record!.snapshot) is { } moving)
            {
                return $"save {i + 1} of {written.Count} the game wrote was made mid-move: {moving}";
            }
        }
        return null;
    }

    /// <summary>Kills the game itself, not the tracer, so the tracer still writes out what it saw.</summary>
    private static void KillGame(Process strace)
    {
        var children = $"/proc/{strace.Id}/task/{strace.Id}/children";
        var pid = File.Exists(children) ? File.ReadAllText(children).Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() : null;
        try
        {
            if (pid is not null)
            {
                using var g = Process.GetProcessById(int.Parse(pid, CultureInfo.InvariantCulture));
                g.Kill();
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Already gone.
        }
        if (!strace.WaitForExit(10_000))
        {
            strace.Kill();
        }
    }

    /// <summary>Each traced call, a call split around another thread's joined back up first.</summary>
    private static IEnumerable<(string pid, string name, string line)> Calls(string[] trace)
    {
        var pending = new Dictionary<string, string>();
        foreach (var raw in trace)
        {
            var m = CallLine().Match(raw);
            if (!m.Success)
            {
                continue;
            }
            var pid = m.Groups["pid"].Value;
            var rest = m.Groups["rest"].Value;
            if (rest.EndsWith("<unfinished ...>", StringComparison.Ordinal))
            {
                pending[pid] = rest[..^"<unfinished ...>".Length].TrimEnd();
                // A call the kill landed on is a step too, though it never ran.
                yield return (pid, m.Groups["name"].Value, "");
                continue;
            }
            if (Resumed().Match(rest) is { Success: true } r)
            {
                if (pending.Remove(pid, out var head))
                {
                    yield return (pid, r.Groups["name"].Value, head + r.Groups["tail"].Value);
                }
                continue;
            }
            yield return (pid, m.Groups["name"].Value, rest);
        }
    }

    /// <summary>Every buffer written whole to the save or its temporary file.</summary>
    private static List<byte[]> Written(string[] trace)
    {
        var written = new List<byte[]>();
        foreach (var (_, _, line) in Calls(trace))
        {
            if (WriteCall().Match(line) is { Success: true } w && w.Groups["ret"].Value == w.Groups["len"].Value)
            {
                var hex = w.Groups["hex"].Value.Replace("\\x", "", StringComparison.Ordinal);
                written.Add(Convert.FromHexString(hex));
            }
        }
        return written;
    }

    [GeneratedRegex(@"^(?<pid>\d+) +(?<rest>(?:<\.\.\. )?(?<name>[a-z0-9_]+)[( ].*)$")]
    private static partial Regex CallLine();

    [GeneratedRegex(@"^<\.\.\. (?<name>[a-z0-9_]+) resumed>(?<tail>.*)$")]
    private static partial Regex Resumed();

    [GeneratedRegex(@"^p?write(?:64)?\(\d+<[^>]*>, ""(?<hex>(?:\\x[0-9a-f]{2})*)"", (?<len>\d+)(?:, \d+)?\) += (?<ret>\d+)")]
    private static partial Regex WriteCall();
}
