using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vorkana.Desktop;

/// <summary>
/// One game per data folder: an advisory lock on an empty file in it, held for the rest of the
/// run. The system lets go of it however the process ends, a kill included, so a crash never
/// leaves the folder locked. Taken before anything else in the folder is read or written: a second
/// game started on the same folder leaves it as it found it.
/// </summary>
public sealed unsafe class DataFolderLock : IDisposable
{
    public const string FileName = "vorkana.lock";

    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    private readonly SafeFileHandle? handle;

    private DataFolderLock(DataFolderLockState state, string path, SafeFileHandle? handle = null, string? problem = null)
    {
        State = state;
        Path = path;
        this.handle = handle;
        Problem = problem;
    }

    public DataFolderLockState State { get; }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    /// <summary>Why no lock was taken, when none was.</summary>
    public string? Problem { get; }

    /// <summary>Locks <paramref name="dataDirectory"/> (which must exist) for this process, or says why not.</summary>
    public static DataFolderLock Take(string dataDirectory)
    {
        var path = System.IO.Path.Combine(dataDirectory, FileName);
        // Never through a link: opening one would create or lock a file somewhere else.
        if (NotAPlainFile(path) is { } what)
        {
            return new DataFolderLock(DataFolderLockState.NotAFile, path, problem: $"{path} is {what}, not a plain file; remove it and start again");
        }
        SafeFileHandle opened;
        try
        {
            opened = Open(path);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            return new DataFolderLock(DataFolderLockState.InUse, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(DataFolderLockState.Unlocked, path, problem: $"cannot make or open the lock file {path} (a read-only folder?): {e.Message}; another game on this folder would not be stopped");
        }
        // Checked again now it is open, in case something swapped a link in between.
        if (NotAPlainFile(path) is { } late)
        {
            opened.Dispose();
            return new DataFolderLock(DataFolderLockState.NotAFile, path, problem: $"{path} is {late}, not a plain file; remove it and start again");
        }
        // .NET locks a file opened for no sharing itself, unless told not to by
        // DOTNET_SYSTEM_IO_DISABLEFILELOCKING; asking again on the same file costs nothing.
        var flock = Flock();
        if (flock != null && flock(opened.DangerousGetHandle().ToInt32(), LockExclusive | LockNonBlocking) != 0)
        {
            var errno = Marshal.GetLastSystemError();
            if (errno == WouldBlock)
            {
                opened.Dispose();
                return new DataFolderLock(DataFolderLockState.InUse, path);
            }
            // A file system without locks (some network shares): the game still plays, unguarded.
            return new DataFolderLock(DataFolderLockState.Unlocked, path, opened, $"cannot lock {path} (error {errno}); another game on this folder would not be stopped");
        }
        return new DataFolderLock(DataFolderLockState.Held, path, opened);
    }

    private static SafeFileHandle Open(string path)
    {
        try
        {
            return File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException)
        {
            // A folder that may be read but not written: a lock file already there still locks.
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
    }

    /// <summary>What is at <paramref name="path"/> when it is there and is not a plain file.</summary>
    private static string? NotAPlainFile(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path) && info.LinkTarget is null)
        {
            return null;
        }
        if (info.LinkTarget is not null || info.Attributes.HasFlag(FileAttributes.ReparsePoint))
        {
            return "a symbolic link";
        }
        return info.Attributes.HasFlag(FileAttributes.Directory) ? "a folder" : null;
    }

    /// <summary>
    /// Another process holds the file: Windows' sharing violation, or on Unix the lock .NET takes
    /// for a file opened for no sharing, failed with the system's "would block" as its HResult.
    /// </summary>
    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021) : e.HResult == WouldBlock;

    private static int WouldBlockHResult() => unchecked((int)0x80070020);

    private static int WouldBlock => OperatingSystem.IsLinux() ? 11 : 35;

    private static delegate* unmanaged[SuppressGCTransition]<int, int, int> Flock()
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }
        string[] names = OperatingSystem.IsLinux() ? ["libc.so.6", "libc"] : ["/usr/lib/libSystem.B.dylib", "libc"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "flock", out var f))
            {
                return (delegate* unmanaged[SuppressGCTransition]<int, int, int>)f;
            }
        }
        return null;
    }

    public void Dispose() => handle?.Dispose();
}
