/*
 * Takes the built .deb through install, file checks, one short game on a virtual X display, and
 * removal, all in a single test because each step works on what the step before left on the
 * machine. The game started by PlayAFirstGame writes its save under DataHome; the test reads that
 * save again once apt has removed the program. It changes the system's real package state, so it
 * needs the rights to run apt-get and dpkg.
 */
using System.Numerics;
using Vorkana.Desktop;
using Vorkana.Game;
using Vorkana.Game.Progress;
using Vorkana.Tests.Window;

namespace Vorkana.PackageTests;

/// <summary>
/// The Debian package as a player gets it: apt installs it, every file lands in its place as
/// root's with plain modes, `vorkana` from the PATH opens the game with its icon, a first game
/// takes a real click and is saved in the player's data folder on quit, and apt removes the
/// game again while that folder stays.
/// </summary>
public sealed class DebPackageTests : WindowTest, IClassFixture<XvfbServer>
{
    /// <summary>
    /// Bounds the apt-get and purge calls only; the quick dpkg and stat queries carry limits of 10
    /// or 30 seconds of their own.
    /// </summary>
    private static readonly TimeSpan AptPatience = TimeSpan.FromMinutes(5);
    private static readonly (int R, int G, int B) AcceptFace = GameScreen.ParseHex("#2fa86b");

    /// <summary>What the package puts where, and whether it runs.</summary>
    public static readonly TheoryData<string, bool> Placed = new()
    {
        { "/usr/bin/vorkana", true },
        { "/usr/lib/vorkana/Vorkana", true },
        { "/usr/lib/vorkana/libraylib.so", false },
        { "/usr/lib/vorkana/content/fonts/DejaVuSans-Bold.ttf", false },
        { $"/usr/lib/vorkana/content/pictures/{WindowIcon.Picture}.png", false },
        { "/usr/share/applications/vorkana.desktop", false },
        { "/usr/share/metainfo/internal.vorkana.vorkana.metainfo.xml", false },
        { "/usr/share/icons/hicolor/scalable/apps/vorkana.svg", false },
        { "/usr/share/doc/vorkana/copyright", false },
        { "/usr/share/man/man6/vorkana.6.gz", false },
    };

    private static readonly int[] IconSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    public DebPackageTests(XvfbServer x)
        : base(x, "deb")
    {
    }

    /// <summary>
    /// Handed to the game as XDG_DATA_HOME, so its save lands in the test's work folder and not in
    /// the data folder of whoever runs the test.
    /// </summary>
    private string DataHome => Path.Combine(Work, "xdg");

    [Fact]
    public void Installs_starts_from_the_path_plays_a_saved_game_and_removes_cleanly_leaving_the_players_data()
    {
        // Read before the try: when no package was built the test fails here, with nothing
        // installed and nothing to purge.
        var deb = DebPackage.Path;
        try
        {
            // With --reinstall apt unpacks the package even if this same version is already
            // installed, so the files checked next come from this build.
            Shell.Succeeds(AptPatience, "apt-get", "install", "-y", "--reinstall", deb);
            FilesAreInPlace();
            PlayAFirstGame();
            var save = Path.Combine(DataHome, "Vorkana", SaveFile.FileName);
            Assert.True(File.Exists(save), $"no save at {save}");

            Shell.Succeeds(AptPatience, "apt-get", "remove", "-y", DebPackage.Name);
            foreach (var gone in (string[])["/usr/lib/vorkana", "/usr/bin/vorkana", "/usr/share/applications/vorkana.desktop", "/usr/share/icons/hicolor/512x512/apps/vorkana.png"])
            {
                Assert.False(Path.Exists(gone), $"{gone} is still there after apt-get remove");
            }
            // The exit status is dropped because dpkg-query fails for a package it no longer
            // knows. Only the state counts: "ii" means wanted and installed, while "rc" (removed,
            // configuration left) passes.
            var (_, state) = Shell.Run(TimeSpan.FromSeconds(30), "dpkg-query", "-W", "-f=${db:Status-Abbrev}", DebPackage.Name);
            Assert.False(state.StartsWith("ii", StringComparison.Ordinal), $"dpkg still has the package installed: {state}");
            // Parsing the save with the game's own reader asks more than existence: it must still
            // be readable and hold a game.
            using (var stream = File.OpenRead(save))
            {
                Assert.True(SaveFile.Read(stream).HasSavedGame, "the player's save did not survive the removal");
            }
            Passed();
        }
        finally
        {
            // Whatever failed, the machine is left without the package.
            Shell.Run(AptPatience, "dpkg", "--purge", DebPackage.Name);
        }
    }

