using System.Text.RegularExpressions;
using Vorkana.Desktop;
using Vorkana.Game.Progress;
using Vorkana.Tests.Window;

namespace Vorkana.PackageTests;

/// <summary>
/// The Windows zip, unpacked and played under Wine on a private X server as a Windows player
/// would: the window opens and takes real clicks, the game keeps its data in the Windows user's
/// local application data, a second game on that folder is turned away, and the built-in player
/// plays exactly the games the Linux build plays.
/// </summary>
[Trait("Category", "Package")]
public sealed partial class WindowsBuildTests : WindowTest, IClassFixture<XvfbServer>, IClassFixture<WindowsBuild>
{
    private const int Column = 2;

    private static readonly TimeSpan WinePatience = WindowsBuild.Patience;

    /// <summary>Twenty games under Wine take under a minute on a quiet machine; a loaded one may take several.</summary>
    private static readonly TimeSpan HeadlessPatience = TimeSpan.FromMinutes(8);

    private readonly WindowsBuild build;

    public WindowsBuildTests(XvfbServer x, WindowsBuild build)
        : base(x, "windows")
    {
        this.build = build;
    }

    [Fact]
    public void Under_Wine_a_first_game_takes_real_clicks_saves_in_local_app_data_and_quits_cleanly()
    {
        var accept = Accept();
        // No sound server and no sound card for Wine to find: the game must play on in silence.
        var alsa = Path.Combine(Work, "no-sound.conf");
        File.WriteAllText(alsa, "");
        var silent = new Dictionary<string, string>
        {
            ["PULSE_SERVER"] = "unix:" + Path.Combine(Work, "no-pulse-here"),
            ["ALSA_CONFIG_PATH"] = alsa,
        };
        using var game = build.Start(x.Display, silent, "--seed", "1");
        var screen = GameScreen.WaitFor(x.Display, game, WinePatience);

        var shot = Path.Combine(Work, "welcome.png");
        screen = Look(screen, shot, (now, s) => GameScreen.Near(GameScreen.ColourAt(s, now.CanvasOnScreen(accept.Sample)), accept.Colour),
            now => $"the welcome never showed its accept button {accept.Colour} at {now.CanvasOnScreen(accept.Sample)} in the window at " +
                $"{now.X},{now.Y} {now.Width}x{now.Height}, but {GameScreen.ColourAt(shot, now.CanvasOnScreen(accept.Sample))} (see {shot}):\n{game.Output}");
        game.WaitFor(GameProcess.MenuInputOpen, WinePatience, "the welcome never took input");
        // Held for a while: the window's reading of the mouse may be slow under Wine.
        screen.Tap(screen.CanvasOnScreen(accept.Centre));
        shot = Path.Combine(Work, "board.png");
        var bottom = BelowCentre(screen, Column, 0);
        screen = Look(screen, shot, (_, s) => GameScreen.Near(GameScreen.ColourAt(s, bottom), EmptyCell),
            $"clicking accept never showed the empty board (see {shot}):\n{game.Output}");
        game.WaitFor(GameProcess.BoardInputOpen, WinePatience, "the first game never opened its board");

        var looks = 0;
        Waits.Until(() =>
        {
            // A drop shows within a few frames; tapped again only when three looks saw none.
            if (looks++ % 4 == 0)
            {
                screen.Tap(screen.OnScreen(GameScreen.Cell(Column, 0)));
            }
            screen.Shoot(shot);
            return !GameScreen.Near(GameScreen.ColourAt(shot, bottom), EmptyCell);
        }, WinePatience, $"a tap on column {Column} dropped no tile (see {shot}):\n{game.Output}");

        // The folder the game says it uses is the Windows user's local application data, in the prefix.
        var said = SaidDataFolder().Match(game.Output);
        Assert.True(said.Success, $"the game never said where its data is:\n{game.Output}");
        var windowsPath = said.Groups[1].Value;
        Assert.Matches(@"^C:\\users\\[^\\]+\\AppData\\Local\\Vorkana$", windowsPath);
        var data = build.DataFolder();
        Assert.Equal(Path.Combine(build.Prefix, "drive_c", windowsPath[3..].Replace('\\', '/')), data);
        game.WaitFor("the game plays silently", WinePatience, "with no sound server the game never settled on silence");

        SecondGameIsTurnedAway(windowsPath, data);

        // Keys go to the window Wine takes to have the focus; with no window manager, it is given.
        Tool.Run(x.Display, TimeSpan.FromSeconds(5), "xdotool", "windowfocus", screen.Window);
        // Again every few seconds until the game ends: the quit ends its reading of keys, so a repeat cannot act twice.
        Waits.Until(() =>
        {
            Key("ctrl+q");
            return game.WaitForExit(TimeSpan.FromSeconds(5));
        }, WinePatience, $"Ctrl+Q never closed the window:\n{game.Output}");
        Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode} after Ctrl+Q:\n{game.Output}");
        Assert.DoesNotContain("error:", game.Output);

