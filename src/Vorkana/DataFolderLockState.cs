namespace Vorkana.Desktop;

public enum DataFolderLockState
{
    /// <summary>This game holds the folder.</summary>
    Held,

    /// <summary>Another game holds it: this one must not touch it.</summary>
    InUse,

    /// <summary>The lock file's name is taken by a link or a folder, which is never followed.</summary>
    NotAFile,

    /// <summary>No lock could be had (a folder not to be written, a file system without locks); the game plays unguarded.</summary>
    Unlocked,
}
