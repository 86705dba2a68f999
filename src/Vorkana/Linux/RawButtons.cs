using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop.Linux;

/// <summary>
/// The X server's raw presses and releases of the left mouse button, read on a connection of our
/// own (raw events may be selected by any client on the root window, and arrive even while GLFW's
/// connection holds the pointer). Used only to find clicks too quick for raylib's polled state;
/// null where there is no X display or no XInput 2.1.
/// </summary>
[SupportedOSPlatform("linux")]
[SupportedOSPlatform("freebsd")]
public sealed unsafe class RawButtons : IRawClicks
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;
    private const int LeftButton = 1;

    private readonly nint display;
    private readonly int opcode;
    private readonly Api api;
    private bool disposed;

    private RawButtons(nint display, int opcode, Api api)
    {
        this.display = display;
        this.opcode = opcode;
        this.api = api;
    }

    /// <param name="connection">An open connection to the display to use (and close), else 0 to open one.</param>
    public static RawButtons? Open(Log log, nint connection)
    {
        if (Api.Load() is not { } api)
        {
            log.Info("quick clicks are read from raylib alone (libXi.so.6 is missing)");
            return null;
        }
        // A connection of its own only as a last resort: opening one just after another client
        // left makes the X server wait a while.
        var display = connection != 0 ? connection : api.OpenDisplay(null);
        if (display == 0)
        {
            return null;
        }
        int opcode, firstEvent, firstError, major = 2, minor = 2;
        fixed (byte* name = "XInputExtension\0"u8)
        {
            // 2.1 and later send raw events whatever holds the pointer; 2.0 only when nothing does.
            if (api.QueryExtension(display, name, &opcode, &firstEvent, &firstError) == 0 || api.QueryVersion(display, &major, &minor) != 0
                || major < 2 || (major == 2 && minor < 1))
            {
                api.CloseDisplay(display);
                log.Info("quick clicks are read from raylib alone (the X server has no XInput 2.1)");
                return null;
            }
        }
        var bits = stackalloc byte[4];
        bits[XiRawButtonPress >> 3] |= 1 << (XiRawButtonPress & 7);
        bits[XiRawButtonRelease >> 3] |= 1 << (XiRawButtonRelease & 7);
        var mask = new EventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = bits };
        api.SelectEvents(display, api.DefaultRootWindow(display), &mask, 1);
        api.Flush(display);
        return new RawButtons(display, opcode, api);
    }

    /// <summary>The connection the raw events arrive on (Xlib's Display), to wait on.</summary>
    public nint Connection => disposed ? 0 : display;

    public (int Presses, int Releases) Read()
    {
        var (presses, releases) = (0, 0);
        if (disposed)
        {
            return (presses, releases);
        }
        Event e;
        while (api.Pending(display) > 0)
        {
            api.NextEvent(display, &e);
            if (e.Type != GenericEvent || e.Extension != opcode || api.GetEventData(display, &e) == 0)
            {
                continue;
            }
            var raw = (RawEvent*)e.Data;
            if (raw->Detail == LeftButton)
            {
                if (e.EventType == XiRawButtonPress)
                {
                    presses++;
                }
                else if (e.EventType == XiRawButtonRelease)
                {
                    releases++;
                }
            }
            api.FreeEventData(display, &e);
        }
        return (presses, releases);
    }

    public void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            api.CloseDisplay(display);
        }
    }

    /// <summary>XEvent as the XGenericEventCookie it holds for extension events (x86-64 and other LP64 layouts).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct Event
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EventType;
        [FieldOffset(48)] public void* Data;
    }

    /// <summary>The head of XIRawEvent, up to the button.</summary>
    [StructLayout(LayoutKind.Explicit)]
    private struct RawEvent
    {
        [FieldOffset(56)] public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    private sealed class Api
    {
        public delegate* unmanaged<sbyte*, nint> OpenDisplay;
        public delegate* unmanaged<nint, int> CloseDisplay;
        public delegate* unmanaged<nint, nuint> DefaultRootWindow;
        public delegate* unmanaged<nint, byte*, int*, int*, int*, int> QueryExtension;
        public delegate* unmanaged<nint, int> Pending;
        public delegate* unmanaged<nint, Event*, int> NextEvent;
        public delegate* unmanaged<nint, Event*, int> GetEventData;
        public delegate* unmanaged<nint, Event*, void> FreeEventData;
        public delegate* unmanaged<nint, int> Flush;
        public delegate* unmanaged<nint, int*, int*, int> QueryVersion;
        public delegate* unmanaged<nint, nuint, EventMask*, int, int> SelectEvents;

        public static Api? Load()
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi))
            {
                return null;
            }
            return new Api
            {
                OpenDisplay = (delegate* unmanaged<sbyte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay"),
                CloseDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"),
                DefaultRootWindow = (delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow"),
                QueryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension"),
                Pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending"),
                NextEvent = (delegate* unmanaged<nint, Event*, int>)NativeLibrary.GetExport(x11, "XNextEvent"),
                GetEventData = (delegate* unmanaged<nint, Event*, int>)NativeLibrary.GetExport(x11, "XGetEventData"),
                FreeEventData = (delegate* unmanaged<nint, Event*, void>)NativeLibrary.GetExport(x11, "XFreeEventData"),
                Flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush"),
                QueryVersion = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion"),
                SelectEvents = (delegate* unmanaged<nint, nuint, EventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents"),
            };
        }
    }
}
