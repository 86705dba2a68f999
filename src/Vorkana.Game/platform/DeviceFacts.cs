using System.Reflection;
using System.Runtime.InteropServices;

namespace Vorkana.Game.Platform;

/// <summary>What the support mail tells about this installation; nothing here identifies the hardware.</summary>
public sealed record DeviceFacts(string AppVersion, string Model, string OsDescription)
{
    /// <summary>The preference that keeps this installation's random id.</summary>
    public const string InstallIdKey = "install_id";

    public static DeviceFacts FromRuntime()
    {
        var assembly = typeof(DeviceFacts).Assembly;
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
            ?? assembly.GetName().Version?.ToString() ?? "?";
        var os = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : OperatingSystem.IsLinux() ? "Linux" : "Unknown";
        return new DeviceFacts(version, $"{os} desktop ({RuntimeInformation.OSArchitecture})", RuntimeInformation.OSDescription);
    }

    /// <summary>A random id made on first use and kept in the preferences; a damaged one is replaced.</summary>
    public static string InstallId(PreferenceStore prefs)
    {
        var id = prefs.GetString(InstallIdKey);
        if (!Guid.TryParseExact(id, "N", out _))
        {
            id = Guid.NewGuid().ToString("N");
            prefs.SetString(InstallIdKey, id);
        }
        return id;
    }
}
