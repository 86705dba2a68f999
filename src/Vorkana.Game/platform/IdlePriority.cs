using System.Runtime.InteropServices;

namespace Vorkana.Game.Platform;

/// <summary>
/// Puts the calling thread at the lowest priority there is: on Linux the idle scheduling class
/// (it runs only on a core nothing else wants), elsewhere the runtime's lowest priority.
/// </summary>
public static class IdlePriority
{
    private const int SchedIdle = 5;

    [DllImport("libc.so.6", EntryPoint = "sched_setscheduler", SetLastError = true)]
    private static extern int SetScheduler(int pid, int policy, ref int priority);

    public static void LowerThisThread()
    {
        try
        {
            Thread.CurrentThread.Priority = ThreadPriority.Lowest;
        }
        catch (Exception e) when (e is ThreadStateException or PlatformNotSupportedException)
        {
        }
        if (OperatingSystem.IsLinux())
        {
            // pid 0 is the calling thread; a refusal leaves it at the priority above.
            var none = 0;
            _ = SetScheduler(0, SchedIdle, ref none);
        }
    }
}
