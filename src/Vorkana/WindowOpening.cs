using System.Runtime.InteropServices;
using Raylib_cs;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>
/// Opens the game's window while the game itself is being built. Opening it (the X connection,
/// the GL context, the software renderer's start) takes a seventh of a second that needs nothing
/// of the game, and the game can't be built on another thread (its managers are per thread); so
/// on Linux the window opens on a thread of its own, which then lets go of the GL context, and
/// <see cref="Finish"/> takes the context over on the game's thread (GLX lets a context move
/// between threads). Elsewhere, or without those GLX calls, the window opens in Finish, in turn.
/// </summary>
public sealed unsafe class WindowOpening
{
    private readonly string dataDirectory;
    private readonly Log log;
    private readonly Thread? thread;
    private readonly Glx? glx;
    private readonly ManualResetEventSlim placed = new();
    private WindowPlacement saved = new();
    private (IntPtr Display, IntPtr Drawable, IntPtr Context) handed;
    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure;
    private bool opened;
    private bool finished;

    private WindowOpening(string dataDirectory, Log log, Glx? glx)
    {
        this.dataDirectory = dataDirectory;
        this.log = log;
        this.glx = glx;
        if (glx is not null)
        {
            thread = new Thread(OpenAndLetGo) { IsBackground = true, Name = "window opening" };
            thread.Start();
        }
    }

    /// <summary>
    /// Where and how big the window opens (its place from the last run, or the defaults, fitted to
    /// the whole X screen; the monitors are known only once it is open); waits until that is read.
    /// </summary>
    public WindowPlacement Saved
    {
        get
        {
            if (thread is null)
            {
                ReadPlacement();
            }
            placed.Wait();
            return saved;
        }
    }

    /// <summary>Starts opening the window of the game whose data folder is <paramref name="dataDirectory"/>.</summary>
    public static WindowOpening Start(string dataDirectory, Log log) =>
        new(dataDirectory, log, OperatingSystem.IsLinux() ? Glx.Find() : null);

    /// <summary>Waits for the window and makes its GL context current on this thread; false when no window opened.</summary>
    public bool Finish()
    {
        if (finished)
        {
            return opened;
        }
        finished = true;
        if (thread is null)
        {
            Open();
        }
        else
        {
            thread.Join();
            // What went wrong there is thrown here, where opening the window in turn would have thrown it.
            failure?.Throw();
            if (opened)
            {
                var (display, drawable, context) = handed;
                opened = glx!.MakeCurrent(display, drawable, context) != 0;
            }
        }
        return opened && Raylib.IsWindowReady();
    }

    private void OpenAndLetGo()
    {
        try
        {
            Open();
        }
        catch (Exception e)
        {
            failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            placed.Set();
            return;
        }
        if (!opened)
        {
            return;
        }
        handed = (glx!.CurrentDisplay(), glx.CurrentDrawable(), glx.CurrentContext());
        // Let go here, so the game's thread may take the context.
        opened = handed.Context != IntPtr.Zero && glx.MakeCurrent(handed.Display, IntPtr.Zero, IntPtr.Zero) != 0;
    }

    private void Open()
    {
        ReadPlacement();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: shapes smooth their own edges (SmoothShapes), and a software renderer
        // would pay for four samples of every pixel on every frame.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(saved.Width, saved.Height, "Vorkana");
        opened = Raylib.IsWindowReady();
    }

    private void ReadPlacement()
    {
        if (!placed.IsSet)
        {
            // Fitted before the window opens: a size no screen holds can fail inside the window system.
            saved = (WindowPlacement.Load(dataDirectory, log) ?? new WindowPlacement())
                .FitTo([Display.Screen() ?? WindowPlacement.FallbackScreen]);
            placed.Set();
        }
    }

    /// <summary>The GLX calls that move a context from one thread to another.</summary>
    private sealed class Glx
    {
        private delegate* unmanaged<IntPtr> currentDisplay;
        private delegate* unmanaged<IntPtr> currentDrawable;
        private delegate* unmanaged<IntPtr> currentContext;
        private delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> makeCurrent;

        public static Glx? Find()
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)
                || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var display)
                || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var drawable)
                || !NativeLibrary.TryGetExport(gl, "glXGetCurrentContext", out var context)
                || !NativeLibrary.TryGetExport(gl, "glXMakeCurrent", out var make))
            {
                return null;
            }
            return new Glx
            {
                currentDisplay = (delegate* unmanaged<IntPtr>)display,
                currentDrawable = (delegate* unmanaged<IntPtr>)drawable,
                currentContext = (delegate* unmanaged<IntPtr>)context,
                makeCurrent = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int>)make,
            };
        }

        public IntPtr CurrentDisplay() => currentDisplay();

        public IntPtr CurrentDrawable() => currentDrawable();

        public IntPtr CurrentContext() => currentContext();

        public int MakeCurrent(IntPtr display, IntPtr drawable, IntPtr context) => makeCurrent(display, drawable, context);
    }
}
