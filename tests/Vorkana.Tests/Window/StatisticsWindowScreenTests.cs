using System.Globalization;
using System.Numerics;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;

namespace Vorkana.Tests.Window;

/// <summary>
/// The statistics window opened from the menu in the real window, on a history prepared on disk:
/// the element bars stand where they must in the bar colour, the gap of an element never best
/// stays the plate's, and the score chart's best game is marked.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class StatisticsWindowScreenTests : WindowTest
{
    public StatisticsWindowScreenTests(XvfbServer x)
        : base(x, "statistics")
    {
    }

    [Fact]
    public void The_menus_statistics_button_opens_the_charts_of_the_history()
    {
        PrepareReturningPrefs();
        var data = new Data { coins = 500, level = 10, highScore = 900, snapshot = new Snapshot(), backgrounds = [0], background = 0 };
        File.WriteAllBytes(Path.Combine(DataDir, SaveFile.FileName), SaveFile.Write(data));
        // Carbon the best of three games, fluorine of one, and nitrogen and oxygen of none.
        (int Score, int Best)[] games = [(300, 6), (500, 6), (900, 9), (200, 6)];
        File.WriteAllLines(Path.Combine(DataDir, History.FileName), games.Select(g => string.Create(CultureInfo.InvariantCulture,
            $$"""{"date":"2026-01-02T10:00:00+01:00","kind":"normal","seed":1,"score":{{g.Score}},"best":{{g.Best}},"moves":20,"merges":10,"chain":2,"seconds":60}""")));
        var (button, tall, gap, shortBar, best) = Points();

        using var game = GameProcess.Start(x.Display, "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        game.WaitFor(GameProcess.MenuInputOpen, Patience, "the menu never took input");
        screen.Click(screen.CanvasOnScreen(button));

        var shot = Path.Combine(Work, "statistics.png");
        var gold = GameScreen.ParseHex("#e8b923");
        var plate = GameScreen.ParseHex("#1c2440");
        WaitFor(screen, shot, s =>
            GameScreen.Near(GameScreen.ColourAt(s, screen.CanvasOnScreen(tall)), gold)
            && GameScreen.Near(GameScreen.ColourAt(s, screen.CanvasOnScreen(shortBar)), gold)
            && GameScreen.Near(GameScreen.ColourAt(s, screen.CanvasOnScreen(gap)), plate)
            && GameScreen.Near(GameScreen.ColourAt(s, screen.CanvasOnScreen(best)), gold),
            $"the statistics window never showed its bars and the marked best game (see {shot}):\n{game.Output}");
        Terminate(game);
        Passed();
    }

    /// <summary>
    /// From the game's own scene built headless on a copy of the history: the menu's button, a point
    /// high in carbon's bar (three times fluorine's), one where nitrogen's bar would be, one low in
    /// fluorine's bar, and the best game's mark.
    /// </summary>
    private (Vector2 Button, Vector2 Tall, Vector2 Gap, Vector2 Short, Vector2 Best) Points()
    {
        var copy = Path.Combine(Work, "headless");
        Directory.CreateDirectory(copy);
        File.Copy(Path.Combine(DataDir, History.FileName), Path.Combine(copy, History.FileName));
        using var g = new TestGame(bestLevel: 10, dataDir: copy, play: false);
        g.Host.Run(2f);
        var button = g.UI.menu.Find("Stats")!.Position;
        g.UI.OpenPopup("Statistics");
        g.Host.Run(2f);
        var chart = g.UI.GetPopUp("Statistics")!.Find("Charts/Elements/Chart")!;
        var bars = chart.Children.Where(c => c.ActiveSelf && c.Name == "Bar").ToList();
        Assert.Equal(2, bars.Count);
        Vector2 At(SceneObject o, float up)
        {
            var size = o.GetComponent<UiImage>()!.Size * o.WorldScale;
            return new Vector2(o.Position.X, o.Position.Y + size.Y * up);
        }
        var tall = At(bars[0], 0.4f);
        var shortBar = At(bars[1], 0f);
        // Nitrogen's place: a third of the way from carbon's bar to fluorine's, at the tall point's height.
        var gap = new Vector2(bars[0].Position.X + (bars[1].Position.X - bars[0].Position.X) / 3, tall.Y);
        var mark = g.UI.GetPopUp("Statistics")!.Find("Charts/Scores/Chart/Best")!.Position;
        // The mark is a ring round the best game's dot: its gold shows just above the dot.
        return (new Vector2(button.X, button.Y), tall, gap, shortBar, new Vector2(mark.X, mark.Y + 10));
    }
}
