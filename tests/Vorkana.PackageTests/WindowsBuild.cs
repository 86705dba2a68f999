using System.Diagnostics;
using System.IO.Compression;
using System.Text.RegularExpressions;
using Vorkana.Tests.Window;

namespace Vorkana.PackageTests;

/// <summary>
/// The Windows zip as a player gets it, unpacked into a folder of its own, and a fresh Wine prefix
/// (a Windows user's C: drive) to run it in. Made once for the tests that share it; the prefix's
/// Wine server is stopped and both folders removed at the end.
/// </summary>
public sealed partial class WindowsBuild : IDisposable
{
    /// <summary>Wine starts a program slowly, the first one in a prefix slower still.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private static readonly TimeSpan BootPatience = TimeSpan.FromMinutes(4);

    private const string WineNeeded = "the Windows build's tests: apt-get install wine wine64";

    public WindowsBuild()
    {
        Repository = FindRepository();
        Zip = Path.Combine(Repository, "artifacts", $"vorkana-{Version(Repository)}-win-x64.zip");
        if (!File.Exists(Zip))
        {
            throw new InvalidOperationException($"no Windows build at {Zip}: run bash tools/make-packages.sh first");
        }
        Root = Directory.CreateTempSubdirectory("vorkana-wine-").FullName;
        Folder = Path.Combine(Root, "unpacked", "Vorkana");
        Prefix = Path.Combine(Root, "prefix");
        try
        {
            ZipFile.ExtractToDirectory(Zip, Path.Combine(Root, "unpacked"));
            Assert.True(File.Exists(Path.Combine(Folder, "Vorkana.exe")), $"the zip {Zip} holds no Vorkana/Vorkana.exe");
            Boot();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The sources' folder, where the zip was made.</summary>
    public string Repository { get; }

    /// <summary>The zip the tests unpacked.</summary>
    public string Zip { get; }

    /// <summary>The unpacked game's folder, where Vorkana.exe is.</summary>
    public string Folder { get; }

    /// <summary>The WINEPREFIX: drive_c in it is the Windows user's C: drive.</summary>
    public string Prefix { get; }

    private string Root { get; }

    /// <summary>Where the game keeps its data on Windows, %LOCALAPPDATA%\Vorkana, as a Linux path into the prefix.</summary>
    public string DataFolder()
    {
        var found = Directory.GetDirectories(Path.Combine(Prefix, "drive_c", "users"))
            .Select(user => Path.Combine(user, "AppData", "Local", "Vorkana"))
            .Where(Directory.Exists)
            .ToArray();
        Assert.True(found.Length == 1, $"expected one AppData\\Local\\Vorkana in the prefix's users, found [{string.Join(", ", found)}]");
        return found[0];
    }

    /// <summary>`wine Vorkana.exe` from the unpacked folder, with the display (null: none) and the extra variables given.</summary>
    public GameProcess Start(string? display, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var psi = RunningProgram.OnDisplay(Wine("wine"), display);
        psi.WorkingDirectory = Folder;
        psi.ArgumentList.Add(Path.Combine(Folder, "Vorkana.exe"));
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (name, value) in environment)
        {
            psi.Environment[name] = value;
        }
        return GameProcess.Start(psi);
    }

    /// <summary>A Wine tool on this prefix, quiet, with no Gecko (HTML engine) install offered.</summary>
    private ProcessStartInfo Wine(string tool)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false };
        psi.Environment["WINEPREFIX"] = Prefix;
        psi.Environment["WINEDEBUG"] = "-all";
        // Wine's own mscoree.dll must stay: its loader needs it for every IL-only assembly of the
        // .NET runtime (System.Runtime.dll first), even though the runtime is the game's own.
        psi.Environment["WINEDLLOVERRIDES"] = "mshtml=";
        return psi;
    }

    /// <summary>Makes the prefix and waits for Wine to finish setting it up.</summary>
    private void Boot()
    {
        var boot = Wine("wineboot");
        boot.ArgumentList.Add("--init");
        // Only while the prefix is made: without mscoree no Mono install is offered.
        boot.Environment["WINEDLLOVERRIDES"] = "mscoree,mshtml=";
        boot.Environment.Remove("DISPLAY");
        Tool.Run(boot, BootPatience, WineNeeded);
        var wait = Wine("wineserver");
        wait.ArgumentList.Add("-w");
        Tool.Run(wait, BootPatience, WineNeeded);
        Assert.True(Directory.Exists(Path.Combine(Prefix, "drive_c", "users")), $"wineboot made no users folder in {Prefix}");
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vorkana.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException($"no Vorkana.slnx above {AppContext.BaseDirectory}");
    }

    private static string Version(string repo)
    {
        var props = File.ReadAllText(Path.Combine(repo, "Directory.Build.props"));
        var m = VersionTag().Match(props);
        return m.Success ? m.Groups[1].Value.Trim() : throw new InvalidOperationException("no <Version> in Directory.Build.props");
    }

    [GeneratedRegex("<Version>([^<]+)</Version>")]
    private static partial Regex VersionTag();

    public void Dispose()
    {
        try
        {
            var kill = Wine("wineserver");
            kill.ArgumentList.Add("-k");
            Tool.Run(kill, TimeSpan.FromSeconds(30), WineNeeded);
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            // No server left to stop, or none that answers: the folder goes all the same.
        }
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
