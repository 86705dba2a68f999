namespace Vorkana.Desktop;

/// <summary>
/// Decides, once per loop turn, whether to draw and how long to sleep. A standing window must
/// cost next to nothing, so a frame is drawn only when the picture changed, and an idle loop
/// polls at half the frame rate: polling at 60 Hz alone costs more than the idle budget.
/// </summary>
public sealed class FramePacer
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>One poll per this many seconds while nothing moves and nobody touches the window.</summary>
    public const double IdleSeconds = 0.033;

    /// <summary>How long after the last input the loop keeps polling at the frame rate.</summary>
    public const double InputQuietSeconds = 0.5;

    /// <summary>Some drivers show garbage until a few frames have been swapped.</summary>
    public const int StartupFrames = 3;

    private long drawnVersion = long.MinValue;
    private int startupLeft = StartupFrames;
    private bool forced;
    private double lastInput = double.NegativeInfinity;

    /// <summary>Draws the next turn whatever the scene says (resize, restore, focus, new font).</summary>
    public void Force() => forced = true;

    public void NoteInput(double now) => lastInput = now;

    public bool ShouldDraw(long sceneVersion) => forced || startupLeft > 0 || sceneVersion != drawnVersion;

    /// <summary>The next frame is to be drawn whole, not just where the scene changed (forced, or still starting).</summary>
    public bool Whole => forced || startupLeft > 0;

    public void Drawn(long sceneVersion)
    {
        drawnVersion = sceneVersion;
        forced = false;
        if (startupLeft > 0)
        {
            startupLeft--;
        }
    }

    /// <summary>Seconds to sleep at the end of a turn that began at <paramref name="turnStart"/>.</summary>
    public double SleepSeconds(bool drew, bool sceneBusy, double turnStart, double now)
    {
        var lively = drew || sceneBusy || now - lastInput < InputQuietSeconds;
        var period = lively ? FrameSeconds : IdleSeconds;
        return Math.Max(0.0, turnStart + period - now);
    }
}
