using System.Diagnostics;
using Raylib_cs;
using Vorkana.Game;
using Vorkana.Game.Core;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>
/// The open window's turns, each in the same order: input (the window's own state, keys, the
/// pointer), one game step, a present only when the picture changed, and the pace (a sleep, and
/// the turn's event poll when nothing was shown). Minimised or unfocused is the game's pause.
/// </summary>
public sealed class FrameLoop
{
    private readonly GameHost host;
    private readonly Scene scene;
    private readonly QuitSignals signals;
    private readonly IDesktopPlatform platform;
    private readonly Log log;
    private readonly RaylibScreenshot? shots;
    private readonly FramePacer pacer = new();
    private readonly FrameTrace? trace = FrameTrace.FromEnvironment(static () => GameManager.THIS?.Moves ?? 0);
    private Letterbox box;
    private long last;
    private bool minimised;
    private bool paused;
    private bool shown;
    private bool quitAsked;
    private IInputWait wait = new SleepWait();
    private double firstShown = double.NaN;
    private bool trimmed;

    /// <summary>A gamepad was connected at this turn's input.</summary>
    private bool gamepad;

    /// <summary>How long after the first frame the heap is trimmed, at the first still turn: start-up's garbage is done by then.</summary>
    public const double TrimAfterSeconds = 1.0;

    public FrameLoop(GameHost host, QuitSignals signals, IDesktopPlatform platform, Log log)
    {
        this.host = host;
        scene = host.Scene;
        this.signals = signals;
        this.platform = platform;
        this.log = log;
        shots = scene.Services.Find<IScreenshot>() as RaylibScreenshot;
    }

    public required SceneRenderer Renderer { get; init; }
    public required IPresenter Presenter { get; init; }
    public required FontAtlas Atlas { get; init; }
    public required TextPainter Text { get; init; }
    public required PlacementKeeper Place { get; init; }
    public RaylibAudio? Audio { get; init; }
    public Action? BeforeStep { get; init; }

    /// <summary>Runs once the first frame is on screen.</summary>
    public Action? AfterFirstFrame { get; init; }

    /// <summary>Turns until the window closes, a quit signal comes or the window's quit key is pressed.</summary>
    public void Run()
    {
        box = WindowBox();
        scene.SetViewSize(box.ViewSize);
        last = Stopwatch.GetTimestamp();
        var raw = platform.RawClicks(log);
        using var pointer = new PointerReader(raw);
        wait = platform.InputWait(raw);
        Raylib.PollInputEvents();
        StartupTrace.Mark("first-turn");
        while (!signals.Requested && !Raylib.WindowShouldClose())
        {
            var turn = Stopwatch.GetTimestamp();
            var now = Seconds(turn);
            trace?.TurnStarted(turn);
            if (!Input(pointer, now))
            {
                break;
            }
            trace?.InputRead();
            Step(turn);
            trace?.Stepped();
            if (!shown)
            {
                StartupTrace.Mark("first-stepped");
            }
            Pace(Present(now), now);
        }
    }

    /// <summary>The window as it is now, as the canvas sees it.</summary>
    public static Letterbox WindowBox() => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>This turn's input, read from the last poll; false when the window's quit key was pressed.</summary>
    private bool Input(PointerReader pointer, double now)
    {
        minimised = Raylib.IsWindowMinimized();
        FollowFocus();
        FollowSize();
        if (ReadKeys(scene.Keys))
        {
            pacer.NoteInput(now);
        }
        if (quitAsked)
        {
            return false;
        }
        if (!minimised)
        {
            Place.Follow(now);
        }
        if (pointer.Read(box, scene.Input))
        {
            pacer.NoteInput(now);
        }
        return true;
    }

    /// <summary>One game step of the time since the last, and the sound it asked for.</summary>
    private void Step(long turn)
    {
        var dt = (float)Math.Min(Stopwatch.GetElapsedTime(last, turn).TotalSeconds, GameWindow.MaxStep);
        last = turn;
        BeforeStep?.Invoke();
        host.Step(dt);
        // Right after the step, so a track it started or muted is heard (or not) at once.
        Audio?.Pump();
    }

