namespace Vorkana.Game.Progress;

/// <summary>Why progress could not be written, as the player is told it.</summary>
public enum SaveProblem
{
    None,
    DiskFull,
    ReadOnly,
    Denied,
    Other,
}
