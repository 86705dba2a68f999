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
public sealed partial class KeyboardWindowTests : WindowTest
{
    private readonly (int R, int G, int B) empty = EmptyCell;

    public KeyboardWindowTests(XvfbServer x)
        : base(x, "keys")
    {
    }

    [Theory]
    [InlineData(Build.Managed)]
    [InlineData(Build.Native)]
    public void Keys_drop_and_quit_and_the_window_comes_back_where_and_as_it_was_left(Build build)
    {
        var accept = Accept().Centre;
        var (wx, wy, ww, wh) = (200, 30, 600, 900);

        using (var game = GameProcess.Start(build, x.Display, "--seed", "1", "--data-dir", DataDir))
        {
            var screen = GameScreen.WaitFor(x.Display, game, Patience);
            game.WaitFor(GameProcess.MenuInputOpen, Patience, "the welcome never took input");
            screen.Click(screen.CanvasOnScreen(accept));
            var cell = Path.Combine(Work, "board.png");
            WaitFor(screen, cell, s => GameScreen.Near(GameScreen.ColourAt(s, BelowCentre(screen, 2, 0)), empty),
                $"accepting the welcome never showed the empty board (see {cell}):\n{game.Output}");
            // The first game opens its input a moment after the board is built.
            game.WaitFor(GameProcess.BoardInputOpen, Patience, "the first game never opened its board");
            Key("3");
            WaitFor(screen, cell, s => !GameScreen.Near(GameScreen.ColourAt(s, BelowCentre(screen, 2, 0)), empty),
                $"the key 3 dropped no tile into the middle column (see {cell}):\n{game.Output}");

            Tool.Run(x.Display, TimeSpan.FromSeconds(5), "xdotool", "windowmove", screen.Window, Str(wx), Str(wy));
            Tool.Run(x.Display, TimeSpan.FromSeconds(5), "xdotool", "windowsize", screen.Window, Str(ww), Str(wh));
            // The game hears of its new place before the key: X delivers its events in order.
            Waits.Until(() => Geometry(screen.Window) == (wx, wy, ww, wh), Patience, $"the window never took its new place and size:\n{game.Output}");
            KeyUntil("ctrl+q", () => game.HasExited, $"Ctrl+Q never ended the game:\n{game.Output}");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), $"still running 10 s after Ctrl+Q:\n{game.Output}");
            Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode} after Ctrl+Q:\n{game.Output}");
        }
        var saved = Placement();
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
            game.WaitFor(GameProcess.FirstFrame, Patience, "the second start never drew its first frame");
            Key("F11");
            Waits.Until(() => Geometry(screen.Window) == (0, 0, XvfbServer.Width, XvfbServer.Height), Patience,
                $"F11 left the window at {Geometry(screen.Window)}, not over the whole screen:\n{game.Output}");
            KeyUntil("ctrl+q", () => game.HasExited, $"Ctrl+Q never ended the game:\n{game.Output}");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), $"still running 10 s after Ctrl+Q:\n{game.Output}");
            Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode} after Ctrl+Q:\n{game.Output}");
        }
        // Full screen is kept, and so is the windowed place to come back to.
        Assert.Equal((wx, wy, ww, wh, true), Placement());

        using (var game = GameProcess.Start(build, x.Display, "--seed", "1", "--data-dir", DataDir))
        {
            var screen = GameScreen.WaitFor(x.Display, game, Patience);
            Waits.Until(() => Geometry(screen.Window) == (0, 0, XvfbServer.Width, XvfbServer.Height), Patience,
                $"the third start opened at {Geometry(screen.Window)}, not over the whole screen as left:\n{game.Output}");
            game.WaitFor(GameProcess.FirstFrame, Patience, "the third start never drew its first frame");
            Key("alt+Return");
            Waits.Until(() => Geometry(screen.Window) == (wx, wy, ww, wh), Patience,
                $"Alt+Enter left the window at {Geometry(screen.Window)}, not back at {(wx, wy, ww, wh)}:\n{game.Output}");
            Terminate(game);
            Assert.DoesNotContain("error:", game.Output);
        }
        Assert.Equal((wx, wy, ww, wh, false), Placement());
        Passed();
    }

    [Theory]
    [InlineData(Build.Managed)]
    [InlineData(Build.Native)]
    public void A_click_whose_press_and_release_arrive_together_still_presses_the_button_and_drops_a_tile(Build build)
    {
        var accept = Accept().Centre;
        using var game = GameProcess.Start(build, x.Display, "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        game.WaitFor(GameProcess.MenuInputOpen, Patience, "the welcome never took input");
        // `xdotool click` sends the press and the release back to back: one poll of the window gets both.
        QuickClick(screen, screen.CanvasOnScreen(accept));
        var shot = Path.Combine(Work, "board.png");
        WaitFor(screen, shot, s => GameScreen.Near(GameScreen.ColourAt(s, BelowCentre(screen, 2, 0)), empty),
            $"a quick click on the welcome's accept button never showed the board (see {shot}):\n{game.Output}");
        // The first game opens its input a moment after the board is built, and takes the middle column only.
        game.WaitFor(GameProcess.BoardInputOpen, Patience, "the first game never opened its board");
        QuickClick(screen, screen.OnScreen(GameScreen.Cell(2, 0)));
        WaitFor(screen, shot, s => !GameScreen.Near(GameScreen.ColourAt(s, BelowCentre(screen, 2, 0)), empty),
            $"a quick click on the middle column dropped no tile there (see {shot}):\n{game.Output}");
        Terminate(game);
        Passed();
    }

    [Fact]
    public void Enter_then_escape_typed_fast_at_the_menu_leaves_a_menu_that_plays()
    {
        // A returning player with a game to continue: Enter puts it in play at once, so Escape can take it home again.
        PrepareSavedGame();
        var playFace = GameScreen.ParseHex("#2fa86b");
        var play = new Vector2(-260, -400);
        using var game = GameProcess.Start(Build.Managed, x.Display, "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        var shot = Path.Combine(Work, "quick.png");
        bool Menu(string s) => GameScreen.Near(GameScreen.ColourAt(s, screen.CanvasOnScreen(play)), playFace);
        // Only the saved tile at the bottom left: these cells are empty on the board, and no cell shows on the menu.
        bool Board(string s) => new[] { (1, 0), (4, 0), (1, 5), (4, 6) }.All(c => GameScreen.Near(GameScreen.ColourAt(s, BelowCentre(screen, c.Item1, c.Item2)), empty));
        WaitFor(screen, shot, s => Menu(s) && !Board(s), $"the menu never came in (see {shot}):\n{game.Output}");
        // Keys go to the window under the pointer; it rests on a corner clear of every control.
        screen.MoveTo(screen.CanvasOnScreen(new Vector2(-520, 940)));

        // Escape lands at different frames of the menu's slide out and the game screen's slide in.
        foreach (var delay in new[] { 70, 100, 115, 130, 150 })
        {
            Tool.Run(x.Display, TimeSpan.FromSeconds(5), "xdotool", "key", "--delay", Str(delay), "Return", "Escape");
            // Escape reaches home only once its button is in: if it came too early the board stays, and a
            // later Escape (which does nothing on the menu) takes it home. Either way the menu must come.
            Waits.Until(() =>
            {
                screen.Shoot(shot);
                if (Board(shot) && !Menu(shot))
                {
                    Key("Escape");
                }
                return Menu(shot) && !Board(shot);
            }, Patience, $"Enter and Escape {delay} ms apart left no menu (see {shot}):\n{game.Output}");
            // The menu takes the next key.
            Key("Return");
            WaitFor(screen, shot, s => Board(s) && !Menu(s), $"after Enter and Escape {delay} ms apart the menu's Enter never showed the board (see {shot}):\n{game.Output}");
            Waits.Until(() =>
            {
                Key("Escape");
                screen.Shoot(shot);
                return Menu(shot) && !Board(shot);
            }, Patience, $"Escape on the board never brought the menu back (see {shot}):\n{game.Output}");
        }
        Terminate(game);
        Passed();
    }

    /// <summary>A save past the guide with one tile on a board in progress, and today's bonus already taken.</summary>
    private void PrepareSavedGame()
    {
        PrepareReturningPrefs();
        var snapshot = new Game.Progress.Snapshot { first = 1, second = 2, min = 1, max = 6, score = 20, level = 5 };
        for (var i = 0; i < 35; i++)
        {
            snapshot.data.Add(new Game.Progress.SquareData(i / 7, i % 7, i == 0 ? 5 : 0));
        }
        var data = new Game.Progress.Data { coins = 500, level = 10, highScore = 50, snapshot = snapshot, backgrounds = [0], background = 0 };
        File.WriteAllBytes(Path.Combine(DataDir, Game.Progress.SaveFile.FileName), Game.Progress.SaveFile.Write(data));
    }

    private void QuickClick(GameScreen screen, (int X, int Y) at)
    {
        screen.MoveTo(at);
        Thread.Sleep(150);
        Tool.Run(x.Display, TimeSpan.FromSeconds(5), "xdotool", "click", "1");
    }

    private (int X, int Y, int W, int H) Geometry(string window)
    {
        var shell = Tool.Run(x.Display, TimeSpan.FromSeconds(5), "xdotool", "getwindowgeometry", "--shell", window);
        int Get(string key) => int.Parse(Regex.Match(shell, $"^{key}=(-?\\d+)", RegexOptions.Multiline).Groups[1].Value, CultureInfo.InvariantCulture);
        return (Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
    }

    private (int X, int Y, int W, int H, bool Full) Placement()
    {
        var path = Path.Combine(DataDir, WindowPlacement.FileName);
        Assert.True(File.Exists(path), $"no {WindowPlacement.FileName} in {DataDir} after quitting");
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        var r = json.RootElement;
        return (r.GetProperty("X").GetInt32(), r.GetProperty("Y").GetInt32(), r.GetProperty("Width").GetInt32(),
            r.GetProperty("Height").GetInt32(), r.GetProperty("Fullscreen").GetBoolean());
    }
}
