using System.Diagnostics;
using System.Globalization;

namespace Vorkana.Testing;

/// <summary>
/// A program started for a test or a bench: both output streams collected line by line with the
/// time each arrived, waits for a line instead of sleeps, and always ended with its process tree.
/// </summary>
public sealed class RunningProgram : IDisposable
{
    private readonly Process process;
    private readonly Stopwatch clock;
    private readonly List<(TimeSpan At, string Line)> lines = [];
    private readonly string file;

    private RunningProgram(Process process, Stopwatch clock, string file)
    {
        this.process = process;
        this.clock = clock;
        this.file = file;
        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts the program with its output redirected; the clock of <see cref="Said"/> starts here.</summary>
    public static RunningProgram Start(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        var clock = Stopwatch.StartNew();
        return new RunningProgram(Process.Start(psi)!, clock, psi.FileName);
    }

    /// <summary>Points a program at an X display (null: no display at all) with software GL, never at a Wayland one.</summary>
    public static ProcessStartInfo OnDisplay(ProcessStartInfo psi, string? display)
    {
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null)
        {
            psi.Environment.Remove("DISPLAY");
        }
        else
        {
            psi.Environment["DISPLAY"] = display;
        }
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        return psi;
    }

    public int Id => process.Id;

    /// <summary>The program's file as it was started.</summary>
    public string File => file;

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>Everything the program printed so far, both streams.</summary>
    public string Output
    {
        get
        {
            lock (lines)
            {
                return string.Concat(lines.Select(static l => l.Line + Environment.NewLine));
            }
        }
    }

    /// <summary>How long after the start the program first printed a line holding <paramref name="text"/>; null while it has not.</summary>
    public TimeSpan? Said(string text)
    {
        lock (lines)
        {
            foreach (var (at, line) in lines)
            {
                if (line.Contains(text, StringComparison.Ordinal))
                {
                    return at;
                }
            }
            return null;
        }
    }

    /// <summary>
    /// Waits for a line holding <paramref name="text"/>: true once it came, false when the program
    /// ended without it or <paramref name="patience"/> passed first.
    /// </summary>
    public bool WaitFor(string text, TimeSpan patience)
    {
        var until = clock.Elapsed + patience;
        lock (lines)
        {
            while (true)
            {
                if (Said(text) is not null)
                {
                    return true;
                }
                var left = until - clock.Elapsed;
                if (left <= TimeSpan.Zero || process.HasExited)
                {
                    return false;
                }
                // Woken by each new line; the short beat notices an exit that prints nothing more.
                Monitor.Wait(lines, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            return false;
        }
        process.WaitForExit(); // lets the output readers finish
        return true;
    }

    /// <summary>Asks the program to quit as a session manager or `kill` would.</summary>
    public void Terminate() => Signal("TERM");

    /// <summary>Sends a signal by name ("TERM", "INT", "STOP", "CONT") with kill(1).</summary>
    public void Signal(string signal) =>
        Tool.Run(null, TimeSpan.FromSeconds(5), "kill", "-" + signal, process.Id.ToString(CultureInfo.InvariantCulture));

    public void Dispose() => Tool.Stop(process);

    private void Take(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (lines)
        {
            lines.Add((clock.Elapsed, line));
            Monitor.PulseAll(lines);
        }
    }
}
