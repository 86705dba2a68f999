using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vorkana.Desktop;
using Vorkana.Game;
using Vorkana.Game.Platform;

namespace Vorkana.Tests.Window;

/// <summary>
/// The real window driven by real X key presses: a number key drops a tile, Ctrl+Q quits and
/// saves, F11 and Alt+Enter switch full screen, and the window's place, size and full screen
/// come back on the next start. And clicks as quick as a touchpad's tap still press and drop.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed partial class KeyboardWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly XvfbServer x;
    private readonly string work = Directory.CreateTempSubdirectory("vorkana-keys-").FullName;
    private readonly (int R, int G, int B) empty = GameScreen.ParseHex("#283257");
    private bool passed;

    public KeyboardWindowTests(XvfbServer x) => this.x = x;

    private string DataDir => Path.Combine(work, "data");

    [Theory]
    [InlineData(Build.Managed)]
    [InlineData(Build.Native)]
    public void Keys_drop_and_quit_and_the_window_comes_back_where_and_as_it_was_left(Build build)
    {
        var accept = AcceptButton(Path.Combine(work, "headless"));
        var (wx, wy, ww, wh) = (200, 30, 600, 900);

        using (var game = GameProcess.Start(build, x.Display, "--seed", "1", "--data-dir", DataDir))
        {
            var screen = GameScreen.WaitFor(x.Display, game, Patience);
            Thread.Sleep(2500);
            screen.MoveTo(screen.CanvasOnScreen(accept));
            Thread.Sleep(100);
            screen.Press();
            Thread.Sleep(80);
            screen.Release();
            var cell = Path.Combine(work, "board.png");
            WaitFor(screen, cell, s => GameScreen.Near(GameScreen.ColourAt(s, BelowCentre(screen, 2, 0)), empty),
                $"accepting the welcome never showed the empty board (see {cell}):\n{game.Output}");
            // The first game opens its input a moment after the board is built.
            Thread.Sleep(1500);
            Key("3");
            WaitFor(screen, cell, s => !GameScreen.Near(GameScreen.ColourAt(s, BelowCentre(screen, 2, 0)), empty),
                $"the key 3 dropped no tile into the middle column (see {cell}):\n{game.Output}");

            Tool.Run(x.Display, TimeSpan.FromSeconds(5), "xdotool", "windowmove", screen.Window, Str(wx), Str(wy));
            Tool.Run(x.Display, TimeSpan.FromSeconds(5), "xdotool", "windowsize", screen.Window, Str(ww), Str(wh));
            Waits.Until(() => Geometry(screen.Window) == (wx, wy, ww, wh), Patience, $"the window never took its new place and size:\n{game.Output}");
            Thread.Sleep(500);
            Key("ctrl+q");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), $"still running 10 s after Ctrl+Q:\n{game.Output}");
            Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode} after Ctrl+Q:\n{game.Output}");
        }
        var saved = Saved();
        Assert.Equal((wx, wy, ww, wh, false), saved);
        using (var stream = File.OpenRead(Path.Combine(DataDir, Game.Progress.SaveFile.FileName)))
        {
            Assert.True(Game.Progress.SaveFile.Read(stream).HasSavedGame, "Ctrl+Q did not keep the game on the board");
        }

        using (var game = GameProcess.Start(build, x.Display, "--seed", "1", "--data-dir", DataDir))
        {
            var screen = GameScreen.WaitFor(x.Display, game, Patience);
            Waits.Until(() => Geometry(screen.Window) == (wx, wy, ww, wh), Patience,
                $"the second start opened at {Geometry(screen.Window)}, not where the first was left {(wx, wy, ww, wh)}:\n{game.Output}");
            Thread.Sleep(1500);
            Key("F11");
            Waits.Until(() => Geometry(screen.Window) == (0, 0, XvfbServer.Width, XvfbServer.Height), Patience,
                $"F11 left the window at {Geometry(screen.Window)}, not over the whole screen:\n{game.Output}");
            Thread.Sleep(500);
            Key("ctrl+q");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), $"still running 10 s after Ctrl+Q:\n{game.Output}");
            Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode} after Ctrl+Q:\n{game.Output}");
        }
        // Full screen is kept, and so is the windowed place to come back to.
        Assert.Equal((wx, wy, ww, wh, true), Saved());

        using (var game = GameProcess.Start(build, x.Display, "--seed", "1", "--data-dir", DataDir))
        {
            var screen = GameScreen.WaitFor(x.Display, game, Patience);
            Waits.Until(() => Geometry(screen.Window) == (0, 0, XvfbServer.Width, XvfbServer.Height), Patience,
                $"the third start opened at {Geometry(screen.Window)}, not over the whole screen as left:\n{game.Output}");
            Thread.Sleep(1500);
            Key("alt+Return");
            Waits.Until(() => Geometry(screen.Window) == (wx, wy, ww, wh), Patience,
                $"Alt+Enter left the window at {Geometry(screen.Window)}, not back at {(wx, wy, ww, wh)}:\n{game.Output}");
            game.Terminate();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), $"still running 10 s after SIGTERM:\n{game.Output}");
            Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode} after SIGTERM:\n{game.Output}");
            Assert.DoesNotContain("error:", game.Output);
        }
        Assert.Equal((wx, wy, ww, wh, false), Saved());
        passed = true;
    }

    [Theory]
    [InlineData(Build.Managed)]
    [InlineData(Build.Native)]
    public void A_click_whose_press_and_release_arrive_together_still_presses_the_button_and_drops_a_tile(Build build)
    {
        var accept = AcceptButton(Path.Combine(work, "headless"));
        using var game = GameProcess.Start(build, x.Display, "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        Thread.Sleep(2500);
        // `xdotool click` sends the press and the release back to back: one poll of the window gets both.
        QuickClick(screen, screen.CanvasOnScreen(accept));
        var shot = Path.Combine(work, "board.png");
        WaitFor(screen, shot, s => GameScreen.Near(GameScreen.ColourAt(s, BelowCentre(screen, 2, 0)), empty),
            $"a quick click on the welcome's accept button never showed the board (see {shot}):\n{game.Output}");
        // The first game opens its input a moment after the board is built, and takes the middle column only.
        Thread.Sleep(1500);
        QuickClick(screen, screen.OnScreen(GameScreen.Cell(2, 0)));
        WaitFor(screen, shot, s => !GameScreen.Near(GameScreen.ColourAt(s, BelowCentre(screen, 2, 0)), empty),
            $"a quick click on the middle column dropped no tile there (see {shot}):\n{game.Output}");
        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), $"still running 10 s after SIGTERM:\n{game.Output}");
        Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode} after SIGTERM:\n{game.Output}");
        passed = true;
    }

    private void QuickClick(GameScreen screen, (int X, int Y) at)
    {
        screen.MoveTo(at);
        Thread.Sleep(150);
        Tool.Run(x.Display, TimeSpan.FromSeconds(5), "xdotool", "click", "1");
    }

    /// <summary>A real key press and release; X sends it to the window under the pointer.</summary>
    private void Key(string key) => Tool.Run(x.Display, TimeSpan.FromSeconds(5), "xdotool", "key", "--delay", "60", key);

    private (int X, int Y, int W, int H) Geometry(string window)
    {
        var shell = Tool.Run(x.Display, TimeSpan.FromSeconds(5), "xdotool", "getwindowgeometry", "--shell", window);
        int Get(string key) => int.Parse(Regex.Match(shell, $"^{key}=(-?\\d+)", RegexOptions.Multiline).Groups[1].Value, CultureInfo.InvariantCulture);
        return (Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
    }

    private (int X, int Y, int W, int H, bool Full) Saved()
    {
        var path = Path.Combine(DataDir, WindowPlacement.FileName);
        Assert.True(File.Exists(path), $"no {WindowPlacement.FileName} in {DataDir} after quitting");
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        var r = json.RootElement;
        return (r.GetProperty("X").GetInt32(), r.GetProperty("Y").GetInt32(), r.GetProperty("Width").GetInt32(),
            r.GetProperty("Height").GetInt32(), r.GetProperty("Fullscreen").GetBoolean());
    }

    private static Vector2 AcceptButton(string dataDir)
    {
        var host = new GameHost(new GameOptions { DataDirectory = dataDir, Seed = 1, Log = new Log(static (_, _) => { }) });
        var p = host.Scene.Find("/Canvas/UI/Popups/Terms/Accept")!.Position;
        return new Vector2(p.X, p.Y);
    }

    private static (int X, int Y) BelowCentre(GameScreen screen, int col, int row) =>
        screen.OnScreen(GameScreen.Cell(col, row) + new Vector2(0, -0.33f));

    private static void WaitFor(GameScreen screen, string png, Func<string, bool> condition, string failure) =>
        Waits.Until(() =>
        {
            screen.Shoot(png);
            return condition(png);
        }, Patience, failure);

    private static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);

    public void Dispose() => Tool.RemoveUnlessFailed(work, passed);
}
