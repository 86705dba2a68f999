namespace Vorkana.Bench;

/// <summary>The repository the bench runs from: the folder above it that holds Vorkana.slnx.</summary>
public static class Repository
{
    public static string? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vorkana.slnx")))
            {
                return dir.FullName;
            }
        }
        return null;
    }
}
