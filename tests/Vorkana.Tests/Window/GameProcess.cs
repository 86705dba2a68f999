using System.Diagnostics;

namespace Vorkana.Tests.Window;

/// <summary>
/// The desktop game as a player starts it: the host built beside the tests, run with
/// `dotnet Vorkana.dll`, or the native build; its output collected, and always ended when the
/// test is done.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly RunningProgram program;

    private GameProcess(RunningProgram program) => this.program = program;

    /// <summary>The line the game writes once, the first time its board takes a tap.</summary>
    public const string BoardInputOpen = "input open: board";

    /// <summary>The line the game writes once, when its start-up is done and the menu (or the first run's welcome) takes input.</summary>
    public const string MenuInputOpen = "input open: menu";

    /// <summary>The line the host writes once it has drawn its first frame.</summary>
    public const string FirstFrame = "first frame after";

    /// <param name="display">The X display, or null to start it with no display at all.</param>
    public static GameProcess Start(string? display, params string[] args) => Start(Build.Managed, display, new Dictionary<string, string>(), args);

    /// <param name="display">The X display, or null to start it with no display at all.</param>
    public static GameProcess Start(Build build, string? display, params string[] args) => Start(build, display, new Dictionary<string, string>(), args);

    /// <param name="display">The X display, or null to start it with no display at all.</param>
    /// <param name="environment">Variables set for the game on top of the test's own.</param>
    public static GameProcess Start(string? display, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Start(Build.Managed, display, environment, args);

    /// <param name="build">The managed build beside the tests, or the published native one.</param>
    /// <param name="display">The X display, or null to start it with no display at all.</param>
    /// <param name="environment">Variables set for the game on top of the test's own.</param>
    public static GameProcess Start(Build build, string? display, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var psi = RunningProgram.OnDisplay(StartInfo(build), display);
        psi.RedirectStandardInput = true;
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (name, value) in environment)
        {
            psi.Environment[name] = value;
        }
        return new GameProcess(RunningProgram.Start(psi));
    }

    /// <summary>The game started as <paramref name="psi"/> says (as another account, from a copy of the build); its output collected.</summary>
    public static GameProcess Start(ProcessStartInfo psi)
    {
        psi.RedirectStandardInput = true;
        return new GameProcess(RunningProgram.Start(psi));
    }

    /// <summary>How to start the game in the given form, arguments still to add.</summary>
    public static ProcessStartInfo StartInfo(Build build)
    {
        if (build == Build.Native)
        {
            var exe = NativeBuild.Path;
            return new ProcessStartInfo(exe) { WorkingDirectory = Path.GetDirectoryName(exe)! };
        }
        var dll = Path.Combine(AppContext.BaseDirectory, "Vorkana.dll");
        Assert.True(File.Exists(dll), $"the host should be built beside the tests at {dll}");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { WorkingDirectory = AppContext.BaseDirectory };
        psi.ArgumentList.Add(dll);
        return psi;
    }

    public int Id => program.Id;

    public bool HasExited => program.HasExited;

    public int ExitCode => program.ExitCode;

    /// <summary>Everything the game printed so far, both streams.</summary>
    public string Output => program.Output;

    public bool WaitForExit(TimeSpan timeout) => program.WaitForExit(timeout);

    /// <summary>Waits for a line of the game's output; fails with all it said when the line does not come, or the game ends first.</summary>
    public void WaitFor(string line, TimeSpan patience, string failure)
    {
        if (!program.WaitFor(line, patience))
        {
            Assert.Fail($"{failure} (no '{line}' within {patience.TotalSeconds} s{(program.HasExited ? $", the game ended with status {program.ExitCode}" : "")}):\n{Output}");
        }
    }

    /// <summary>Asks the game to quit as a session manager or `kill` would.</summary>
    public void Terminate() => program.Terminate();

    /// <summary>Sends a signal by name ("TERM", "INT", "STOP", "CONT").</summary>
    public void Signal(string signal) => program.Signal(signal);

    public void Dispose() => program.Dispose();
}
