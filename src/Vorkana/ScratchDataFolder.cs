namespace Vorkana.Desktop;

/// <summary>
/// A fresh data folder for the built-in player when no --data-dir was given, so its games never
/// touch the player's own progress; removed when the run ends. It lives in memory where the system
/// has a memory folder: every save is still written, flushed and read back, but a flush of files
/// thrown away at the end need not wait for a disk.
/// </summary>
public sealed class ScratchDataFolder : IDisposable
{
    private const string MemoryFolder = "/dev/shm";

    public ScratchDataFolder() => Path = InMemory() ?? Directory.CreateTempSubdirectory("vorkana-autoplay-").FullName;

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder in the temporary area that could not be removed now is removed with it.
        }
    }

    private static string? InMemory()
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists(MemoryFolder))
        {
            return null;
        }
        try
        {
            // Only the player's own account may look in, as in the temporary area.
            var path = System.IO.Path.Combine(MemoryFolder, "vorkana-autoplay-" + Guid.NewGuid().ToString("N"));
            return Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute).FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