    /// <summary>Draws and shows the frame when the picture changed (or must be drawn again); true when it was.</summary>
    private bool Present(double now)
    {
        if (Atlas.Follow(Text.LargestCanvasSize * box.Scale, now))
        {
            Text.Forget();
            pacer.Force();
        }
        if (minimised || !pacer.ShouldDraw(scene.Version))
        {
            return false;
        }
        Raylib.BeginDrawing();
        var drawn = Renderer.Draw(scene, box, pacer.Whole);
        pacer.Drawn(scene.Version);
        if (shots?.AfterDraw(box) == true)
        {
            // The picture's own layout is put back by now: the window shows the frame after it, never the picture's.
            drawn = Renderer.Draw(scene, box, whole: true);
            pacer.Drawn(scene.Version);
        }
        trace?.Drawn();
        if (!shown)
        {
            StartupTrace.Mark("first-drawn");
        }
        var ready = Seconds(Stopwatch.GetTimestamp());
        var early = pacer.PresentWait(ready);
        if (early > 0.0)
        {
            PreciseSleep.Until(PreciseSleep.Ticks(ready + early));
        }
        var presenting = Seconds(Stopwatch.GetTimestamp());
        trace?.Presenting();
        // Swaps or copies, and polls events: this turn's one poll.
        if (!Presenter.Present(drawn, box))
        {
            pacer.Force();
        }
        pacer.Shown(now, ready, presenting, Seconds(Stopwatch.GetTimestamp()));
        trace?.Presented();
        if (!shown)
        {
            FirstFrame();
        }
        return true;
    }

    /// <summary>Sleeps out the rest of the turn; without a frame shown, this is where events are polled.</summary>
    private void Pace(bool drew, double now)
    {
        // A gamepad is read only when the loop polls: with one, the still window keeps polling often.
        pacer.IdlePeriod = wait.Wakes && !gamepad ? FramePacer.WakingIdleSeconds : FramePacer.IdleSeconds;
        var end = Seconds(Stopwatch.GetTimestamp());
        var sleep = pacer.SleepSeconds(drew, scene.Busy || Atlas.Pending, now, end);
        if (sleep > 0.0002)
        {
            var until = PreciseSleep.Ticks(end + sleep);
            if (drew)
            {
                // Frames keep their beat: input that comes meanwhile is read at the next turn's start.
                PreciseSleep.Until(until);
            }
            else
            {
                wait.Until(until);
            }
        }
        if (!drew)
        {
            Raylib.PollInputEvents();
            TrimOnce(now);
        }
    }

    /// <summary>
    /// Once, at a still moment soon after start: the first screens' passing garbage (the sound
    /// effects rendered, the intro's tweens) is collected, and the pages it filled are given back.
    /// </summary>
    private void TrimOnce(double now)
    {
        if (trimmed || double.IsNaN(firstShown) || now - firstShown < TrimAfterSeconds || scene.Busy)
        {
            return;
        }
        trimmed = true;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>The window has shown its first frame: the sound may start now.</summary>
    private void FirstFrame()
    {
        StartupTrace.Mark("first-frame");
        shown = true;
        firstShown = Seconds(Stopwatch.GetTimestamp());
        Audio?.WindowShown();
        AfterFirstFrame?.Invoke();
        log.Info($"first frame after {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms");
    }

    private void FollowFocus()
    {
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
    }

    private void FollowSize()
    {
        // The size is compared every turn as well, so no resize is missed whichever poll saw it.
        if (Raylib.IsWindowResized() || Math.Max(Raylib.GetScreenWidth(), 1) != box.WindowWidth
            || Math.Max(Raylib.GetScreenHeight(), 1) != box.WindowHeight)
        {
            box = WindowBox();
            scene.SetViewSize(box.ViewSize);
            pacer.Force();
        }
    }

    /// <summary>This turn's keys and gamepad presses; the window's own keys act here. True when there were any.</summary>
    private bool ReadKeys(KeyInput keys)
    {
        var any = false;
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            any = true;
            var (game, window) = KeyMap.Map((KeyboardKey)k, ctrl, alt, shift);
            if (game is { } g)
            {
                keys.Press(g);
            }
            switch (window)
            {
                case WindowKey.Fullscreen:
                    Place.ToggleFullscreen();
                    pacer.Force();
                    break;
                case WindowKey.Quit:
                    quitAsked = true;
                    break;
            }
        }
        return ReadGamepad(keys) || any;
    }

    private bool ReadGamepad(KeyInput keys)
    {
        var any = false;
        gamepad = Raylib.IsGamepadAvailable(0);
        if (gamepad)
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

    private static double Seconds(long timestamp) => timestamp / (double)Stopwatch.Frequency;
}
