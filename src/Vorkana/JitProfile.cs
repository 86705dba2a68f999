using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>
/// The multicore JIT's record of a start-up, kept in the data folder: other cores compile, ahead
/// of the main thread, what the last start-up compiled (a tenth of a second off the first frame).
/// The runtime reads and writes the file itself and would follow a link or wait on a FIFO, so the
/// profile is used only when its name holds a regular file of sensible size, or nothing yet.
/// </summary>
public static class JitProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start(string dataDirectory, Log log)
    {
        if (!Usable(dataDirectory, log))
        {
            return;
        }
        System.Runtime.ProfileOptimization.SetProfileRoot(dataDirectory);
        System.Runtime.ProfileOptimization.StartProfile(FileName);
    }

    /// <summary>False, said once in the log, when something else is at the profile's name; it is left as it is.</summary>
    public static bool Usable(string dataDirectory, Log log)
    {
        var path = Path.Combine(dataDirectory, FileName);
        string? why;
        try
        {
            why = AtomicFile.Inspect(path) switch
            {
                EntryKind.Missing => null,
                EntryKind.Regular => new FileInfo(path).Length > AtomicFile.MaxBytes ? $"it is larger than {AtomicFile.MaxBytes} bytes" : null,
                EntryKind.Link => "it is a symbolic link",
                EntryKind.Directory => "it is a directory",
                _ => "it is not a regular file",
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
        }
        if (why is not null)
        {
            log.Warning($"{FileName} is not used ({why}); it is left as it is and start-up compiles without it");
        }
        return why is null;
    }
}
