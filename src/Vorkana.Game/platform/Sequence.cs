namespace Vorkana.Game.Platform;

/// <summary>A running timed sequence (a C# iterator of waits) or a delayed call.</summary>
public sealed class Sequence
{
    internal IEnumerator<Wait>? steps;
    internal Action? call;
    internal Behaviour? owner;
    internal object? target;
    internal double resumeAt;
    internal long resumeFrame;
    internal Func<bool>? until;

    public bool Running { get; internal set; } = true;

    public void Stop() => Running = false;
}
