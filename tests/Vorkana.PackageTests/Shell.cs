using System.Diagnostics;

namespace Vorkana.PackageTests;

/// <summary>A command run to its end: its exit status and everything it printed, both streams.</summary>
public static class Shell
{
    public static (int Status, string Output) Run(TimeSpan patience, string file, params string[] args)
    {
        var psi = Tool.Command(file, args);
        // apt and dpkg ask nothing and say it plainly.
        psi.Environment["DEBIAN_FRONTEND"] = "noninteractive";
        psi.Environment["LC_ALL"] = "C";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(patience))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{file} {string.Join(' ', args)} took longer than {patience.TotalSeconds} s:\n{stdout.Result}{stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Runs the command and fails the test with its output unless it succeeds.</summary>
    public static string Succeeds(TimeSpan patience, string file, params string[] args)
    {
        var (status, output) = Run(patience, file, args);
        Assert.True(status == 0, $"{file} {string.Join(' ', args)} failed ({status}):\n{output}");
        return output;
    }
}
