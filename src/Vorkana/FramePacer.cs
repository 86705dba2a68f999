namespace Vorkana.Desktop;

/// <summary>
/// Decides, once per loop turn, whether to draw and how long to sleep. A standing window must
/// cost next to nothing, so a frame is drawn only when the picture changed, and an idle loop
/// polls at half the frame rate: polling at 60 Hz alone costs more than the idle budget.
/// While frames follow each other it paces the presents, not the turns: a turn's work varies
/// (a chain's sparks cost more to draw than a still board), and a turn begun on a fixed beat
/// would show its picture late by exactly that much. So the next turn starts as long before its
/// present is due as recent turns took, and a turn done early waits for the present's moment.
/// </summary>
public sealed class FramePacer
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>One poll per this many seconds while nothing moves and nobody touches the window.</summary>
    public const double IdleSeconds = 0.033;

    /// <summary>
    /// The same where input itself ends the loop's sleep (<see cref="IInputWait.Wakes"/>): then
    /// only the clock's own changes (a countdown, the music's next half) need a turn, and a tenth
    /// of a second is soon enough for both.
    /// </summary>
    public const double WakingIdleSeconds = 0.1;

    /// <summary>How long after the last input the loop keeps polling at the frame rate.</summary>
    public const double InputQuietSeconds = 0.5;

    /// <summary>Some drivers show garbage until a few frames have been swapped.</summary>
    public const int StartupFrames = 3;

    /// <summary>Added to the longest recent turn, so a turn a little longer still presents on time.</summary>
    public const double WorkMargin = 0.0005;

    /// <summary>A turn never starts earlier than this before its present: input is read as late as it may be.</summary>
    public const double MostAhead = FrameSeconds * 0.75;

    /// <summary>How many recent turns the longest is taken from.</summary>
    private const int Recent = 16;

    private long drawnVersion = long.MinValue;
    private int startupLeft = StartupFrames;
    private bool forced;
    private double lastInput = double.NegativeInfinity;
    private double due = double.NaN;
    private double presentCost;
    private readonly double[] work = new double[Recent];
    private int workNext;

    /// <summary>The poll period while still: <see cref="IdleSeconds"/>, or <see cref="WakingIdleSeconds"/> where input wakes the loop.</summary>
    public double IdlePeriod { get; set; } = IdleSeconds;

    /// <summary>Draws the next turn whatever the scene says (resize, restore, focus, new font).</summary>
    public void Force() => forced = true;

    public void NoteInput(double now) => lastInput = now;

    public bool ShouldDraw(long sceneVersion) => forced || startupLeft > 0 || sceneVersion != drawnVersion;

    /// <summary>The next frame is to be drawn whole, not just where the scene changed (forced, or still starting).</summary>
    public bool Whole => forced || startupLeft > 0;

    /// <summary>When the next present is due to return, while frames follow each other; NaN after a turn that showed nothing.</summary>
    public double Due => due;

    /// <summary>How long a turn is expected to take from its start to its picture being ready to present.</summary>
    public double ExpectedWork
    {
        get
        {
            var longest = 0.0;
            foreach (var w in work)
            {
                longest = Math.Max(longest, w);
            }
            return Math.Min(longest + WorkMargin, MostAhead);
        }
    }

    public void Drawn(long sceneVersion)
    {
        drawnVersion = sceneVersion;
        forced = false;
        if (startupLeft > 0)
        {
            startupLeft--;
        }
    }

    /// <summary>
    /// Seconds to wait between a drawn picture and its present: none for the first frame after a
    /// still spell (the player is waiting for it), else until the present is due.
    /// </summary>
    public double PresentWait(double now) => double.IsNaN(due) ? 0.0 : Math.Max(0.0, due - presentCost - now);

    /// <summary>
    /// A present returned at <paramref name="shownAt"/>: the turn began at <paramref name="turnStart"/>,
    /// its picture was ready at <paramref name="ready"/> and the present was begun at <paramref name="presentStart"/>.
    /// The next present is due one frame after this one.
    /// </summary>
    public void Shown(double turnStart, double ready, double presentStart, double shownAt)
    {
        work[workNext] = Math.Max(0.0, ready - turnStart);
        workNext = (workNext + 1) % Recent;
        var cost = Math.Max(0.0, shownAt - presentStart);
        // Smoothed: one slow swap should not move the next few presents early.
        presentCost = presentCost == 0.0 ? cost : presentCost + (cost - presentCost) * 0.2;
        due = shownAt + FrameSeconds;
    }

    /// <summary>Seconds to sleep at the end of a turn that began at <paramref name="turnStart"/>.</summary>
    public double SleepSeconds(bool drew, bool sceneBusy, double turnStart, double now)
    {
        if (!drew)
        {
            // Nothing shown: the next picture is the first after a pause, shown as soon as it is drawn.
            due = double.NaN;
        }
        else if (!double.IsNaN(due))
        {
            return Math.Max(0.0, due - presentCost - ExpectedWork - now);
        }
        var lively = drew || sceneBusy || now - lastInput < InputQuietSeconds;
        var period = lively ? FrameSeconds : IdlePeriod;
        return Math.Max(0.0, turnStart + period - now);
    }
}
