namespace Vorkana.Game.Platform;

/// <summary>
/// The player's "Reduce motion" choice, read where an effect decides how to play: no shake, no sway,
/// no bounce and no spin, slides cut short. The board's own timings never read it, so the rules keep time.
/// </summary>
public static class Motion
{
    // One game per thread, as the managers' instances are.
    [ThreadStatic]
    private static bool reduced;

    public static bool Reduced
    {
        get => reduced;
        set => reduced = value;
    }

    /// <summary>How long a piece of the interface takes to slide or grow into place: its own time, or none when motion is reduced.</summary>
    public static float Travel(float seconds) => reduced ? 0f : seconds;
}
