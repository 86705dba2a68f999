namespace Vorkana.Tests;

/// <summary>What is found at a data file's name, or about its folder, when the game starts.</summary>
public enum DataFault
{
    Missing,
    Empty,
    Damaged,
    Directory,
    NoReadPermission,
    NoWritePermission,
    Fifo,
    SymlinkOut,
    TooBig,

    /// <summary>A link out of the folder at the name the file is written to before its rename.</summary>
    TempSymlinkOut,

    /// <summary>Damaged, in a folder that cannot be written: it cannot even be moved aside.</summary>
    DamagedInReadOnlyFolder,

    /// <summary>Every file good, the folder read-only.</summary>
    ReadOnlyFolder,

    /// <summary>Every file good, on a disk with no room left.</summary>
    DiskFull,
}
