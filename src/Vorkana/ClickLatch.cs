namespace Vorkana.Desktop;

/// <summary>
/// Plays back clicks raylib never reports. Raylib reads the mouse button's state once a poll, so a
/// press and release that land in the same poll (a touchpad tap, a fast click) leave no trace;
/// the X server's raw button events (<see cref="IRawClicks"/>) still show them. A raw click that
/// raylib has not shown by the second turn after it was read (by then raylib has polled since)
/// is played back as one turn held and the next released, where the pointer is.
/// </summary>
public sealed class ClickLatch
{
    /// <summary>A raw press raylib never showed is forgotten after this many turns unless its release comes.</summary>
    public const int GiveUpTurns = 30;

    private bool watching;
    private int age;
    private bool seen;
    private bool up;
    private bool replaying;

    /// <summary>
    /// One turn: the raw presses and releases of the left button read this turn, and what raylib
    /// shows now. Returns whether the left button counts as held this turn.
    /// </summary>
    public bool Turn(int rawPresses, int rawReleases, bool pressed, bool down, bool released)
    {
        var shown = pressed || down || released;
        // A played-back click is released on the turn after it was held, whatever else comes.
        var releasing = replaying;
        replaying = false;
        if (rawPresses > 0 && !watching)
        {
            (watching, age, seen, up) = (true, 0, false, false);
        }
        if (!watching)
        {
            return down;
        }
        seen |= shown;
        up |= rawReleases > 0;
        age++;
        if (seen || age > GiveUpTurns)
        {
            watching = false;
        }
        else if (up && age >= 2 && !releasing)
        {
            watching = false;
            replaying = true;
            return true;
        }
        return down;
    }
}
