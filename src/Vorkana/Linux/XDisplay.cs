using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Vorkana.Desktop.Linux;

/// <summary>
/// Whether a window can be opened at all on an X display. Raylib's InitWindow carries on after GLFW fails and
/// crashes in its GL set-up, so the display is checked here first, the way GLFW would open it.
/// The checking connection stays open (<see cref="Take"/> hands it on): an X server (Xvfb, at
/// least) takes a few dozen milliseconds to accept a client just after one has left, and the
/// window opens right after the check.
/// </summary>
[SupportedOSPlatform("linux")]
[SupportedOSPlatform("freebsd")]
public static unsafe class XDisplay
{
    private const int RefusalTries = 10;
    private const int RefusalWaitMs = 50;

    private static nint held;

    /// <summary>Null when a window can open, else the reason it can't.</summary>
    public static string? Missing(Func<string, string?> env)
    {
        var x = env("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))
                ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set, so no window can open"
                : "no X display: WAYLAND_DISPLAY is set but DISPLAY is not, and the window needs X11 (XWayland)";
        }
        return Unreachable(x);
    }

    /// <summary>Opens a connection to the X display named by DISPLAY, kept for <see cref="Take"/>.</summary>
    private static string? Unreachable(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
        var open = (delegate* unmanaged<sbyte*, nint>)NativeLibrary.GetExport(lib, "XOpenDisplay");
        var connection = open(null);
        // A busy server may turn a client away for a moment (Xvfb, just after another left):
        // only one that keeps refusing for half a second has no window for us.
        for (var tries = 1; connection == 0 && tries < RefusalTries; tries++)
        {
            Thread.Sleep(RefusalWaitMs);
            connection = open(null);
        }
        if (connection == 0)
        {
            return $"cannot connect to the X display '{display}'";
        }
        held = connection;
        return null;
    }

    /// <summary>
    /// The X screen's size from the checking connection (no round trip: Xlib has it from the
    /// connection's set-up), so the window can be made to fit before it opens; null without one.
    /// </summary>
    public static ScreenArea? Screen()
    {
        if (held == 0 || !NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            return null;
        }
        var screen = ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(lib, "XDefaultScreen"))(held);
        var width = ((delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(lib, "XDisplayWidth"))(held, screen);
        var height = ((delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(lib, "XDisplayHeight"))(held, screen);
        return width > 0 && height > 0 ? new ScreenArea(0, 0, width, height) : null;
    }

    /// <summary>The checking connection, now the caller's to use and close; 0 when there is none.</summary>
    public static nint Take()
    {
        var connection = held;
        held = 0;
        return connection;
    }
}
