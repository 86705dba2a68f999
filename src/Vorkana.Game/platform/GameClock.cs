namespace Vorkana.Game.Platform;

/// <summary>Game time, advanced only by the host's frame step, so tests can step it frame by frame.</summary>
public sealed class GameClock
{
    /// <summary>Seconds of game time since the scene started.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds the current frame advanced.</summary>
    public float DeltaTime { get; private set; }

    public long Frame { get; private set; }

    /// <summary>Frames per second the host aims for; the save manager sets it, the desktop loop reads it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void Advance(float dt)
    {
        DeltaTime = dt;
        Time += dt;
        Frame++;
    }
}
