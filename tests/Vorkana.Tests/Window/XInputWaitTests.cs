using System.Diagnostics;
using System.Runtime.InteropServices;
using Vorkana.Desktop.Linux;

namespace Vorkana.Tests.Window;

/// <summary>
/// The still window's sleep on its X connections: it ends when an event arrives, also one Xlib has
/// already read off the socket, and otherwise at its moment. An event here is a change of a
/// property on the root window, which a connection that asked for such changes is sent.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class XInputWaitTests : IClassFixture<XvfbServer>, IDisposable
{
    /// <summary>Far beyond any wake-up: a wait that runs to it has missed the event.</summary>
    private static readonly TimeSpan Never = TimeSpan.FromSeconds(30);

    private const long PropertyChangeMask = 1L << 22;
    private const int PropModeReplace = 0;
    private const nuint XaString = 31;

    private readonly nint watcher;
    private readonly nint changer;

    public XInputWaitTests(XvfbServer x)
    {
        watcher = XOpenDisplay(x.Display);
        changer = XOpenDisplay(x.Display);
        Assert.True(watcher != 0 && changer != 0, $"no connection to {x.Display}");
        XSelectInput(watcher, XDefaultRootWindow(watcher), PropertyChangeMask);
        XSync(watcher, 0);
    }

    public void Dispose()
    {
        XCloseDisplay(watcher);
        XCloseDisplay(changer);
    }

    [Fact]
    public void An_event_ends_the_wait_long_before_its_moment()
    {
        var wait = XInputWait.On([watcher])!;
        var clock = Stopwatch.StartNew();
        var late = new Thread(() =>
        {
            Thread.Sleep(200);
            Change();
        });
        late.Start();
        wait.Until(Stopwatch.GetTimestamp() + (long)(Never.TotalSeconds * Stopwatch.Frequency));
        Assert.True(clock.Elapsed < Never / 2, $"the wait ran {clock.Elapsed.TotalSeconds:0.0} s: the event never woke it");
        late.Join();
    }

    [Fact]
    public void An_event_already_read_off_the_socket_ends_the_wait_at_once()
    {
        Change();
        // Xlib reads the event into its own queue; the socket is quiet again, and only the queue knows.
        Assert.True(Deadline(() => XPending(watcher) > 0), "the property change never reached the watching connection");
        var clock = Stopwatch.StartNew();
        XInputWait.On([watcher])!.Until(Stopwatch.GetTimestamp() + (long)(Never.TotalSeconds * Stopwatch.Frequency));
        Assert.True(clock.Elapsed < Never / 2, $"the wait ran {clock.Elapsed.TotalSeconds:0.0} s over an event already queued");
    }

    [Fact]
    public void With_nothing_coming_the_wait_ends_at_its_moment()
    {
        var wait = XInputWait.On([watcher])!;
        var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 5;
        wait.Until(until);
        Assert.True(Stopwatch.GetTimestamp() >= until, "the wait ended before its moment with nothing to wake it");
    }

    private void Change()
    {
        var atom = XInternAtom(changer, "VORKANA_TEST", 0);
        XChangeProperty(changer, XDefaultRootWindow(changer), atom, XaString, 8, PropModeReplace, [(byte)'x'], 1);
        XFlush(changer);
    }

    private static bool Deadline(Func<bool> condition)
    {
        var until = DateTime.UtcNow + Never;
        while (!condition())
        {
            if (DateTime.UtcNow > until)
            {
                return false;
            }
            Thread.Sleep(10);
        }
        return true;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XSelectInput(nint display, nuint window, long mask);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XPending(nint display);

    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, byte[] data, int elements);
}
