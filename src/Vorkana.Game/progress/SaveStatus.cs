namespace Vorkana.Game.Progress;

/// <summary>
/// Whether the player's progress (the save file and the preferences) reaches the disk. Each file
/// reports every write; progress is failing from the first failed write of either file until both
/// have been written again. Only those changes are logged, with the first failure's details, so a
/// full disk costs one line, not one per save.
/// </summary>
public sealed class SaveStatus
{
    // Windows' HRESULTs of ERROR_HANDLE_DISK_FULL, ERROR_DISK_FULL and ERROR_WRITE_PROTECT.
    private const int WinHandleDiskFull = unchecked((int)0x80070027);
    private const int WinDiskFull = unchecked((int)0x80070070);
    private const int WinWriteProtect = unchecked((int)0x80070013);

    private readonly Log log;
    private readonly HashSet<string> failing = new(StringComparer.Ordinal);

    public SaveStatus(string folder, Log log)
    {
        Folder = folder;
        this.log = log;
    }

    /// <summary>The data folder the files are written in.</summary>
    public string Folder { get; }

    /// <summary>Some file of the progress lags what the game holds in memory.</summary>
    public bool Failing => failing.Count > 0;

    /// <summary>Why the first failure of the current run of failures happened; None while saving works.</summary>
    public SaveProblem Problem { get; private set; }

    /// <summary>The outcome of one write of <paramref name="file"/>: null when it reached the disk.</summary>
    public void Report(string file, Exception? failure)
    {
        if (failure is null)
        {
            if (failing.Remove(file) && failing.Count == 0)
            {
                Problem = SaveProblem.None;
                log.Info($"Progress is saved again in {Folder}");
            }
            return;
        }
        if (!failing.Add(file))
        {
            return;
        }
        var details = $"{failure.GetType().Name}: {failure.Message}";
        if (failing.Count > 1)
        {
            log.Warning($"Nor can {file} be saved ({details})");
            return;
        }
        Problem = ProblemOf(failure);
        // A warning, as the store's own: play goes on from memory, and each later save tries again.
        log.Warning($"Progress can't be saved in {Folder} ({file}: {details}); play goes on and each later save tries again");
    }

    /// <summary>
    /// The reason behind a failed write. On Linux and macOS .NET puts the errno of an IOException
    /// in its HResult; EACCES and EPERM come as UnauthorizedAccessException instead.
    /// </summary>
    public static SaveProblem ProblemOf(Exception e)
    {
        if (e is UnauthorizedAccessException)
        {
            return SaveProblem.Denied;
        }
        if (e is not IOException)
        {
            return SaveProblem.Other;
        }
        var code = e.HResult;
        if (OperatingSystem.IsWindows())
        {
            return code switch
            {
                WinDiskFull or WinHandleDiskFull => SaveProblem.DiskFull,
                WinWriteProtect => SaveProblem.ReadOnly,
                _ => SaveProblem.Other,
            };
        }
        // ENOSPC and EROFS are 28 and 30 on both; EDQUOT (over the user's quota) differs.
        var quota = OperatingSystem.IsLinux() ? 122 : 69;
        return code switch
        {
            28 => SaveProblem.DiskFull,
            _ when code == quota => SaveProblem.DiskFull,
            30 => SaveProblem.ReadOnly,
            _ => SaveProblem.Other,
        };
    }
}
