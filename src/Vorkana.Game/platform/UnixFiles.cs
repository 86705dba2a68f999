using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Vorkana.Game.Platform;

/// <summary>What is at a path, looked at without following a link.</summary>
public enum EntryKind
{
    Missing,
    Regular,
    Link,
    Directory,

    /// <summary>A FIFO, a socket or a device: opening one can block or never end.</summary>
    Special,
}

/// <summary>
/// The few Linux calls .NET does not offer: the type of an entry without following it, and an
/// open that refuses a link and never waits on a FIFO. statx's record has one layout on every
/// architecture, unlike stat's.
/// </summary>
internal static class UnixFiles
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int ModeOffset = 28;
    private const int SizeOffset = 40;
    private const int StatxBytes = 256;

    public const int ReadOnly = 0x0;
    public const int ReadWrite = 0x2;
    public const int Create = 0x40;
    public const int Append = 0x400;
    public const int NonBlock = 0x800;
    public const int CloseOnExec = 0x80000;

    /// <summary>O_NOFOLLOW: the one flag used here whose value differs between architectures.</summary>
    public static int NoFollow => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    private const int Eloop = 40;
    private const int Eacces = 13;
    private const int Eperm = 1;
    private const int Enoent = 2;

    [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true)]
    private static extern int StatX(int dirfd, byte[] path, int flags, uint mask, byte[] buffer);

    [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenRaw(byte[] path, int flags, int mode);

    public static (EntryKind Kind, long Size) Lstat(string path)
    {
        var buffer = new byte[StatxBytes];
        if (StatX(AtFdCwd, CPath(path), AtSymlinkNoFollow, StatxType | StatxSize, buffer) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            return errno == Enoent ? (EntryKind.Missing, 0) : throw Failure(path, errno);
        }
        return Decode(buffer);
    }

    public static (EntryKind Kind, long Size) Fstat(SafeFileHandle handle)
    {
        var buffer = new byte[StatxBytes];
        var added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            if (StatX((int)handle.DangerousGetHandle(), [0], AtEmptyPath, StatxType | StatxSize, buffer) != 0)
            {
                throw Failure("an open file", Marshal.GetLastPInvokeError());
            }
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
        return Decode(buffer);
    }

    /// <summary>open(2) with O_NOFOLLOW, O_NONBLOCK and O_CLOEXEC added to <paramref name="flags"/>.</summary>
    public static SafeFileHandle Open(string path, int flags, int mode = 0b110_110_110)
    {
        var fd = OpenRaw(CPath(path), flags | NoFollow | NonBlock | CloseOnExec, mode);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno == Eloop ? new IOException($"{Path.GetFileName(path)} is a symbolic link") : Failure(path, errno);
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    private static (EntryKind, long) Decode(byte[] buffer)
    {
        var mode = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
        var kind = mode switch
        {
            0x8000 => EntryKind.Regular,
            0xA000 => EntryKind.Link,
            0x4000 => EntryKind.Directory,
            _ => EntryKind.Special,
        };
        return (kind, BitConverter.ToInt64(buffer, SizeOffset));
    }

    private static byte[] CPath(string path) => Encoding.UTF8.GetBytes(path + "\0");

    private static Exception Failure(string path, int errno)
    {
        var why = $"{Path.GetFileName(path)}: {Marshal.GetPInvokeErrorMessage(errno)}";
        return errno is Eacces or Eperm ? new UnauthorizedAccessException(why) : new IOException(why);
    }
}
