using Vorkana.Desktop;
using Vorkana.Game.Platform;

namespace Vorkana.Tests.Window;

/// <summary>The link handler is found on the PATH, never taken from wherever the game was started.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class UrlOpenerTests : IDisposable
{
    private const UnixFileMode Runnable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private readonly string dir = Directory.CreateTempSubdirectory("vorkana-opener-").FullName;

    public UrlOpenerTests()
    {
        Plant("plain", UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Plant("real", Runnable);
        Plant("other", Runnable);
        Directory.CreateDirectory(Path.Combine(dir, "folder", "xdg-open"));
    }

    /// <summary>PATH entries: a name is a folder of the test's own, "~name" the same folder relative to the current one.</summary>
    public static TheoryData<string[], string?> Paths => new()
    {
        { ["real"], "real" },
        { ["plain", "folder", "missing", "real", "other"], "real" },
        // Relative entries depend on the current folder: never looked in, even where they lead to a handler.
        { ["", ".", "~real", "other"], "other" },
        { ["", ".", "~real"], null },
        { [], null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_handler_is_the_first_executable_file_in_an_absolute_PATH_folder(string[] entries, string? found)
    {
        var here = Directory.GetCurrentDirectory();
        var path = string.Join(Path.PathSeparator, entries.Select(e =>
            e is "" or "." ? e : e.StartsWith('~') ? Path.GetRelativePath(here, Path.Combine(dir, e[1..])) : Path.Combine(dir, e)));
        Assert.Equal(found is null ? null : Path.Combine(dir, found, "xdg-open"), DesktopUrlOpener.Find("xdg-open", path));
    }

    [Fact]
    public void An_xdg_open_in_the_current_folder_is_not_run()
    {
        var here = Path.Combine(Directory.GetCurrentDirectory(), "xdg-open");
        Assert.False(File.Exists(here), $"{here} is there before the test plants it");
        var planted = Path.Combine(dir, "planted-ran");
        var opened = Path.Combine(dir, "real-ran");
        WriteRunnable(here, $"#!/bin/sh\necho \"$1\" > '{planted}'\n");
        try
        {
            WriteRunnable(Path.Combine(dir, "real", "xdg-open"), $"#!/bin/sh\necho \"$1\" > '{opened}'\n");
            var warnings = new List<string>();
            var opener = new DesktopUrlOpener(new Log((_, line) => warnings.Add(line)),
                name => name == "PATH" ? $".{Path.PathSeparator}{Path.Combine(dir, "real")}" : null);

            Assert.True(opener.Open("https://example.org/a"), string.Join("\n", warnings));
            Waits.Until(() => File.Exists(opened) && File.ReadAllText(opened).Trim() == "https://example.org/a", TimeSpan.FromSeconds(10),
                "the xdg-open on the PATH never ran");
            Assert.False(File.Exists(planted), "the xdg-open in the current folder ran");

            var none = new DesktopUrlOpener(new Log((_, line) => warnings.Add(line)), _ => $".{Path.PathSeparator}");
            Assert.False(none.Open("https://example.org/b"));
            Assert.Contains(warnings, w => w.Contains("no xdg-open on the PATH"));
            Thread.Sleep(300);
            Assert.False(File.Exists(planted), "the xdg-open in the current folder ran when the PATH had none");
        }
        finally
        {
            File.Delete(here);
        }
    }

    /// <summary>
    /// A script that will be run. Written by this process, its file can still be open for writing
    /// in a child that another test forks at that moment (until the child's own exec closes it),
    /// and running it then fails with "Text file busy"; put in place by cp, it never is.
    /// </summary>
    private static void WriteRunnable(string path, string text)
    {
        var draft = path + ".draft";
        File.WriteAllText(draft, text);
        File.Delete(path);
        Tool.Run(null, TimeSpan.FromSeconds(10), "cp", draft, path);
        File.Delete(draft);
        File.SetUnixFileMode(path, Runnable);
    }

    private void Plant(string folder, UnixFileMode mode)
    {
        var path = Path.Combine(dir, folder, "xdg-open");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "#!/bin/sh\nexit 0\n");
        File.SetUnixFileMode(path, mode);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);
}
