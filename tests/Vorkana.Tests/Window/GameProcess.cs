using System.Diagnostics;
using System.Text;

namespace Vorkana.Tests.Window;

/// <summary>
/// The desktop game as a player starts it: the host built beside the tests, run with
/// `dotnet Vorkana.dll`, or the native build; its output collected, and always ended when the
/// test is done.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();

    private GameProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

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
        var psi = StartInfo(build);
        psi.RedirectStandardInput = true;
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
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
        foreach (var (name, value) in environment)
        {
            psi.Environment[name] = value;
        }
        return new GameProcess(Process.Start(psi)!);
    }

    /// <summary>The game started as <paramref name="psi"/> says (as another account, from a copy of the build); its output collected.</summary>
    public static GameProcess Start(ProcessStartInfo psi)
    {
        psi.RedirectStandardInput = true;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        return new GameProcess(Process.Start(psi)!);
    }

    /// <summary>How to start the game in the given form, arguments still to add; output redirected.</summary>
    public static ProcessStartInfo StartInfo(Build build)
    {
        ProcessStartInfo psi;
        if (build == Build.Native)
        {
            var exe = NativeBuild.Path;
            psi = new ProcessStartInfo(exe) { WorkingDirectory = Path.GetDirectoryName(exe)! };
        }
        else
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Vorkana.dll");
            Assert.True(File.Exists(dll), $"the host should be built beside the tests at {dll}");
            psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { WorkingDirectory = AppContext.BaseDirectory };
            psi.ArgumentList.Add(dll);
        }
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        return psi;
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>Everything the game printed so far, both streams.</summary>
    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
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

    /// <summary>Asks the game to quit as a session manager or `kill` would.</summary>
    public void Terminate() => Tool.Run(null, TimeSpan.FromSeconds(5), "kill", "-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Dispose()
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

    private void Append(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (output)
        {
            output.AppendLine(line);
        }
    }
}