    private static void FilesAreInPlace()
    {
        foreach (var row in Placed)
        {
            // A theory row gives its values as plain objects, hence the casts.
            var (path, runs) = ((string)row[0], (bool)row[1]);
            Assert.True(File.Exists(path), $"{path} is not installed");
            var mode = Mode(path);
            Assert.True(mode == (runs ? "755" : "644"), $"{path} has mode {mode}");
        }
        foreach (var size in IconSizes)
        {
            Assert.True(File.Exists($"/usr/share/icons/hicolor/{size}x{size}/apps/vorkana.png"), $"no {size} px icon");
        }
        // Every file and folder the package holds is root's, folders and programs 0755, the rest 0644.
        var listed = Shell.Succeeds(TimeSpan.FromSeconds(30), "dpkg", "-L", DebPackage.Name).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Keeps only entries that break the rule, each with its path and stat. "0:0 755 directory"
        // is dropped, while "0:0 775 directory" or "1000:1000 644 regular file" is reported. Mode
        // 755 on a regular file is accepted for the two programs alone. As stat does not follow
        // links here, a symbolic link in the package would be reported too.
        var odd = listed.Select(p => (p, stat: Shell.Succeeds(TimeSpan.FromSeconds(10), "stat", "-c", "%u:%g %a %F", p).Trim()))
            .Where(s => s.stat is not ("0:0 755 directory" or "0:0 644 regular file" or "0:0 644 regular empty file")
                && !(s.stat == "0:0 755 regular file" && s.p is "/usr/bin/vorkana" or "/usr/lib/vorkana/Vorkana"))
            .Select(s => $"{s.p}: {s.stat}").ToList();
        Assert.True(odd.Count == 0, $"owned or moded oddly:\n{string.Join('\n', odd)}");
    }

    private static string Mode(string path) => Shell.Succeeds(TimeSpan.FromSeconds(10), "stat", "-c", "%a", path).Trim();

    /// <summary>The first run from the PATH: the welcome accepted, a drop by a real click, the window's icon, a quit by Ctrl+Q.</summary>
    private void PlayAFirstGame()
    {
        var accept = Accept().Centre;
        var psi = RunningProgram.OnDisplay(new System.Diagnostics.ProcessStartInfo("vorkana") { WorkingDirectory = Work }, x.Display);
        psi.ArgumentList.Add("--seed");
        psi.ArgumentList.Add("1");
        psi.Environment["XDG_DATA_HOME"] = DataHome;
        using var game = GameProcess.Start(psi);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        var shot = Path.Combine(Work, "welcome.png");
        // Looks 235 canvas units left of the button's centre for the button's face colour; the
        // click further down goes to the centre itself.
        WaitFor(screen, shot, s => GameScreen.Near(GameScreen.ColourAt(s, screen.CanvasOnScreen(accept + new Vector2(-235, 0))), AcceptFace),
            $"the installed game never showed the welcome's accept button (see {shot}):\n{game.Output}");
        // A drawn button may not take clicks yet, so the click waits until the game's output says
        // that the menu's input is open.
        game.WaitFor(GameProcess.MenuInputOpen, Patience, "the installed game's welcome never took input");
        var icon = WindowIconProperty.Read(x.Display, screen.Window);
        Assert.True(icon is { Width: > 0 }, $"the installed game's window carries no icon:\n{game.Output}");
        screen.Click(screen.CanvasOnScreen(accept));

        // The first game guides the first drop into the middle column.
        var bottom = BelowCentre(screen, 2, 0);
        var board = Path.Combine(Work, "board.png");
        WaitFor(screen, board, s => GameScreen.Near(GameScreen.ColourAt(s, bottom), EmptyCell),
            $"accepting the welcome never showed the empty board (see {board}):\n{game.Output}");
        // Same order as at the welcome: first the picture, then the word that input is open, and
        // only then the click.
        game.WaitFor(GameProcess.BoardInputOpen, Patience, "the installed game never opened its board");
        var content = GameContent.Load();
        // The expected colour is looked up from the first element in the game's content, so a
        // changed palette needs no change here. Alpha is left out because a screenshot pixel is
        // compared by red, green and blue.
        var (r, g, b, _) = content.Colors[content.Elements.list[0].color].ToBytes();
        // Taps column 2, row 0 and watches that same cell. It was seen empty just before, so the
        // element's colour there can only come from the drop.
        DropUntil(screen, board, () => screen.Tap(screen.OnScreen(GameScreen.Cell(2, 0))), s => GameScreen.Near(GameScreen.ColourAt(s, bottom), (r, g, b)),
            $"a click on the middle column never landed hydrogen in its bottom cell (see {board}):\n{game.Output}");

        // The game has to end before the caller looks for the save, and the exit code can be read
        // only from an ended process. The output is searched as well, since a run can report an
        // error and still exit with 0.
        KeyUntil("ctrl+q", () => game.HasExited, $"Ctrl+Q never quit the installed game:\n{game.Output}");
        Assert.True(game.WaitForExit(Patience), $"the installed game did not end after Ctrl+Q:\n{game.Output}");
        Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode} after Ctrl+Q:\n{game.Output}");
        Assert.DoesNotContain("error:", game.Output);
    }
}
