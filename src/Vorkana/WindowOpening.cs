using Raylib_cs;
using Vorkana.Game;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>
/// Opens the game's window while the game itself is being built. Opening it (the X connection,
/// the GL context, the software renderer's start) takes a seventh of a second that needs nothing
/// of the game, and the game can't be built on another thread (its managers are per thread); so
/// on Linux the window opens on a thread of its own, which then lets go of the GL context, and
/// <see cref="Finish"/> takes the context over on the game's thread (<see cref="IContextHandoff"/>).
/// Elsewhere, or without a way to move the context, the window opens in Finish, in turn.
/// </summary>
public sealed class WindowOpening
{
    private readonly string dataDirectory;
    private readonly Log log;
    private readonly Thread? thread;
    private readonly IDesktopPlatform platform;
    private readonly IContextHandoff? handoff;
    private readonly ManualResetEventSlim placed = new();
    private WindowPlacement saved = new();
    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? failure;
    private bool opened;
    private bool finished;

    private WindowOpening(string dataDirectory, Log log, IDesktopPlatform platform)
    {
        this.dataDirectory = dataDirectory;
        this.log = log;
        this.platform = platform;
        handoff = platform.ContextHandoff();
        if (handoff is not null)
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
    public static WindowOpening Start(string dataDirectory, Log log, IDesktopPlatform platform) => new(dataDirectory, log, platform);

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
                opened = handoff!.TakeOver();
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
        // Let go here, so the game's thread may take the context.
        opened = handoff!.LetGo();
    }

    private void Open()
    {
        ReadPlacement();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: shapes smooth their own edges (SmoothShapes), and a software renderer
        // would pay for four samples of every pixel on every frame.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        StartupTrace.Mark("window-opening");
        Raylib.InitWindow(saved.Width, saved.Height, "Vorkana");
        opened = Raylib.IsWindowReady();
        StartupTrace.Mark("window-open");
        if (opened)
        {
            WindowIcon.Set(Path.Combine(GameContent.DefaultDirectory, "pictures"), log);
            StartupTrace.Mark("icon-set");
        }
    }

    private void ReadPlacement()
    {
        if (!placed.IsSet)
        {
            // Fitted before the window opens: a size no screen holds can fail inside the window system.
            saved = (WindowPlacement.Load(dataDirectory, log) ?? new WindowPlacement())
                .FitTo([platform.ScreenBeforeWindow() ?? WindowPlacement.FallbackScreen]);
            placed.Set();
        }
    }
}
