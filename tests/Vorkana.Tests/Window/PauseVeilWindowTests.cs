using System.Diagnostics;
using Vorkana.Game.Progress;
using Vorkana.Game.UI;

namespace Vorkana.Tests.Window;

/// <summary>
/// The pause in the real window: another window takes the focus and the game shows its veil at
/// once; the focus back, the first click only takes the veil away, and the next one drops.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class PauseVeilWindowTests : WindowTest
{
    private static readonly System.Numerics.Vector2 PlayButton = new(0, -400);

    public PauseVeilWindowTests(XvfbServer x)
        : base(x, "pause")
    {
    }

    [Fact]
    public void Losing_the_focus_veils_the_game_and_the_click_that_comes_back_drops_nothing()
    {
        PrepareReturningPrefs();
        var snapshot = new Snapshot { first = 1, second = 2, min = 1, max = 6, score = 20, level = 9 };
        for (var i = 0; i < 35; i++)
        {
            snapshot.data.Add(new SquareData(i / 7, i % 7, i == 0 ? 5 : 0));
        }
        File.WriteAllBytes(Path.Combine(DataDir, SaveFile.FileName), SaveFile.Write(new Data { coins = 500, level = 10, highScore = 50, snapshot = snapshot, backgrounds = [0], background = 0 }));
        using var game = GameProcess.Start(x.Display, "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        game.WaitFor(GameProcess.MenuInputOpen, Patience, "the menu never took input");
        screen.Click(screen.CanvasOnScreen(PlayButton));
        game.WaitFor(GameProcess.BoardInputOpen, Patience, "the saved game never opened its board");
        // The veil is looked for on an empty cell away from the column the clicks go to.
        var cell = BelowCentre(screen, 4, 0);
        var shot = Path.Combine(Work, "board.png");
        WaitFor(screen, shot, s => GameScreen.Near(GameScreen.ColourAt(s, cell), EmptyCell), $"the board never showed (see {shot}):\n{game.Output}");

        using var other = Process.Start(new ProcessStartInfo("xmessage", ["-geometry", "200x100+0+0", "elsewhere"]) { Environment = { ["DISPLAY"] = x.Display } })!;
        try
        {
            var id = "";
            WaitUntil(() =>
            {
                try
                {
                    id = Tool.Run(x.Display, TimeSpan.FromSeconds(5), "xdotool", "search", "--onlyvisible", "--class", "xmessage").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
                    return true;
                }
                catch (InvalidOperationException)
                {
                    return false;
                }
            }, "the other window never showed");
            Tool.Run(x.Display, TimeSpan.FromSeconds(5), "xdotool", "windowfocus", "--sync", id);
            shot = Path.Combine(Work, "veiled.png");
            WaitFor(screen, shot, s => Veiled(s, cell), $"the game never veiled (see {shot}):\n{game.Output}");
        }
        finally
        {
            other.Kill();
        }

        // Back: the veil waits for the player; the click on the column only takes it away.
        Tool.Run(x.Display, TimeSpan.FromSeconds(5), "xdotool", "windowfocus", "--sync", screen.Window);
        // A click before the game has seen its focus back would be one more taken while away.
        game.WaitFor(PauseVeil.WaitingLine, Patience, "the game never said it was back");
        shot = Path.Combine(Work, "back.png");
        screen.Shoot(shot);
        Assert.True(Veiled(shot, cell), $"the veil went before the player did anything: {shot}\n{game.Output}");
        var column = Enumerable.Range(0, 7).Select(r => BelowCentre(screen, 2, r)).ToArray();
        screen.Tap(screen.OnScreen(GameScreen.Cell(2, 0)));
        shot = Path.Combine(Work, "unveiled.png");
        WaitFor(screen, shot, s => GameScreen.Near(GameScreen.ColourAt(s, cell), EmptyCell), $"the click never took the veil away (see {shot}):\n{game.Output}");
        WaitStill(screen, shot, column, $"the column never came to rest after the click (see {shot}):\n{game.Output}");
        Assert.All(column, p => Assert.True(GameScreen.Near(GameScreen.ColourAt(shot, p), EmptyCell), $"the click that took the veil away dropped a tile: {shot}\n{game.Output}"));

        // The next click plays.
        shot = Path.Combine(Work, "dropped.png");
        DropUntil(screen, shot, () => screen.Tap(screen.OnScreen(GameScreen.Cell(2, 0))), s => !GameScreen.Near(GameScreen.ColourAt(s, column[0]), EmptyCell),
            $"the click after the veil never dropped (see {shot}):\n{game.Output}");
        Terminate(game);
        Passed();
    }

    /// <summary>An empty cell seen through the veil: the palette's veil laid over the cell's colour.</summary>
    private static readonly (int R, int G, int B) VeiledCell = VeilOver(EmptyCell);

    private static (int R, int G, int B) VeilOver((int R, int G, int B) under)
    {
        var (r, g, b, a) = Game.GameContent.Load().Palette["veil"].ToBytes();
        var t = a / 255.0;
        int Over(int u, int o) => (int)Math.Round(u * (1 - t) + o * t);
        return (Over(under.R, r), Over(under.G, g), Over(under.B, b));
    }

    private static bool Veiled(string png, (int X, int Y) cell) => GameScreen.Near(GameScreen.ColourAt(png, cell), VeiledCell, 12);
}
