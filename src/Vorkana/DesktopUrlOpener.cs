using System.ComponentModel;
using System.Diagnostics;
using Vorkana.Game.Platform;
using Vorkana.Game.Services;

namespace Vorkana.Desktop;

/// <summary>
/// Opens an address with the system's default handler: xdg-open on Linux, open on macOS, the shell
/// on Windows. The address is passed as one argument and never through a shell.
/// </summary>
/// <param name="environment">Reads PATH; the process's own unless a test gives another.</param>
public sealed class DesktopUrlOpener(Log log, Func<string, string?>? environment = null) : IUrlOpener
{
    public bool Open(string url)
    {
        // The game checks every address first; this is the last line should anything slip past.
        if (!Links.IsAllowed(url))
        {
            log.Warning($"refused to open \"{Links.Shorten(url)}\"");
            return false;
        }
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            psi = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            var name = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            // By its full path: given a bare name, starting a process looks beside the executable
            // and in the current folder first, where anyone may have left a program of that name.
            if (Find(name, (environment ?? Environment.GetEnvironmentVariable)("PATH")) is not { } handler)
            {
                log.Warning($"no {name} on the PATH, so {Links.Shorten(url)} was not opened");
                return false;
            }
            psi = new ProcessStartInfo(handler) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
        }
        try
        {
            using var process = Process.Start(psi);
            return process is not null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"no program opened {Links.Shorten(url)}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The first executable file called <paramref name="name"/> in a folder of <paramref name="path"/>;
    /// empty and relative entries are skipped (they name the current folder, whatever it is).
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static string? Find(string name, string? path)
    {
        const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        foreach (var folder in (path ?? "").Split(Path.PathSeparator))
        {
            if (!Path.IsPathFullyQualified(folder))
            {
                continue;
            }
            var candidate = Path.Join(folder, name);
            try
            {
                if (File.Exists(candidate) && (File.GetUnixFileMode(candidate) & anyExecute) != 0)
                {
                    return candidate;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }
}
