using System.ComponentModel;
using System.Diagnostics;

namespace Vorkana.Testing;

/// <summary>Runs a command-line tool against a display and returns what it printed.</summary>
public static class Tool
{
    /// <summary>A command with its arguments, its output and errors read by the caller.</summary>
    public static ProcessStartInfo Command(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        return psi;
    }

    public static string Run(string? display, TimeSpan timeout, string file, params string[] args)
    {
        var psi = Command(file, args);
        if (display is not null)
        {
            psi.Environment["DISPLAY"] = display;
        }
        return Run(psi, timeout, "the window tests and benches (.ci/run installs it)");
    }

    /// <summary>
    /// Runs a prepared command (its own environment, say) to its end and returns what it printed;
    /// one that cannot start, overruns <paramref name="timeout"/> or fails throws, naming what needs it.
    /// </summary>
    public static string Run(ProcessStartInfo psi, TimeSpan timeout, string neededBy)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        var command = $"{psi.FileName} {string.Join(' ', psi.ArgumentList)}";
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException($"{psi.FileName} is needed for {neededBy}", e);
        }
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"{command} took longer than {timeout.TotalSeconds} s");
            }
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                throw new InvalidOperationException($"{command} failed ({p.ExitCode}): {stdout.Result}\n{stderr.Result}");
            }
            return stdout.Result;
        }
    }

    /// <summary>Ends a helper process (and what it started) and lets it go.</summary>
    public static void Stop(System.Diagnostics.Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}
