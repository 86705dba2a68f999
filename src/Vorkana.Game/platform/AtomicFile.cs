namespace Vorkana.Game.Platform;

/// <summary>
/// The data folder's files: capped in size, regular files only, never opened through a symbolic
/// link, written beside their final place to a file made new, flushed to disk, then renamed over
/// it; a file that cannot be read is moved aside, never overwritten or deleted.
/// </summary>
public static class AtomicFile
{
    /// <summary>The largest data file read: each real one is a few kilobytes.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>Where a file is written before it replaces <paramref name="path"/>.</summary>
    public static string TempPath(string path) => path + ".tmp";

    /// <summary>What is at <paramref name="path"/>, a link counted as a link and not as what it points to.</summary>
    public static EntryKind Inspect(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            return UnixFiles.Lstat(path).Kind;
        }
        var info = new FileInfo(path);
        return info.LinkTarget is not null ? EntryKind.Link
            : Directory.Exists(path) ? EntryKind.Directory
            : info.Exists ? EntryKind.Regular
            : EntryKind.Missing;
    }

    /// <summary>
    /// The file opened to read, or an <see cref="IOException"/> when it is not a regular file of
    /// its own (a link, a directory, a FIFO, a device): those are refused before they are opened,
    /// as opening a FIFO waits for a writer that never comes.
    /// </summary>
    public static FileStream OpenRead(string path)
    {
        var kind = Inspect(path);
        if (kind != EntryKind.Regular)
        {
            throw NotRegular(path, kind);
        }
        if (!OperatingSystem.IsLinux())
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        var handle = UnixFiles.Open(path, UnixFiles.ReadOnly);
        try
        {
            // Looked at again once open: something else may have been put there in between.
            if (UnixFiles.Fstat(handle).Kind is var opened and not EntryKind.Regular)
            {
                throw NotRegular(path, opened);
            }
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>The whole file, or null when there is none; an <see cref="IOException"/> when it is not a regular file or is over <see cref="MaxBytes"/>.</summary>
    public static byte[]? ReadAllBytes(string path)
    {
        if (Inspect(path) == EntryKind.Missing)
        {
            return null;
        }
        using var s = OpenRead(path);
        // One byte past the cap tells a file at the cap from one over it, without reading more.
        var buffer = new byte[MaxBytes + 1];
        var total = 0;
        int n;
        while (total < buffer.Length && (n = s.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += n;
        }
        if (total > MaxBytes)
        {
            throw new IOException($"{Path.GetFileName(path)} is larger than {MaxBytes} bytes");
        }
        return buffer[..total];
    }

    /// <param name="beforeReplace">Runs between the flush and the rename (tests fake a crash there).</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, Action? beforeReplace = null)
    {
        var temp = TempPath(path);
        FileStream s;
        try
        {
            s = CreateNew(temp);
        }
        catch (DirectoryNotFoundException)
        {
            // The folder went away (or was never made): make it and try once more. Saves come often,
            // so the folder is not made anew before each one.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            s = CreateNew(temp);
        }
        try
        {
            using (s)
            {
                s.Write(bytes);
                s.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke();
            // A rename replaces the entry itself: a link at the final name is replaced, never written through.
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // A full disk or a rename refused: the half-made file is ours, and nothing else would remove it.
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Adds <paramref name="line"/> at the end of the file, made when missing, never through a link
    /// nor into anything but a regular file. A file already at <see cref="MaxBytes"/> is not added
    /// to (an <see cref="IOException"/>). A last line cut short by a crash gets its end first.
    /// </summary>
    public static void AppendLine(string path, ReadOnlySpan<byte> line)
    {
        var kind = Inspect(path);
        if (kind is not (EntryKind.Regular or EntryKind.Missing))
        {
            throw NotRegular(path, kind);
        }
        using var s = OpenAppend(path);
        if (s.Length >= MaxBytes)
        {
            throw new IOException($"{Path.GetFileName(path)} has reached {MaxBytes} bytes and is not added to");
        }
        if (s.Length > 0)
        {
            s.Seek(-1, SeekOrigin.End);
            if (s.ReadByte() != '\n')
            {
                s.WriteByte((byte)'\n');
            }
        }
        s.Seek(0, SeekOrigin.End);
        // The line and its end in one write, straight to the file (the stream keeps no buffer).
        var whole = new byte[line.Length + 1];
        line.CopyTo(whole);
        whole[^1] = (byte)'\n';
        s.Write(whole);
    }

    private static FileStream OpenAppend(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        }
        var handle = UnixFiles.Open(path, UnixFiles.ReadWrite | UnixFiles.Append | UnixFiles.Create);
        try
        {
            if (UnixFiles.Fstat(handle).Kind is var opened and not EntryKind.Regular)
            {
                throw NotRegular(path, opened);
            }
            return new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static IOException NotRegular(string path, EntryKind kind) => new($"{Path.GetFileName(path)} is {kind switch
    {
        EntryKind.Link => "a symbolic link",
        EntryKind.Directory => "a directory",
        EntryKind.Missing => "missing",
        _ => "not a regular file",
    }}");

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

    /// <summary>
    /// A file made new: whatever was left at its name by an earlier run is removed first (an unlink,
    /// which never follows a link), and the create fails on anything found there since, a dangling
    /// link included, rather than write through it. Written whole in one call: no buffer of the stream's own.
    /// </summary>
    private static FileStream CreateNew(string path)
    {
        if (Inspect(path) != EntryKind.Missing)
        {
            File.Delete(path);
        }
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
    }

    /// <summary>Moves a file that could not be read to a new name beside it and returns that name.</summary>
    public static string MoveAside(string path, string why, Log log)
    {
        var aside = AsideName(path);
        // A link is moved as the link; what it points to is not touched.
        if (Inspect(path) == EntryKind.Directory)
        {
            Directory.Move(path, aside);
        }
        else
        {
            File.Move(path, aside);
        }
        log.Warning($"{Path.GetFileName(path)} could not be read ({why}); its bytes were kept in {aside}");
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
        for (var n = 2; Inspect(aside) != EntryKind.Missing; n++)
        {
            aside = $"{path}.damaged-{stamp}-{n}";
        }
        return aside;
    }
}
