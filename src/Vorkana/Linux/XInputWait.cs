using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Vorkana.Desktop.Linux;

/// <summary>
/// Sleeps on the X connections themselves: the window's (GLFW's, the GL context's display) and the
/// raw clicks' own. A key press, a click or an expose ends the sleep as it arrives, so a still
/// window can poll a few times a second and still answer a key within a millisecond.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed unsafe class XInputWait : IInputWait
{
    private const short PollIn = 1;
    private const int QueuedAlready = 0;

    private readonly nint[] displays;
    private readonly PollFd[] fds;
    private readonly delegate* unmanaged<nint, int, int> eventsQueued;

    private XInputWait(nint[] displays, PollFd[] fds, delegate* unmanaged<nint, int, int> eventsQueued)
    {
        this.displays = displays;
        this.fds = fds;
        this.eventsQueued = eventsQueued;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport("libc.so.6", EntryPoint = "ppoll")]
    private static extern int Ppoll(PollFd* fds, nuint count, PreciseSleep.TimeSpec* timeout, nint signals);

    public bool Wakes => true;

    /// <summary>For the window just opened (its GL context current on this thread), and the raw clicks' connection if any; a plain sleep without either.</summary>
    public static IInputWait ForWindow(nint rawConnection)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var getDisplay))
        {
            return new SleepWait();
        }
        var window = ((delegate* unmanaged<nint>)getDisplay)();
        if (window == 0)
        {
            return new SleepWait();
        }
        return On(rawConnection == 0 ? [window] : [window, rawConnection]) ?? (IInputWait)new SleepWait();
    }

    /// <summary>A wait on these open Xlib connections; null where libX11 or the monotonic clock in nanoseconds is missing.</summary>
    public static XInputWait? On(nint[] displays)
    {
        if (Stopwatch.Frequency != 1_000_000_000 || !NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XConnectionNumber", out var connectionNumber)
            || !NativeLibrary.TryGetExport(x11, "XEventsQueued", out var queued))
        {
            return null;
        }
        var number = (delegate* unmanaged<nint, int>)connectionNumber;
        var fds = displays.Select(d => new PollFd { Fd = number(d), Events = PollIn }).ToArray();
        return new XInputWait(displays, fds, (delegate* unmanaged<nint, int, int>)queued);
    }

    public void Until(long timestamp)
    {
        // Events Xlib has already read off the socket would never wake the poll.
        foreach (var d in displays)
        {
            if (eventsQueued(d, QueuedAlready) > 0)
            {
                return;
            }
        }
        var left = timestamp - Stopwatch.GetTimestamp();
        if (left <= 0)
        {
            return;
        }
        var timeout = PreciseSleep.TimeSpec.Of(left);
        int ready;
        fixed (PollFd* p = fds)
        {
            ready = Ppoll(p, (nuint)fds.Length, &timeout, 0);
        }
        if (ready < 0)
        {
            // A signal, or a connection gone bad: sleep out the rest; the loop's next turn finds out which.
            PreciseSleep.Until(timestamp);
        }
    }
}
