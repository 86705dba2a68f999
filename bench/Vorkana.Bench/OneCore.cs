using System.Diagnostics;

namespace Vorkana.Bench;

/// <summary>Keeps the process on one core, so a figure per second is a figure per core.</summary>
public static class OneCore
{
    /// <summary>Pins the process to its first allowed core and says what was done.</summary>
    public static string Pin()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows())
        {
            return "one thread (this system cannot pin a core)";
        }
        try
        {
            var p = Process.GetCurrentProcess();
            var mask = (long)p.ProcessorAffinity;
            var first = mask & -mask;
            p.ProcessorAffinity = (nint)first;
            return $"pinned to core {System.Numerics.BitOperations.TrailingZeroCount(first)}";
        }
        catch (Exception e) when (e is PlatformNotSupportedException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "one thread (this system cannot pin a core)";
        }
    }
}
