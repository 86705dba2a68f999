namespace Vorkana.Game.Progress;

/// <summary>
/// The one file that keeps the player's progress. It is replaced whole through a temporary file,
/// so a crash leaves either the old save or the new one; a file that cannot be read is moved
/// aside, never overwritten or deleted, so no bytes of a player's progress are ever lost. A file
/// with one field that does not fit the rest is repaired instead, its original bytes kept aside.
/// </summary>
public sealed class SaveFile
{
    public const string FileName = "stats.trelvinox";

    // Names recorded in the stream. They are fixed rather than taken from the assembly so that a new
    // build writes the same bytes and reads the old files.
    internal const string LibraryName = "Vorkana.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    internal const string DataClass = "Data";
    internal const string SnapshotClass = "Snapshot";
    internal const string CellClass = "SquareData";
    internal const string CellArrayClass = "SquareData[]";
    internal const string IntListClass =
        "System.Collections.Generic.List`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";
    internal const string CellListClass = "System.Collections.Generic.List`1[[SquareData, " + LibraryName + "]]";

    private readonly Log log;

    /// <param name="fileName">Another file of the same format beside the save (the day's challenge keeps its board in one).</param>
    public SaveFile(string dataDirectory, Log log, string fileName = FileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        Name = fileName;
        Path = System.IO.Path.Combine(dataDirectory, fileName);
    }

    public string Path { get; }

    /// <summary>The file's name, as the log and the save notices call it.</summary>
    public string Name { get; }

    private string TempPath => AtomicFile.TempPath(Path);

    /// <summary>Runs after the new bytes are on disk and before they replace the old file; tests use it to stage a crash there.</summary>
    internal Action? BeforeReplace { get; set; }

    /// <summary>Told the outcome of every write: null when it reached the disk, else what failed. Without it a failure is logged here.</summary>
    public Action<Exception?>? Written { get; set; }

    public static byte[] Write(Data data) => SaveFileWriter.Write(data);

    /// <summary>The record, or <see cref="InvalidDataException"/> for anything the game would not write.</summary>
    public static Data Read(Stream stream) => SaveFileReader.Read(stream);

    /// <summary>The record as the game's load takes it: fields that do not fit together are mended and listed in <paramref name="repairs"/>.</summary>
    public static Data ReadRepairing(Stream stream, List<string> repairs) => SaveFileReader.Read(stream, repairs);

    /// <summary>The saved record, or null when there is none to play from (no file, or one moved aside).</summary>
    public Data? Load()
    {
        DeleteStrayTemp();
        string why;
        try
        {
            if (AtomicFile.Inspect(Path) == EntryKind.Missing)
            {
                return null;
            }
            var repairs = new List<string>();
            Data data;
            // A link, a directory or a FIFO in its place is refused unopened, and moved aside like damage.
            using (var stream = AtomicFile.OpenRead(Path))
            {
                data = ReadRepairing(stream, repairs);
            }
            if (repairs.Count > 0)
            {
                KeepRepaired(data, repairs);
            }
            return data;
        }
        catch (InvalidDataException e)
        {
            why = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"{e.GetType().Name}: {e.Message}";
        }
        try
        {
            AtomicFile.MoveAside(Path, why, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{Name} could not be read ({why}) nor moved aside ({e.Message})");
        }
        return null;
    }

    /// <summary>Keeps the original bytes aside and writes the repaired record in their place.</summary>
    private void KeepRepaired(Data data, List<string> repairs)
    {
        var what = string.Join("; ", repairs);
        string aside;
        try
        {
            aside = AtomicFile.CopyAside(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Played from the repaired record; the next save replaces the file.
            log.Error($"{Name} repaired ({what}), but its original bytes could not be kept aside ({e.Message})");
            return;
        }
        log.Warning($"{Name} repaired ({what}); its original bytes were kept in {aside}");
        Save(data);
    }

    /// <summary>Replaces the file with <paramref name="data"/>; a failure is logged and the previous file stays as it was.</summary>
    public void Save(Data data)
    {
        var bytes = Write(data);
        // A record the reader would refuse must not replace a good file: the next start would drop it.
        try
        {
            Read(new MemoryStream(bytes, writable: false));
        }
        catch (InvalidDataException e)
        {
            log.Error($"{Name} not written: the record is not valid ({e.Message})");
            return;
        }
        try
        {
            AtomicFile.WriteAllBytes(Path, bytes, BeforeReplace);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteStrayTemp();
            if (Written is { } written)
            {
                written(e);
            }
            else
            {
                log.Error($"{Name} could not be written ({e.Message}); the previous save is kept");
            }
            return;
        }
        Written?.Invoke(null);
    }

    /// <summary>A temporary file left by a crash mid-save was never the save; the real file is intact.</summary>
    private void DeleteStrayTemp()
    {
        try
        {
            if (File.Exists(TempPath))
            {
                File.Delete(TempPath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{System.IO.Path.GetFileName(TempPath)} could not be removed ({e.Message})");
        }
    }
}
