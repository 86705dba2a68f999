using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Vorkana.Game;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>
/// The desktop window and its loop: one event poll, input, one game step, and a draw only when
/// the picture changed. Minimised or unfocused is the game's pause; the close button, SIGTERM and
/// Ctrl+C are its quit, and so is the display going away (<see cref="DisplayLoss"/>).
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
    private readonly Log log;
    private readonly FramePacer pacer = new();

    public GameWindow(GameHost host, HostOptions options, QuitSignals signals, Log log)
    {
        this.host = host;
        this.options = options;
        this.signals = signals;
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
        var opening = Opening ?? WindowOpening.Start(host.DataDirectory, log);
        var content = host.Content.Directory;
        var atlas = new FontAtlas(Path.Combine(content, "fonts", "DejaVuSans-Bold.ttf"), log.Warning);
        var text = new TextPainter(atlas);
        text.NoteSize(LargestText(host.Scene));
        var saved = opening.Saved;
        // While the window still opens: the glyphs, for the size it opens at.
        atlas.Prepare(text.LargestCanvasSize * Letterbox.Fit(saved.Width, saved.Height).Scale);
        if (!opening.Finish())
        {
            atlas.Dispose();
            // Without a window there is no GL context, and any further raylib call would crash.
            log.Error("could not open a window (is the display reachable?)");
            return Program.ExitUsage;
        }
        var status = Program.ExitOk;
        // Should the display go, the game is saved as a quit saves it, with the place last noted (asking X for it would fail then).
        DisplayLoss.SaveWith(() =>
        {
            host.Quit();
            placement?.Save(host.DataDirectory, log);
        });
        var pictures = new PictureCache(Path.Combine(content, "pictures"), log.Warning);
        try
        {
            Raylib.SetWindowMinSize(MinWidth, MinHeight);
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(0);
            placement = saved.FitTo(Screens());
            if (placement.Width != saved.Width || placement.Height != saved.Height)
            {
                Raylib.SetWindowSize(placement.Width, placement.Height);
            }
            if (placement.HasPosition)
            {
                Raylib.SetWindowPosition(placement.X, placement.Y);
            }
            if (options.Fullscreen ?? saved.Fullscreen)
            {
                Raylib.ToggleBorderlessWindowed();
            }
            atlas.Load(text.LargestCanvasSize * CurrentBox().Scale);
            var presenter = Presenter.ForWindow(log);
            var renderer = new SceneRenderer(new ShapePainter(pictures, host.Content.Materials), text)
            {
                Partial = presenter.Partial,
                Check = presenter.Check ? log.Warning : null,
            };
            Loop(renderer, presenter, atlas, text);
        }
        catch (Exception e)
        {
            log.Fault("the window loop", e);
            status = Program.ExitFailed;
        }
        finally
        {
            // From here a further SIGTERM or Ctrl+C ends the process at once, whatever the quit waits on.
            signals.Quitting();
            // Whatever ended the loop, the game gets its quit moment (it saves there).
            try
            {
                host.Quit();
            }
            catch (Exception e)
            {
                log.Fault("quitting", e);
                status = Program.ExitFailed;
            }
            if (placement is not null)
            {
                NotePlacement();
                placement.Save(host.DataDirectory, log);
            }
            DisplayLoss.SaveWith(null);
            // Resources go before the window, whose GL context they live in.
            atlas.Dispose();
            pictures.Dispose();
            Raylib.CloseWindow();
        }
        return status;
    }

    private void Loop(SceneRenderer renderer, Presenter presenter, FontAtlas atlas, TextPainter text)
    {
        var scene = host.Scene;
        var shots = scene.Services.Find<IScreenshot>() as RaylibScreenshot;
        var box = CurrentBox();
        var paused = false;
        var lastInput = (Position: new Vector2(float.NaN), Held: false);
        var last = Stopwatch.GetTimestamp();
        var shown = false;
        var clicks = new ClickLatch();
        using var rawButtons = RawButtons.Open(log, Display.Take());
        Raylib.PollInputEvents();
        while (!signals.Requested && !Raylib.WindowShouldClose())
        {
            var turn = Stopwatch.GetTimestamp();
            var now = Seconds(turn);

            var minimised = Raylib.IsWindowMinimized();
            var away = minimised || !Raylib.IsWindowFocused();
            if (away != paused)
            {
                paused = away;
                host.Pause(away);
                if (!away)
                {
                    pacer.Force();
                }
            }
            // The size is compared every turn as well, so no resize is missed whichever poll saw it.
            if (Raylib.IsWindowResized() || Math.Max(Raylib.GetScreenWidth(), 1) != box.WindowWidth
                || Math.Max(Raylib.GetScreenHeight(), 1) != box.WindowHeight)
            {
                box = CurrentBox();
                pacer.Force();
            }

            if (ReadKeys(scene.Keys))
            {
                pacer.NoteInput(now);
            }
            if (quitAsked)
            {
                break;
            }
            // Not every turn: asking the window system where the window is waits for its answer,
            // and that alone was half of what a standing window cost.
            if (!minimised && now >= nextPlacement)
            {
                nextPlacement = now + PlacementSeconds;
                NotePlacement();
            }

            var pointer = box.ToCanvas(Raylib.GetMousePosition());
            var (presses, releases) = rawButtons?.Read() ?? (0, 0);
            if (!Raylib.IsWindowFocused() || !Raylib.IsCursorOnScreen())
            {
                // A click somewhere else on the screen.
                presses = 0;
            }
            var held = clicks.Turn(presses, releases, Raylib.IsMouseButtonPressed(MouseButton.Left),
                Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));

            if (pointer != lastInput.Position || held != lastInput.Held)
            {
                lastInput = (pointer, held);
                pacer.NoteInput(now);
            }
            scene.Input.Set(pointer, held);

            var dt = (float)Math.Min(Stopwatch.GetElapsedTime(last, turn).TotalSeconds, MaxStep);
            last = turn;
            BeforeStep?.Invoke();
            host.Step(dt);
            // Right after the step, so a track it started or muted is heard (or not) at once.
            Audio?.Pump();

            if (atlas.Follow(text.LargestCanvasSize * box.Scale, now))
            {
                text.Forget();
                pacer.Force();
            }

            var drew = !minimised && pacer.ShouldDraw(scene.Version);
            if (drew)
            {
                Raylib.BeginDrawing();
                var drawn = renderer.Draw(scene, box, pacer.Whole);
                pacer.Drawn(scene.Version);
                // After Drawn: what the picture's callbacks change is drawn on the next turn.
                shots?.AfterDraw(box);
                // Swaps or copies, and polls events: this turn's one poll.
                if (!presenter.Present(drawn, box))
                {
                    pacer.Force();
                }
                if (!shown)
                {
                    shown = true;
                    Audio?.WindowShown();
                    log.Info($"first frame after {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms");
                }
            }
            var sleep = pacer.SleepSeconds(drew, scene.Busy || atlas.Pending, now, Seconds(Stopwatch.GetTimestamp()));
            if (sleep > 0.001)
            {
                Thread.Sleep(TimeSpan.FromSeconds(sleep));
            }
            if (!drew)
            {
                Raylib.PollInputEvents();
            }
        }
    }

    private WindowPlacement? placement;
    private double nextPlacement;

    /// <summary>How often the window's place is noted for the next run (and always at quit).</summary>
    private const double PlacementSeconds = 0.5;
    private bool quitAsked;

    /// <summary>This turn's keys and gamepad presses; the window's own keys act here. True when there were any.</summary>
    private bool ReadKeys(KeyInput keys)
    {
        var any = false;
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            any = true;
            var (game, window) = KeyMap.Map((KeyboardKey)k, ctrl, alt);
            if (game is { } g)
            {
                keys.Press(g);
            }
            switch (window)
            {
                case WindowKey.Fullscreen:
                    ToggleFullscreen();
                    break;
                case WindowKey.Quit:
                    quitAsked = true;
                    break;
            }
        }
        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (button, key) in KeyMap.Gamepad)
            {
                if (Raylib.IsGamepadButtonPressed(0, button))
                {
                    any = true;
                    keys.Press(key);
                }
            }
        }
        return any;
    }

    private void ToggleFullscreen()
    {
        // The windowed place is taken before the window covers the screen, so it is the one kept.
        NotePlacement();
        Raylib.ToggleBorderlessWindowed();
        pacer.Force();
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Follows the window's windowed place and size, and whether it covers the screen.</summary>
    private void NotePlacement()
    {
        if (placement is null)
        {
            return;
        }
        if (IsFullscreen)
        {
            if (!placement.Fullscreen)
            {
                placement = placement with { Fullscreen = true };
            }
            return;
        }
        var p = Raylib.GetWindowPosition();
        var (x, y, w, h) = ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Checked first: this runs every turn, and an idle turn makes no garbage.
        if (placement.X != x || placement.Y != y || placement.Width != w || placement.Height != h
            || placement.Fullscreen || !placement.HasPosition)
        {
            placement = placement with { X = x, Y = y, Width = w, Height = h, Fullscreen = false, HasPosition = true };
        }
    }

    private static List<ScreenArea> Screens()
    {
        var screens = new List<ScreenArea>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            screens.Add(new ScreenArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return screens;
    }

    private static double Seconds(long timestamp) => timestamp / (double)Stopwatch.Frequency;

    private static Letterbox CurrentBox() => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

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
