using Raylib_cs;
using Vorkana.Game;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>
/// The desktop window: opened, set up, run one turn at a time (<see cref="FrameLoop"/>), and
/// closed by the quit path whatever ended the turns. The close button, SIGTERM and Ctrl+C are the
/// game's quit, and so is the display going away (<see cref="IDesktopPlatform.SaveOnDisplayLoss"/>).
/// </summary>
public sealed class GameWindow
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinWidth = 270;
    public const int MinHeight = 480;

    /// <summary>A stall (a dragged window, a debugger) never becomes one giant game step.</summary>
    public const float MaxStep = 0.1f;

    private readonly GameHost host;
    private readonly HostOptions options;
    private readonly QuitSignals signals;
    private readonly IDesktopPlatform platform;
    private readonly Log log;
    private PlacementKeeper? place;

    public GameWindow(GameHost host, HostOptions options, QuitSignals signals, IDesktopPlatform platform, Log log)
    {
        this.host = host;
        this.options = options;
        this.signals = signals;
        this.platform = platform;
        this.log = log;
    }

    /// <summary>The window, opening since before the game was built; null opens it in <see cref="Run"/>.</summary>
    public WindowOpening? Opening { get; init; }

    /// <summary>The sound device, fed once a turn; null when the game is silent.</summary>
    public RaylibAudio? Audio { get; init; }

    /// <summary>Runs before every step, after the mouse is read: the built-in player sets the pointer here.</summary>
    public Action? BeforeStep { get; init; }

    /// <summary>Runs until quit and returns the exit status: 1 when the loop failed (the quit path still ran), 2 when no window opened.</summary>
    public int Run()
    {
        var opening = Opening ?? WindowOpening.Start(host.DataDirectory, log, platform);
        var atlas = new FontAtlas(Path.Combine(host.Content.Directory, "fonts", "DejaVuSans-Bold.ttf"), log.Warning);
        var text = new TextPainter(atlas);
        text.NoteSize(LargestText(host.Scene));
        var pictures = new PictureCache(Path.Combine(host.Content.Directory, "pictures"), log.Warning);
        if (OpenWindow(opening, atlas, text, pictures) is not { } saved)
        {
            pictures.Dispose();
            return Program.ExitUsage;
        }
        StartupTrace.Mark("window-taken");
        var status = Program.ExitOk;
        // Should the display go, the game is saved as a quit saves it, with the place last noted (asking X for it would fail then).
        platform.SaveOnDisplayLoss(() =>
        {
            host.Quit();
            place?.Save(host.DataDirectory, log);
        });
        try
        {
            var loop = SetUp(saved, atlas, text, pictures);
            StartupTrace.Mark("set-up");
            loop.Run();
        }
        catch (Exception e)
        {
            log.Fault("the window loop", e);
            status = Program.ExitFailed;
        }
        finally
        {
            status = Quit(status, atlas, pictures);
        }
        return status;
    }

    /// <summary>Waits for the window, the glyphs made meanwhile for the size it opens at; its placement, or null when no window opened.</summary>
    private WindowPlacement? OpenWindow(WindowOpening opening, FontAtlas atlas, TextPainter text, PictureCache pictures)
    {
        var saved = opening.Saved;
        atlas.Prepare(text.LargestCanvasSize * Letterbox.Fit(saved.Width, saved.Height).Scale);
        StartupTrace.Mark("glyphs-made");
        pictures.ReadAhead(host.Scene);
        StartupTrace.Mark("pictures-read");
        if (opening.Finish())
        {
            return saved;
        }
        atlas.Dispose();
        // Without a window there is no GL context, and any further raylib call would crash.
        log.Error("could not open a window (is the display reachable?)");
        return null;
    }

    /// <summary>The open window's settings, its kept place and size, its font and its renderer.</summary>
    private FrameLoop SetUp(WindowPlacement saved, FontAtlas atlas, TextPainter text, PictureCache pictures)
    {
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        place = new PlacementKeeper(saved.FitTo(PlacementKeeper.Screens()));
        place.Apply(saved, options.Fullscreen ?? saved.Fullscreen);
        atlas.Load(text.LargestCanvasSize * FrameLoop.WindowBox().Scale);
        var presenter = platform.Presenter(log);
        var renderer = new SceneRenderer(new ShapePainter(pictures, host.Content.Materials), text)
        {
            Partial = presenter.Partial,
            Check = presenter.Check ? log.Warning : null,
        };
        return new FrameLoop(host, signals, platform, log)
        {
            Renderer = renderer,
            Presenter = presenter,
            Atlas = atlas,
            Text = text,
            Place = place,
            Audio = Audio,
            BeforeStep = BeforeStep,
            AfterFirstFrame = pictures.ForgetReadAhead,
        };
    }

    /// <summary>Whatever ended the loop, the game gets its quit moment (it saves there), then the window closes.</summary>
    private int Quit(int status, FontAtlas atlas, PictureCache pictures)
    {
        // From here a further SIGTERM or Ctrl+C ends the process at once, whatever the quit waits on.
        signals.Quitting();
        try
        {
            host.Quit();
        }
        catch (Exception e)
        {
            log.Fault("quitting", e);
            status = Program.ExitFailed;
        }
        if (place is not null)
        {
            place.Note();
            place.Save(host.DataDirectory, log);
        }
        platform.SaveOnDisplayLoss(null);
        // Resources go before the window, whose GL context they live in.
        atlas.Dispose();
        pictures.Dispose();
        Raylib.CloseWindow();
        return status;
    }

    /// <summary>The largest font size any label in the scene asks for, in canvas units, shown yet or not.</summary>
    private static float LargestText(Scene scene)
    {
        var largest = 0f;
        Visit(scene.World, scene.Camera.PixelsPerUnit);
        Visit(scene.Canvas, 1f);
        return largest;

        void Visit(SceneObject o, float canvasPerUnit)
        {
            foreach (var c in o.Components)
            {
                if (c is TextLabel label)
                {
                    largest = MathF.Max(largest, label.FontSize * canvasPerUnit);
                }
            }
            foreach (var child in o.Children)
            {
                Visit(child, canvasPerUnit);
            }
        }
    }
}
