namespace Vorkana.Game.Platform;

/// <summary>
/// One small file in the data folder, read and written by the save file's rules. A file that
/// cannot be read is moved aside; one that cannot even be moved is left as it is and never
/// written over for the rest of the run, so its bytes are still there for the next one.
/// </summary>
public sealed class DataFile(string path, Log log)
{
    public string Path { get; } = path;

    public string Name => System.IO.Path.GetFileName(Path);

    /// <summary>Could not be read nor moved aside: left untouched this run.</summary>
    public bool Held { get; private set; }

    /// <summary>The file's bytes, or null when there is none; an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be read.</summary>
    public byte[]? Read() => AtomicFile.ReadAllBytes(Path);

    /// <summary>The file could not be used: its bytes go aside, or stay where they are when they cannot be moved.</summary>
    public void KeepAside(string why)
    {
        try
        {
            AtomicFile.MoveAside(Path, why, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Held = true;
            log.Warning($"{Name} could not be read ({why}) nor moved aside ({e.Message}); it is left as it is and not written this run");
        }
    }

    /// <summary>Replaces the file whole; an <see cref="IOException"/> when it cannot be written or is held.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (Held)
        {
            throw new IOException($"{Name} is kept as it was found, unread, and not written over");
        }
        AtomicFile.WriteAllBytes(Path, bytes);
    }
}
