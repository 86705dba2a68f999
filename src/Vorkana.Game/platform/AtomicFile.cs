namespace Vorkana.Game.Platform;

/// <summary>
/// Files that survive a crash: written beside their final place, flushed to disk, then renamed
/// over it; a file that cannot be read is moved aside, never overwritten or deleted.
/// </summary>
public static class AtomicFile
{
    /// <summary>Where a file is written before it replaces <paramref name="path"/>.</summary>
    public static string TempPath(string path) => path + ".tmp";

    /// <param name="beforeReplace">Runs between the flush and the rename (tests fake a crash there).</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, Action? beforeReplace = null)
    {
        var temp = TempPath(path);
        FileStream s;
        try
        {
            s = Create(temp);
        }
        catch (DirectoryNotFoundException)
        {
            // The folder went away (or was never made): make it and try once more. Saves come often,
            // so the folder is not made anew before each one.
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            s = Create(temp);
        }
        try
        {
            using (s)
            {
                s.Write(bytes);
                s.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke();
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // A full disk or a rename refused: the half-made file is ours, and nothing else would remove it.
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    // Written whole in one call: no buffer of the stream's own.
    private static FileStream Create(string path) => new(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);

    /// <summary>Moves a file that could not be read to a new name beside it and returns that name.</summary>
    public static string MoveAside(string path, string why, Log log)
    {
        var aside = AsideName(path);
        File.Move(path, aside);
        log.Warning($"{System.IO.Path.GetFileName(path)} could not be read ({why}); its bytes were kept in {aside}");
        return aside;
    }

    /// <summary>Copies a file that is about to be replaced by a repaired one to a new name beside it and returns that name.</summary>
    public static string CopyAside(string path)
    {
        var aside = AsideName(path);
        File.Copy(path, aside, overwrite: false);
        return aside;
    }

    /// <summary>A free name beside <paramref name="path"/> for its damaged bytes: NAME.damaged-TIME, then -2, -3, ...</summary>
    private static string AsideName(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = $"{path}.damaged-{stamp}-{n}";
        }
        return aside;
    }
}
