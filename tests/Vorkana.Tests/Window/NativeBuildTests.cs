using System.Diagnostics;

namespace Vorkana.Tests.Window;

/// <summary>
/// The native build plays the same game as the managed one: trimming keeps every type the
/// layouts name, and the files read and written by generated code are the same files.
/// Run with the window tests, one after another: publishing takes every processor for a while,
/// and a window test beside it could miss its timings.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class NativeBuildTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    [Fact]
    public void Both_builds_play_the_same_headless_games_move_for_move()
    {
        string[] args = ["--headless", "--autoplay", "--games", "100", "--seed", "7"];
        var (managed, managedStatus) = Run(Build.Managed, args);
        var (native, nativeStatus) = Run(Build.Native, args);
        Assert.True(managedStatus == 0, $"the managed build's run failed ({managedStatus}):\n{managed}");
        Assert.True(nativeStatus == 0, $"the native build's run failed ({nativeStatus}):\n{native}");
        Assert.StartsWith("games 100, moves ", managed);
        Assert.EndsWith("faults 0", managed.TrimEnd());
        Assert.Equal(managed, native);
    }

    [Theory]
    [InlineData(new[] { "--version" }, 0, "Vorkana 0.1.0")]
    [InlineData(new[] { "--help" }, 0, "--games N")]
    [InlineData(new[] { "--seed", "many" }, 2, "Try 'Vorkana --help'")]
    public void The_native_build_answers_its_command_line_as_the_managed_one_does(string[] args, int status, string says)
    {
        var (managed, managedStatus) = Run(Build.Managed, args);
        var (native, nativeStatus) = Run(Build.Native, args);
        Assert.Equal(status, managedStatus);
        Assert.Equal(status, nativeStatus);
        Assert.Contains(says, native);
        Assert.Equal(managed, native);
    }

    private static (string Output, int Status) Run(Build build, string[] args)
    {
        var psi = GameProcess.StartInfo(build);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment.Remove("DISPLAY");
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Patience))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{build} {string.Join(' ', args)} still ran after {Patience.TotalSeconds} s");
        }
        p.WaitForExit();
        return (stdout.Result + stderr.Result, p.ExitCode);
    }
}
