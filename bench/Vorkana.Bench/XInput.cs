using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vorkana.Bench;

/// <summary>
/// Real input on an X display, as xdotool makes it (the XTEST extension), sent from the bench's
/// own connection so each event's time is known: the server has taken an event, and passed it
/// on to the window's connection, once the round trip after it (XSync) is answered. Each event
/// returns the monotonic clock before it was sent and after that answer; the truth lies between.
/// </summary>
public sealed unsafe class XInput : IDisposable
{
    private const ulong KeysymReturn = 0xff0d;

    private readonly nint display;
    private readonly delegate* unmanaged<nint, int, int> sync;
    private readonly delegate* unmanaged<nint, int> close;
    private readonly delegate* unmanaged<nint, ulong, byte> keycode;
    private readonly delegate* unmanaged<nint, uint, int, ulong, int> fakeButton;
    private readonly delegate* unmanaged<nint, uint, int, ulong, int> fakeKey;
    private readonly delegate* unmanaged<nint, int, int, int, ulong, int> fakeMotion;

    private XInput(nint display, nint x11, nint xtst)
    {
        this.display = display;
        sync = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
        close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        keycode = (delegate* unmanaged<nint, ulong, byte>)NativeLibrary.GetExport(x11, "XKeysymToKeycode");
        fakeButton = (delegate* unmanaged<nint, uint, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeButtonEvent");
        fakeKey = (delegate* unmanaged<nint, uint, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeKeyEvent");
        fakeMotion = (delegate* unmanaged<nint, int, int, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeMotionEvent");
    }

    /// <summary>A connection to <paramref name="name"/> (":3"); throws when the libraries or the display are missing.</summary>
    public static XInput Open(string name)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXtst.so.6", out var xtst))
        {
            throw new InvalidOperationException("libX11.so.6 and libXtst.so.6 are needed to send input (apt-get install libxtst6)");
        }
        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        nint display;
        fixed (byte* p = bytes)
        {
            display = open(p);
        }
        return display == 0 ? throw new InvalidOperationException($"cannot connect to the X display '{name}'") : new XInput(display, x11, xtst);
    }

    /// <summary>The pointer to a screen point.</summary>
    public void MoveTo(int x, int y)
    {
        fakeMotion(display, -1, x, y, 0);
        sync(display, 0);
    }

    /// <summary>The left button pressed or released.</summary>
    public (long Before, long After) Button(bool press) => Timed(() => fakeButton(display, 1, press ? 1 : 0, 0));

    /// <summary>A key pressed or released, by its keysym (for a digit, its character: '1' is 0x31).</summary>
    public (long Before, long After) Key(ulong keysym, bool press)
    {
        var code = keycode(display, keysym);
        if (code == 0)
        {
            throw new InvalidOperationException($"the X display has no key for keysym 0x{keysym:x}");
        }
        return Timed(() => fakeKey(display, code, press ? 1 : 0, 0));
    }

    /// <summary>Return pressed and let go.</summary>
    public void Enter()
    {
        Key(KeysymReturn, true);
        Thread.Sleep(40);
        Key(KeysymReturn, false);
    }

    private (long Before, long After) Timed(Action send)
    {
        var before = Stopwatch.GetTimestamp();
        send();
        sync(display, 0);
        return (before, Stopwatch.GetTimestamp());
    }

    public void Dispose() => close(display);
}
