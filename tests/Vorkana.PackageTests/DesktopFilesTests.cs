/*
 * Checks the committed files under packaging/linux without installing anything. Outside validators
 * judge the form of the desktop entry, the metainfo and the manual page, while direct comparisons
 * tie them to one another, to the version in Directory.Build.props and to the options the built
 * game prints. The tests share only the paths below and can run in any order.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Vorkana.Tests.Window;

namespace Vorkana.PackageTests;

/// <summary>
/// What the desktop reads about the game, as committed: the desktop entry and the AppStream
/// metainfo pass their validators without a warning, and they, the icons, the manual page and the
/// game agree.
/// </summary>
public sealed class DesktopFilesTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);
    private static readonly string Entry = Path.Combine(DebPackage.Linux, "vorkana.desktop");
    private static readonly string Metainfo = Path.Combine(DebPackage.Linux, "internal.vorkana.vorkana.metainfo.xml");
    private static readonly string Manual = Path.Combine(DebPackage.Linux, "vorkana.6");

    [Fact]
    public void The_desktop_entry_passes_desktop_file_validate_without_a_word()
    {
        // Output is checked beside the status because the validator can print warnings or hints
        // and still exit with 0.
        var (status, output) = Shell.Run(Patience, "desktop-file-validate", Entry);
        Assert.True(status == 0 && output.Trim().Length == 0, $"desktop-file-validate ({status}):\n{output}");
    }

    [Fact]
    public void The_metainfo_passes_appstreamcli_without_an_error_or_a_warning()
    {
        // --no-net keeps the result independent of the network, and --pedantic adds the least
        // severe remarks, the ones marked "P:".
        var (status, output) = Shell.Run(Patience, "appstreamcli", "validate", "--no-net", "--pedantic", Metainfo);
        Assert.True(status == 0, $"appstreamcli validate ({status}):\n{output}");
        // Only the note that the validator does not know the .internal names left: the game has no domain.
        var notes = output.Split('\n').Where(l => Regex.IsMatch(l, "^[EWIP]: ")).ToList();
        Assert.True(notes.All(l => l.Contains("cid-maybe-not-rdns", StringComparison.Ordinal)), $"appstreamcli validate:\n{output}");
    }

    [Fact]
    public void The_entry_the_metainfo_and_the_icons_name_each_other_and_this_version()
    {
        // Splits at the first "=" only, so a value may contain more of them. A key that occurs
        // twice makes ToDictionary throw, which fails the test.
        var entry = File.ReadAllLines(Entry).Where(l => l.Contains('=', StringComparison.Ordinal))
            .Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);
        Assert.Equal("vorkana", entry["Exec"]);
        Assert.Equal("false", entry["Terminal"]);
        var meta = XDocument.Load(Metainfo).Root!;
        Assert.Equal(Path.GetFileName(Entry), meta.Element("launchable")!.Value);
        // The id plus ".metainfo.xml" must give the file's name, so renaming one means changing
        // the other.
        Assert.Equal(Path.GetFileName(Metainfo), meta.Element("id")!.Value + ".metainfo.xml");
        // Raising the version in Directory.Build.props fails here until the metainfo lists a
        // release with that number.
        Assert.Contains(meta.Element("releases")!.Elements("release"), r => r.Attribute("version")!.Value == DebPackage.Version);

        var icons = Path.Combine(DebPackage.Linux, "icons");
        Assert.True(File.Exists(Path.Combine(icons, "scalable", "apps", entry["Icon"] + ".svg")), $"no scalable {entry["Icon"]}.svg");
        foreach (var size in (int[])[16, 22, 24, 32, 48, 64, 128, 256, 512])
        {
            var png = Path.Combine(icons, $"{size}x{size}", "apps", entry["Icon"] + ".png");
            Assert.True(File.Exists(png), $"no {png}");
            // Reads the picture's real size, so a 64x64 image put in the 48x48 folder fails.
            Assert.Equal($"{size}x{size}", Shell.Succeeds(Patience, "identify", "-format", "%wx%h", png).Trim());
        }
    }

    [Fact]
    public void The_manual_page_describes_every_option_the_game_takes()
    {
        var psi = GameProcess.StartInfo(Build.Managed);
        psi.ArgumentList.Add("--help");
        using var game = GameProcess.Start(psi);
        Assert.True(game.WaitForExit(Patience) && game.ExitCode == 0, $"--help:\n{game.Output}");
        // Takes the first long option on each indented help line: "  --seed N" yields "--seed".
        // The check for a non-empty list keeps a changed help layout from passing with nothing
        // compared.
        var options = Regex.Matches(game.Output, @"^\s+(--[a-z-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
        Assert.NotEmpty(options);
        // Roff writes a hyphen in an option as \-.
        var manual = File.ReadAllText(Manual).Replace("\\-", "-", StringComparison.Ordinal);
        // An option counts as described only where a line starts with .B or .BI and then its name,
        // as in ".BI --seed"; a mention in running text is not enough.
        var missing = options.Where(o => !Regex.IsMatch(manual, $@"^\.BI? {Regex.Escape(o)}\b", RegexOptions.Multiline)).ToList();
        Assert.True(missing.Count == 0, $"the manual page does not describe {string.Join(", ", missing)}");
        // Formats the whole page; man can warn about bad markup and still exit with 0, so its
        // output is searched too.
        var (status, said) = Shell.Run(Patience, "man", "--warnings", "-l", "-Tutf8", Manual);
        Assert.True(status == 0 && !said.Contains("warning:", StringComparison.Ordinal), $"man ({status}):\n{said}");
    }
}
