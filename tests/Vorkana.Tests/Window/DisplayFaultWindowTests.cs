/*
 * Runs the real game on an X display and judges it from outside, by screenshots, exit status,
 * output and the files it leaves in DataDir. One test plants an oversized window file before the
 * start, then checks the window on screen, the copies set aside and the placement stored after the
 * game ends. The other plays one drop, takes the display away and reads the save. Each waits for
 * the expected picture before acting on it, and calls Passed last, so a failed assertion skips
 * that call.
 */
using System.Numerics;
using Vorkana.Desktop;
using Vorkana.Game;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;

namespace Vorkana.Tests.Window;

/// <summary>What the desktop around the game does wrong: a window file no window could fit, the X server going away.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class DisplayFaultWindowTests : WindowTest
{
    /// <summary>
    /// The middle column: GameScreen.Cell(2, 0) is world point (0, -3).
    /// </summary>
    private const int Column = 2;

    private readonly (int R, int G, int B) empty = EmptyCell;

    public DisplayFaultWindowTests(XvfbServer x)
        : base(x, "display-fault")
    {
    }

    /// <summary>
    /// The first two sizes must leave one copy set aside, while 30000 x 30000 must leave none.
    /// </summary>
    [Theory]
    [InlineData(100000, 100000, true)]
    [InlineData(int.MaxValue, int.MaxValue, true)]
    // Sizes a window may have had, on a larger screen: fitted to this one before the window opens.
    [InlineData(30000, 30000, false)]
    public void A_window_file_no_screen_can_hold_still_opens_the_game_on_the_screen(int width, int height, bool keptAside)
    {
        Directory.CreateDirectory(DataDir);
        var file = Path.Combine(DataDir, WindowPlacement.FileName);
        // With two dollar signs, single braces stay JSON and only doubled ones take a value.
        File.WriteAllText(file, $$"""{ "X": 0, "Y": 0, "Width": {{width}}, "Height": {{height}}, "Fullscreen": false }""");
        var accept = Accept();
        using var game = GameProcess.Start(x.Display, "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        var shot = Path.Combine(Work, "welcome.png");
        WaitFor(screen, shot, s => GameScreen.Near(GameScreen.ColourAt(s, screen.CanvasOnScreen(accept.Sample)), accept.Colour),
            $"the game never showed its welcome (see {shot}):\n{game.Output}");
        Assert.True(screen.Width <= XvfbServer.Width && screen.Height <= XvfbServer.Height,
            $"the window is {screen.Width} x {screen.Height}, larger than the {XvfbServer.Width} x {XvfbServer.Height} screen");
        // The wildcard takes whatever suffix the copy has, and the exact count below also fails on
        // a second copy.
        var aside = Directory.GetFiles(DataDir, WindowPlacement.FileName + ".damaged-*");
        Assert.True(aside.Length == (keptAside ? 1 : 0), $"{aside.Length} copies kept aside:\n{game.Output}");

        Terminate(game);
        // The next run's file is the window as it was, on this screen.
        var saved = WindowPlacement.Load(DataDir, new Log(static (_, _) => { }));
        // The pattern fails on null too, so a placement that did not load cannot pass.
        Assert.True(saved is { Width: <= XvfbServer.Width, Height: <= XvfbServer.Height }, $"the window was kept as {saved}");
        Passed();
    }

    [Theory]
    [InlineData(Build.Managed)]
    [InlineData(Build.Native)]
    public void Losing_the_X_server_mid_game_saves_the_board_and_exits_with_its_own_status(Build build)
    {
        var accept = Accept();
        // A server of its own, because the test kills it midway and the shared one serves the
        // other window tests.
        var display = new XvfbServer();
        try
        {
            using var game = GameProcess.Start(build, display.Display, "--seed", "1", "--data-dir", DataDir);
            var screen = GameScreen.WaitFor(display.Display, game, Patience);
            var shot = Path.Combine(Work, "welcome.png");
            WaitFor(screen, shot, s => GameScreen.Near(GameScreen.ColourAt(s, screen.CanvasOnScreen(accept.Sample)), accept.Colour),
                $"the game never showed its welcome (see {shot}):\n{game.Output}");
            // The welcome can be drawn before it takes input, and a tap sent too early could be
            // lost.
            game.WaitFor(GameProcess.MenuInputOpen, Patience, "the welcome never took input");
            screen.Tap(screen.CanvasOnScreen(accept.Centre));
            shot = Path.Combine(Work, "board.png");
            // A third of a cell below the centre: world (0, -3.33) is 3.93 units under the camera,
            // about 686 canvas pixels below the middle.
            var bottom = screen.OnScreen(GameScreen.Cell(Column, 0) + new Vector2(0, -0.33f));
            WaitFor(screen, shot, s => GameScreen.Near(GameScreen.ColourAt(s, bottom), empty),
                $"accepting the welcome never showed the empty board (see {shot}):\n{game.Output}");
            // The first game opens its input a moment after the board is built.
            game.WaitFor(GameProcess.BoardInputOpen, Patience, "the first game never opened its board");
            screen.Tap(screen.OnScreen(GameScreen.Cell(Column, 0)));
            shot = Path.Combine(Work, "dropped.png");
            WaitFor(screen, shot, s => !GameScreen.Near(GameScreen.ColourAt(s, bottom), empty),
                $"the drop never showed a tile in column {Column} (see {shot}):\n{game.Output}");
            // Till the tile has landed and the board stands still.
            WaitStill(screen, shot, [.. Enumerable.Range(0, 7).Select(r => BelowCentre(screen, Column, r))],
                $"column {Column} never came to rest after the drop (see {shot}):\n{game.Output}");
            // The file is looked for first, so Saved runs only when there is one; a save holding
            // no game is accepted.
            Assert.False(File.Exists(Path.Combine(DataDir, SaveFile.FileName)) && Saved().HasSavedGame,
                "the board was saved before the display went; the test would prove nothing");

            display.Dispose();
            // No signal is sent, so the game has to notice the loss and end by itself.
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), $"still running 20 s after the X server went:\n{game.Output}");
            Assert.True(game.ExitCode == Program.ExitDisplayLost, $"exit status {game.ExitCode} after the X server went:\n{game.Output}");
            Assert.Contains("the connection to the X display was lost; the game was saved.", game.Output);

            var data = Saved();
            Assert.True(data.HasSavedGame, $"the save holds no game:\n{game.Output}");
            // Level 0 marks an empty cell, so only real tiles remain.
            var tiles = data.snapshot.data.Where(static c => c.level != 0).Select(static c => (c.col, c.row, c.level)).ToList();
            Assert.Equal([(Column, 0, 1)], tiles);
            Passed();
        }
        finally
        {
            // Covers a failure before the display was taken down; after a full run this is the
            // second call, so Dispose must bear repeating.
            display.Dispose();
        }
    }
}
