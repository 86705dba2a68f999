using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vorkana.Desktop;

/// <summary>
/// Sleeps until a moment on the monotonic clock. Thread.Sleep counts whole milliseconds, which
/// moves a frame's present by up to one; on Linux the kernel is asked to wake the thread at the
/// very moment (Stopwatch is CLOCK_MONOTONIC there), elsewhere the rest is rounded to the nearest millisecond.
/// </summary>
public static class PreciseSleep
{
    private const int ClockMonotonic = 1;
    private const int TimerAbsolute = 1;
    private const int Interrupted = 4;

    /// <summary>The C library's struct timespec (LP64).</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;

        public static TimeSpec Of(long nanoseconds) => new() { Seconds = nanoseconds / 1_000_000_000, Nanoseconds = nanoseconds % 1_000_000_000 };
    }

    [DllImport("libc.so.6", EntryPoint = "clock_nanosleep")]
    private static extern int ClockNanosleep(int clock, int flags, ref TimeSpec request, IntPtr remain);

    /// <summary>Returns at <paramref name="timestamp"/> (Stopwatch ticks), or at once when that has passed.</summary>
    public static void Until(long timestamp)
    {
        var left = timestamp - Stopwatch.GetTimestamp();
        if (left <= 0)
        {
            return;
        }
        if (OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000)
        {
            var at = TimeSpec.Of(timestamp);
            // A signal (the quit handlers) wakes it early; the moment stays the same.
            while (ClockNanosleep(ClockMonotonic, TimerAbsolute, ref at, IntPtr.Zero) == Interrupted)
            {
            }
            return;
        }
        var ms = (int)Math.Round(left * 1000.0 / Stopwatch.Frequency);
        if (ms > 0)
        {
            Thread.Sleep(ms);
        }
    }

    /// <summary>Seconds on the monotonic clock as Stopwatch ticks.</summary>
    public static long Ticks(double seconds) => (long)(seconds * Stopwatch.Frequency);
}
