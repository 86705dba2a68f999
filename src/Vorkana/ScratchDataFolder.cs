namespace Vorkana.Desktop;

/// <summary>
/// A fresh data folder for the built-in player when no --data-dir was given, so its games never
/// touch the player's own progress; removed when the run ends.
/// </summary>
public sealed class ScratchDataFolder : IDisposable
{
    public ScratchDataFolder() => Path = Directory.CreateTempSubdirectory("vorkana-autoplay-").FullName;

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
}
