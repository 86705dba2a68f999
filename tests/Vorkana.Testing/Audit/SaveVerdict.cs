namespace Vorkana.Testing;

/// <summary>What the game's load made of a save file.</summary>
public enum SaveVerdict
{
    /// <summary>Read as it stands and left in place.</summary>
    Loaded,

    /// <summary>Read with an odd field mended: the repaired record replaced it, its bytes kept aside.</summary>
    Repaired,

    /// <summary>Not taken: moved aside with its bytes unchanged.</summary>
    Refused,
}
