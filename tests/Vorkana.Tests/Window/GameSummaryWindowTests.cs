using System.Numerics;
using Vorkana.Game;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;

namespace Vorkana.Tests.Window;

/// <summary>
/// A saved game one drop from its end, continued in the real window: the drop onto the equal top
/// tile beats the best score and fills the board, and the No moves window shows its summary with
/// the new best badge.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class GameSummaryWindowTests : WindowTest
{
    private static readonly Vector2 PlayButton = new(0, -400);

    public GameSummaryWindowTests(XvfbServer x)
        : base(x, "summary")
    {
    }

    [Fact]
    public void The_last_drop_of_a_game_that_beat_the_best_shows_the_summary_with_its_badge()
    {
        PrepareReturningPrefs();
        PrepareLastDrop();
        var (badge, plate) = SummaryPoints();
        using var game = GameProcess.Start(x.Display, "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        game.WaitFor(GameProcess.MenuInputOpen, Patience, "the menu never took input");
        screen.Click(screen.CanvasOnScreen(PlayButton));
        game.WaitFor(GameProcess.BoardInputOpen, Patience, "the saved game never opened its board");

        var shot = Path.Combine(Work, "summary.png");
        var gold = GameScreen.ParseHex("#e8b923");
        var plateColour = GameScreen.ParseHex("#1c2440");
        DropUntil(screen, shot, () => screen.Tap(screen.OnScreen(GameScreen.Cell(4, 0))),
            s => GameScreen.Near(GameScreen.ColourAt(s, screen.CanvasOnScreen(badge)), gold)
                && GameScreen.Near(GameScreen.ColourAt(s, screen.CanvasOnScreen(plate)), plateColour),
            $"the drop never showed the summary with its new best badge (see {shot}):\n{game.Output}");
        Terminate(game);
        // The game is over: nothing is kept to continue, and the best is the game's score.
        var saved = Saved();
        Assert.False(saved.HasSavedGame);
        Assert.Equal(55, saved.highScore);
        Passed();
    }

    /// <summary>
    /// Every cell full with no equal neighbours, column 4's top a 9 and the next tiles 9 then 8: the 9
    /// merges into that top (+10, past the best of 50) and nothing takes the 8.
    /// </summary>
    private void PrepareLastDrop()
    {
        var snapshot = new Snapshot { first = 9, second = 8, min = 1, max = 6, score = 45, level = 30 };
        for (var i = 0; i < 35; i++)
        {
            var (col, row) = (i / 7, i % 7);
            var level = (col, row) == (4, 6) ? 9 : 20 + (col + row) % 2 + 2 * (col % 2);
            snapshot.data.Add(new SquareData(col, row, level));
        }
        var data = new Data { coins = 500, level = 30, highScore = 50, snapshot = snapshot, backgrounds = [0], background = 0 };
        File.WriteAllBytes(Path.Combine(DataDir, SaveFile.FileName), SaveFile.Write(data));
    }

    /// <summary>From the game's own scene built headless: a point on the badge below its label, and one on the summary's plate clear of its texts.</summary>
    private (Vector2 Badge, Vector2 Plate) SummaryPoints()
    {
        var host = new GameHost(new GameOptions { DataDirectory = Path.Combine(Work, "headless"), Seed = 1, Log = new Log(static (_, _) => { }) });
        var badge = host.Scene.Find("/Canvas/UI/Popups/NoMoves/Summary/Badge")!;
        var badgeSize = badge.GetComponent<UiImage>()!.Size * badge.WorldScale;
        var plate = host.Scene.Find("/Canvas/UI/Popups/NoMoves/Summary")!;
        var plateSize = plate.GetComponent<UiImage>()!.Size * plate.WorldScale;
        var b = new Vector2(badge.Position.X, badge.Position.Y - badgeSize.Y * 0.38f);
        // Between the two figures of the lower row, under the captions.
        var p = new Vector2(plate.Position.X, plate.Position.Y - plateSize.Y * 0.45f);
        return (b, p);
    }
}
