using Vorkana.Desktop.Linux;

namespace Vorkana.Desktop;

/// <summary>Picks the platform once, at start; the only place that names a system's own one.</summary>
public static class DesktopPlatform
{
    public static IDesktopPlatform ForThisMachine() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? new LinuxPlatform() : new PlainPlatform();
}
