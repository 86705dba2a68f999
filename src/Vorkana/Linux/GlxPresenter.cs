using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Raylib_cs;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop.Linux;

/// <summary>
/// Puts a drawn frame on screen. Where the GL driver can copy part of the back buffer to the
/// window (Mesa's GLX_MESA_copy_sub_buffer: every Mesa driver, software rendering included) the
/// buffers are swapped only at a new window size: the back buffer keeps the whole picture, each
/// frame redraws only what changed and copies just those boxes. Elsewhere a frame is drawn whole
/// and swapped, as raylib does (<see cref="WholePresenter"/>). VORKANA_REDRAW=whole in the
/// environment asks for that everywhere, and VORKANA_REDRAW=check draws each partial frame whole
/// as well and logs any pixel that differs.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed unsafe class GlxPresenter : IPresenter
{
    /// <summary>A whole copy now and then, in case the window system lost what it showed (an uncovered window without a compositor).</summary>
    public const double WholeCopySeconds = 1.0;

    private readonly IntPtr display;
    private readonly IntPtr drawable;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copySubBuffer;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int, uint*, void> queryDrawable;
    private long lastWhole;

    /// <summary>The window size at the last swap: the back buffer's size.</summary>
    private (int, int) swappedAt;

    private GlxPresenter(IntPtr display, IntPtr drawable, delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copySubBuffer,
        delegate* unmanaged<IntPtr, IntPtr, int, uint*, void> queryDrawable)
    {
        this.display = display;
        this.drawable = drawable;
        this.copySubBuffer = copySubBuffer;
        this.queryDrawable = queryDrawable;
    }

    private const int GlxWidth = 0x801D;
    private const int GlxHeight = 0x801E;

    public bool Partial => true;

    public bool Check { get; private init; }

    /// <summary>For the window just opened (its GL context current on this thread).</summary>
    public static IPresenter ForWindow(Log log)
    {
        var whole = new WholePresenter();
        if (Environment.GetEnvironmentVariable("VORKANA_REDRAW") == "whole"
            || !NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return whole;
        }
        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var getDisplay)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var getDrawable)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var queryExtensions)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc)
            || !NativeLibrary.TryGetExport(gl, "glXQueryDrawable", out var query)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen))
        {
            return whole;
        }
        var display = ((delegate* unmanaged<IntPtr>)getDisplay)();
        var drawable = ((delegate* unmanaged<IntPtr>)getDrawable)();
        if (display == IntPtr.Zero || drawable == IntPtr.Zero)
        {
            return whole;
        }
        var screen = ((delegate* unmanaged<IntPtr, int>)defaultScreen)(display);
        var extensions = Marshal.PtrToStringAnsi(((delegate* unmanaged<IntPtr, int, IntPtr>)queryExtensions)(display, screen)) ?? "";
        if (!extensions.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains("GLX_MESA_copy_sub_buffer"))
        {
            return whole;
        }
        IntPtr copy;
        fixed (byte* name = "glXCopySubBufferMESA\0"u8)
        {
            copy = ((delegate* unmanaged<byte*, IntPtr>)getProc)(name);
        }
        if (copy == IntPtr.Zero)
        {
            return whole;
        }
        log.Info("drawing only what changes (GLX_MESA_copy_sub_buffer)");
        return new GlxPresenter(display, drawable, (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)copy,
            (delegate* unmanaged<IntPtr, IntPtr, int, uint*, void>)query)
        {
            Check = Environment.GetEnvironmentVariable("VORKANA_REDRAW") == "check",
        };
    }

    /// <summary>
    /// Shows the frame (<paramref name="drawn"/>: the window boxes drawn) and polls events, as
    /// EndDrawing does. False when it was swapped instead (a new window size): the back buffer
    /// is then not to be trusted, and the next frame is to be drawn whole.
    /// </summary>
    public bool Present(IReadOnlyList<PixelBox> drawn, Letterbox box)
    {
        Rlgl.DrawRenderBatchActive();
        // The driver gives the back buffer a new window size only at a swap, and copying part of a
        // buffer of the old size to the window of the new one is an X error that ends the
        // process. So whenever the size is new, or the X server (asked now: the window may have
        // been resized since this turn began) disagrees with the turn, the frame is swapped.
        uint width = 0, height = 0;
        queryDrawable(display, drawable, GlxWidth, &width);
        queryDrawable(display, drawable, GlxHeight, &height);
        var size = (box.WindowWidth, box.WindowHeight);
        var server = width == 0 || height == 0 ? size : ((int)width, (int)height);
        if (server != size || size != swappedAt)
        {
            swappedAt = server == size ? size : default;
            Raylib.EndDrawing();
            return false;
        }
        var now = Stopwatch.GetTimestamp();
        if (Stopwatch.GetElapsedTime(lastWhole, now).TotalSeconds >= WholeCopySeconds)
        {
            lastWhole = now;
            copySubBuffer(display, drawable, 0, 0, size.WindowWidth, size.WindowHeight);
        }
        else
        {
            var window = new PixelBox(0, 0, size.WindowWidth, size.WindowHeight);
            foreach (var drawnBox in drawn)
            {
                var b = drawnBox.Intersect(window);
                if (!b.IsEmpty)
                {
                    // GLX counts rows from the bottom.
                    copySubBuffer(display, drawable, b.Left, size.WindowHeight - b.Bottom, b.Width, b.Height);
                }
            }
        }
        Raylib.PollInputEvents();
        return true;
    }
}
