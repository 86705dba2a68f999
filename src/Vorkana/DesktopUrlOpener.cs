using System.ComponentModel;
using System.Diagnostics;
using Vorkana.Game.Platform;
using Vorkana.Game.Services;

namespace Vorkana.Desktop;

/// <summary>
/// Opens an address with the system's default handler: xdg-open on Linux, open on macOS, the shell
/// on Windows. The address is passed as one argument and never through a shell.
/// </summary>
public sealed class DesktopUrlOpener(Log log) : IUrlOpener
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
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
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
}