        var save = Path.Combine(data, SaveFile.FileName);
        Assert.True(File.Exists(save), $"no {SaveFile.FileName} in {data}; it holds [{string.Join(", ", Directory.GetFiles(data).Select(Path.GetFileName))}]");
        Assert.False(File.Exists(save + ".tmp"), $"the save's temporary file was left beside it in {data}");
        using (var stream = File.OpenRead(save))
        {
            var saved = SaveFile.Read(stream);
            Assert.True(saved.HasSavedGame, $"the save holds no game after quitting one with a tile on the board:\n{game.Output}");
            Assert.Contains(saved.snapshot.data, c => c.col == Column && c.row == 0 && c.level > 0);
        }
        Passed();
    }

    [Fact]
    public void Under_Wine_the_built_in_player_plays_the_same_games_as_the_Linux_build()
    {
        string[] args = ["--headless", "--autoplay", "--games", "20", "--seed", "1"];
        // Both at once: they share nothing but the machine.
        using var windows = build.Start(null, new Dictionary<string, string>(), args);
        using var linux = GameProcess.Start(Build.Managed, null, args);
        var linuxLine = Summary(linux, "the Linux build");
        var windowsLine = Summary(windows, "the Windows build under Wine");
        Assert.True(windowsLine == linuxLine, $"the Windows build's summary\n  {windowsLine}\ndiffers from the Linux build's\n  {linuxLine}\n{windows.Output}");
        Passed();
    }

    [Fact]
    public void The_zip_holds_a_windowed_exe_with_raylib_beside_it_and_the_games_content_as_in_the_sources()
    {
        // The PE header's subsystem: 2 is a windowed program, 3 a console one, which Windows opens a console window for.
        var exe = File.ReadAllBytes(Path.Combine(build.Folder, "Vorkana.exe"));
        var pe = BitConverter.ToInt32(exe, 0x3C);
        Assert.True(exe[pe] == 'P' && exe[pe + 1] == 'E', "Vorkana.exe has no PE header");
        Assert.True(BitConverter.ToUInt16(exe, pe + 4) == 0x8664, "Vorkana.exe is not built for x64");
        Assert.Equal(2, BitConverter.ToUInt16(exe, pe + 24 + 68));
        Assert.True(File.Exists(Path.Combine(build.Folder, "raylib.dll")), $"no raylib.dll beside Vorkana.exe in {build.Folder}");

        var sources = Path.Combine(build.Repository, "src", "Vorkana.Game", "content");
        var shipped = Path.Combine(build.Folder, "content");
        var (want, got) = (Contents(sources), Contents(shipped));
        var differ = want.Keys.Union(got.Keys).Where(k => want.GetValueOrDefault(k) != got.GetValueOrDefault(k)).Order(StringComparer.Ordinal).ToArray();
        Assert.True(differ.Length == 0, $"content/ in the zip is not the sources' (a zip made before a change? run bash tools/make-packages.sh): {string.Join(", ", differ)}");
    }

    /// <summary>Every file under <paramref name="folder"/> by its path there, with a digest of its bytes.</summary>
    private static Dictionary<string, string> Contents(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(
            f => Path.GetRelativePath(folder, f).Replace('\\', '/'),
            f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))), StringComparer.Ordinal);

    /// <summary>While a game holds the data folder, a second one started on it leaves at once, saying why, and touches nothing.</summary>
    private void SecondGameIsTurnedAway(string windowsPath, string data)
    {
        var before = Directory.GetFiles(data).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        using var second = build.Start(null, new Dictionary<string, string>(), "--headless", "--autoplay", "--games", "1", "--data-dir", windowsPath);
        Assert.True(second.WaitForExit(WinePatience), $"a second game on the folder in use kept running:\n{second.Output}");
        Assert.True(second.ExitCode == Program.ExitFolderInUse, $"a second game on the folder in use ended with {second.ExitCode}, not {Program.ExitFolderInUse}:\n{second.Output}");
        Assert.Contains(FolderInUse.ErrorLine(windowsPath), second.Output);
        Assert.Equal(before, Directory.GetFiles(data).ToDictionary(f => f, File.GetLastWriteTimeUtc));
    }

    /// <summary>The one summary line a headless run prints, after checking the run ended well.</summary>
    private static string Summary(GameProcess run, string what)
    {
        Assert.True(run.WaitForExit(HeadlessPatience), $"{what} was still playing after {HeadlessPatience.TotalMinutes} minutes:\n{run.Output}");
        Assert.True(run.ExitCode == 0, $"{what} ended with status {run.ExitCode}:\n{run.Output}");
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => l.StartsWith("games ", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, $"{what} printed {lines.Length} summary lines:\n{run.Output}");
        return lines[0];
    }

    /// <summary>
    /// Screenshots until one shows what is looked for, with Wine's patience. The window is
    /// measured again for every look: Wine shows it first where Windows would put a new window,
    /// then moves it to the middle, and a look made from the first place would never match.
    /// </summary>
    private static GameScreen Look(GameScreen screen, string png, Func<GameScreen, string, bool> condition, string failure) =>
        Look(screen, png, condition, _ => failure);

    private static GameScreen Look(GameScreen screen, string png, Func<GameScreen, string, bool> condition, Func<GameScreen, string> failure)
    {
        Waits.Until(() =>
        {
            screen = screen.Again();
            screen.Shoot(png);
            return condition(screen, png);
        }, WinePatience, () => failure(screen));
        return screen;
    }

    [GeneratedRegex(@"data in (C:\\[^,]+), seed")]
    private static partial Regex SaidDataFolder();
}
