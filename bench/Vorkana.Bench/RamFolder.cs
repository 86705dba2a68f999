namespace Vorkana.Bench;

/// <summary>
/// A scratch folder in memory where the system has one (/dev/shm), so a figure measures the game
/// and not the disk's flushes; a temporary folder elsewhere.
/// </summary>
public sealed class RamFolder : IDisposable
{
    public RamFolder(string prefix)
    {
        if (Directory.Exists("/dev/shm"))
        {
            Path = Directory.CreateDirectory(System.IO.Path.Combine("/dev/shm", prefix + Guid.NewGuid().ToString("N"))).FullName;
            Where = "in memory (/dev/shm): flushes cost nothing";
        }
        else
        {
            Path = Directory.CreateTempSubdirectory(prefix).FullName;
            Where = "the temporary folder: flushes to disk are counted";
        }
    }

    public string Path { get; }

    public string Where { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}
