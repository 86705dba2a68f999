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
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException($"{file} is needed for the window tests and benches (.ci/run installs it)", e);
        }
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"{file} {string.Join(' ', args)} took longer than {timeout.TotalSeconds} s");
            }
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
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
