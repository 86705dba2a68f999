using System.Diagnostics;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.Services;
using Vorkana.Tests.Window;

namespace Vorkana.Tests;

/// <summary>
/// The built game run headless as a player would run it: as the superuser, who ignores file
/// permissions, it is run as `nobody` instead, from a copy of the build that account can read.
/// Also one good file of each kind, as a clean run leaves them.
/// </summary>
public sealed class DataFolderFixture : IDisposable
{
    public const string Nobody = "65534";

    /// <summary>A launch that takes this long is taken to hang (a clean one takes a few seconds).</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public DataFolderFixture()
    {
        Root = Directory.CreateTempSubdirectory("vorkana-datafolder-").FullName;
        OpenToAll(Root);
        GameDll = Path.Combine(CopyBuild(AppContext.BaseDirectory, Path.Combine(Root, "game")), "Vorkana.dll");
        nativeExe = new(() => Path.Combine(CopyBuild(Path.GetDirectoryName(NativeBuild.Path)!, Path.Combine(Root, "native")), Path.GetFileName(NativeBuild.Path)));
        var template = NewCase("template");
        var first = Run(template, seed: 1);
        Assert.True(first.Exit == 0, first.Output);
        var data = Path.Combine(template, "data");
        Good = new Dictionary<string, byte[]>
        {
            [PreferenceStore.FileName] = File.ReadAllBytes(Path.Combine(data, PreferenceStore.FileName)),
            [LocalGameServices.FileName] = File.ReadAllBytes(Path.Combine(data, LocalGameServices.FileName)),
            [AnalyticsLog.FileName] = File.ReadAllBytes(Path.Combine(data, AnalyticsLog.FileName)),
            [SaveFile.FileName] = File.ReadAllBytes(Path.Combine(data, SaveFile.FileName)),
            // A headless run is never asked for reminders, so none is left by it.
            [FileNotificationService.FileName] = """{ "permission": "Authorized", "reminders": [] }"""u8.ToArray(),
        };
    }

    public string Root { get; }

    private readonly Lazy<string> nativeExe;

    public string GameDll { get; }

    public IReadOnlyDictionary<string, byte[]> Good { get; }

    public static bool AsNobody => OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess;

    /// <summary>A folder for one case, with data/, outside/ and home/ in it; data/ and home/ belong to the account the game runs as.</summary>
    public string NewCase(string name)
    {
        var dir = Path.Combine(Root, name);
        foreach (var sub in new[] { "data", "outside", "home" })
        {
            Directory.CreateDirectory(Path.Combine(dir, sub));
        }
        OpenToAll(dir);
        Own(dir);
        return dir;
    }

    /// <summary>Hands everything under <paramref name="path"/> to the account the game runs as (links themselves, never what they point to).</summary>
    public static void Own(string path)
    {
        if (AsNobody)
        {
            Tool.Run(null, TimeSpan.FromSeconds(30), "chown", "-R", "-P", $"{Nobody}:{Nobody}", path);
        }
    }

    public sealed record Launch(int? Exit, string Output);

    /// <summary>One headless launch of one game on the case's data folder; null exit when it had to be killed.</summary>
    public Launch Run(string caseDir, int seed)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo(AsNobody ? "setpriv" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = caseDir,
        };
        string[] args = [GameDll, "--headless", "--autoplay", "--games", "1", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Path.Combine(caseDir, "data")];
        if (AsNobody)
        {
            args = [$"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", "--", dotnet, .. args];
        }
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["HOME"] = Path.Combine(caseDir, "home");
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Patience))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new Launch(null, stdout.Result + stderr.Result);
        }
        p.WaitForExit();
        return new Launch(p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// How to start the game in a window on <paramref name="display"/> with the case's data folder,
    /// as the account the game runs as; the native build from a copy that account can read.
    /// </summary>
    public ProcessStartInfo WindowStart(Build build, string caseDir, string display, params string[] gameArgs)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        string[] command = build == Build.Native ? [nativeExe.Value] : [dotnet, GameDll];
        string[] args = [.. command.Skip(1), .. gameArgs, "--data-dir", Path.Combine(caseDir, "data")];
        if (AsNobody)
        {
            args = [$"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", "--", command[0], .. args];
        }
        var psi = new ProcessStartInfo(AsNobody ? "setpriv" : command[0]) { WorkingDirectory = caseDir };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["HOME"] = Path.Combine(caseDir, "home");
        psi.Environment["DISPLAY"] = display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        foreach (var name in (string[])["WAYLAND_DISPLAY", "XAUTHORITY", "XDG_RUNTIME_DIR"])
        {
            psi.Environment.Remove(name);
        }
        return psi;
    }

    public void Dispose()
    {
        Directory.Delete(Root, recursive: true);
    }

    private static string CopyBuild(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
        if (!OperatingSystem.IsWindows())
        {
            Tool.Run(null, TimeSpan.FromSeconds(30), "chmod", "-R", "a+rX", to);
        }
        return to;
    }

    private static void OpenToAll(string dir)
    {
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(dir, (UnixFileMode)Convert.ToInt32("755", 8));
        }
    }
}
