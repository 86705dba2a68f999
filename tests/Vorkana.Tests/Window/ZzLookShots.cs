/*
 * Starts the real game once per background index, walks it from the menu through settings to the
 * board, and saves a screenshot of each stop under /tmp with the index in its name. The save file
 * has to be written before the process starts, because it supplies the coins, the background and
 * the half-played board that the shots show.
 */
using System.Numerics;
using Vorkana.Game.Progress;

namespace Vorkana.Tests.Window;

[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class ZzLookShots : WindowTest
{
    public ZzLookShots(XvfbServer x) : base(x, "look-shots") { }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void Shots(int skin)
    {
        PrepareReturningPrefs();
        var snapshot = new Snapshot { first = 1, second = 2, min = 1, max = 6, score = 20, level = 9 };
        int[][] tiles = [[5, 9, 3, 1], [2, 4], [7, 8, 6], [1], [11, 10, 12]];
        // Index i runs down one column of seven before the next: i = 8 is column 1, row 1 and gets
        // 4, while i = 9 is row 2, past the end of that column's list, and gets 0.
        for (var i = 0; i < 35; i++)
        {
            var (col, row) = (i / 7, i % 7);
            snapshot.data.Add(new SquareData(col, row, row < tiles[col].Length ? tiles[col][row] : 0));
        }
        // The backgrounds list holds every index the theory passes, so the selected one is always
        // among them.
        var data = new Data { coins = 5000, level = 12, highScore = 500, snapshot = snapshot, backgrounds = [0, 1, 2, 3, 4, 5, 6, 7], background = skin };
        File.WriteAllBytes(Path.Combine(DataDir, SaveFile.FileName), SaveFile.Write(data));
        using var game = GameProcess.Start(Build.Managed, x.Display, "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        game.WaitFor(GameProcess.MenuInputOpen, Patience, "menu");
        Thread.Sleep(800);
        screen.Shoot($"/tmp/look-{skin}-menu.png");
        screen.Click(screen.CanvasOnScreen(new Vector2(-240, -770)));
        Thread.Sleep(800);
        screen.Shoot($"/tmp/look-{skin}-settings.png");
        // Settings must be left first, or the next click would not land on the menu.
        Key("Escape");
        Thread.Sleep(800);
        screen.Click(screen.CanvasOnScreen(new Vector2(0, -400)));
        game.WaitFor(GameProcess.BoardInputOpen, Patience, "board");
        Thread.Sleep(800);
        screen.Shoot($"/tmp/look-{skin}-game.png");
        screen.Click(screen.CanvasOnScreen(new Vector2(-125, -830)));
        Thread.Sleep(800);
        screen.Tap(screen.OnScreen(GameScreen.Cell(0, 1)));
        Thread.Sleep(800);
        screen.Shoot($"/tmp/look-{skin}-swap.png");
        Terminate(game);
        Passed();
    }
}
