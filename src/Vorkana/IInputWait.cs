namespace Vorkana.Desktop;

/// <summary>How the loop sleeps while it shows nothing: until a moment, or until the window system has input for it.</summary>
public interface IInputWait
{
    /// <summary>True when input ends a wait at once, so a still window may poll seldom without answering late.</summary>
    bool Wakes { get; }

    /// <summary>Returns at <paramref name="timestamp"/> (Stopwatch ticks), or earlier when input came.</summary>
    void Until(long timestamp);
}

/// <summary>A plain sleep, where the window system's connection can't be waited on.</summary>
public sealed class SleepWait : IInputWait
{
    public bool Wakes => false;

    public void Until(long timestamp) => PreciseSleep.Until(timestamp);
}
