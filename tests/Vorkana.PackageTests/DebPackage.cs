namespace Vorkana.PackageTests;

/// <summary>The repository these tests were built from, and the Debian package made from it.</summary>
public static class DebPackage
{
    public const string Name = "vorkana";

    /// <summary>The repository's root: the folder above the tests that holds Vorkana.slnx.</summary>
    public static string Repository { get; } = FindRepository();

    public static string Version { get; } = ReadVersion();

    public static string Linux => System.IO.Path.Combine(Repository, "packaging", "linux");

    /// <summary>The built package; fails the test, saying how to make it, when it is not there.</summary>
    public static string Path
    {
        get
        {
            var deb = System.IO.Path.Combine(Repository, "artifacts", $"{Name}_{Version}_amd64.deb");
            Assert.True(File.Exists(deb), $"no {deb}: run bash tools/make-packages.sh first");
            return deb;
        }
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Vorkana.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException($"no Vorkana.slnx above {AppContext.BaseDirectory}");
    }

    private static string ReadVersion()
    {
        var props = File.ReadAllText(System.IO.Path.Combine(Repository, "Directory.Build.props"));
        var match = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>");
        Assert.True(match.Success, "Directory.Build.props names no <Version>");
        return match.Groups[1].Value;
    }
}
