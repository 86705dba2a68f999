/*
 * Opens the statistics window on a history written to disk and reads its labels and charts back
 * from the scene. Open writes the lines before the game starts, opens the window and runs a second
 * of frames so that it is up; Line builds one finished game and Text reads one label. The window
 * takes up new figures when it is opened, so the tests that add a game or a daily close it, make
 * the change and open it again.
 */
using System.Globalization;
using System.Numerics;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>The statistics window's figures and charts, from a history prepared on disk.</summary>
public class StatisticsWindowTests
{
    /// <summary>
    /// The invariant culture keeps the dot in 25.5 on a machine whose own culture writes a comma,
    /// which would break the JSON.
    /// </summary>
    private static string Line(int score, int best, int merges = 10, int chain = 2, double seconds = 60) =>
        string.Create(CultureInfo.InvariantCulture, $$"""{"date":"2026-01-02T10:00:00+01:00","kind":"normal","seed":1,"score":{{score}},"best":{{best}},"moves":20,"merges":{{merges}},"chain":{{chain}},"seconds":{{seconds}}}""");

    /// <summary>
    /// The caller has to dispose the game it gets back, and the popup is of use only while that
    /// game lives.
    /// </summary>
    private static (TestGame Game, SceneObject Popup) Open(IEnumerable<string> lines)
    {
        var dir = Directory.CreateTempSubdirectory("vorkana-stats-").FullName;
        File.WriteAllLines(Path.Combine(dir, History.FileName), lines);
        var g = new TestGame(bestLevel: 10, dataDir: dir, play: false);
        g.UI.OpenPopup("Statistics");
        g.Host.Run(1f);
        return (g, g.UI.GetPopUp("Statistics")!);
    }

    private static string Text(SceneObject popup, string path) => popup.Find(path)!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void The_totals_the_best_game_marked_and_a_bar_per_element_come_from_the_history()
    {
        string[] lines =
        [
            Line(100, 6, merges: 5, chain: 2, seconds: 1800),
            Line(900, 9, merges: 7, chain: 5, seconds: 1800),
            "torn {\"date\":",
            Line(400, 6, merges: 9, chain: 3, seconds: 25.5),
            Line(900, 8, merges: 1, chain: 1, seconds: 0),
        ];
        var (g, p) = Open(lines);
        using (g)
        {
            Assert.Equal("4", Text(p, "Figures/Games/Value"));
            // 1800 + 1800 + 25.5 + 0 seconds is 3625.5, shown as one hour and 25 seconds with the
            // half dropped. The torn line adds nothing: it is skipped, and the games after it
            // still count.
            Assert.Equal("1:00:25", Text(p, "Figures/Time/Value"));
            Assert.Equal("22", Text(p, "Figures/Merges/Value"));
            Assert.Equal("F", Text(p, "Figures/Element/Value"));
            Assert.Equal("900", Text(p, "Figures/Score/Value"));
            Assert.Equal("5", Text(p, "Figures/Chain/Value"));
            Assert.False(p.Find("Empty")!.ActiveSelf);

            var chart = p.Find("Charts/Scores/Chart")!.GetComponent<ScoreChart>()!;
            // The top of the chart is the best score rounded up, here 900 to 1000.
            Assert.Equal(1000, chart.Scale);
            Assert.Equal(4, chart.Points.Count);
            // The first of the two 900s is the one marked, at the second game.
            var best = p.Find("Charts/Scores/Chart/Best")!;
            Assert.True(best.ActiveSelf);
            Assert.Equal(chart.Points[1], new Vector2(best.LocalPosition.X, best.LocalPosition.Y));
            // The points keep the order of play, and their heights follow the scores 100, 400 and
            // 900.
            Assert.True(chart.Points[0].X < chart.Points[1].X && chart.Points[0].Y < chart.Points[2].Y && chart.Points[2].Y < chart.Points[1].Y);
            Assert.Equal(("1000", "1", "4"), (Text(p, "Charts/Scores/Chart/Top"), Text(p, "Charts/Scores/Chart/First"), Text(p, "Charts/Scores/Chart/Last")));

            // Bars from carbon (6) to fluorine (9): 6 twice, 7 never, 8 and 9 once.
            var bars = p.Find("Charts/Elements/Chart")!.GetComponent<ElementBars>()!;
            Assert.Equal([6, 7, 8, 9], bars.Levels);
            // Hidden children are left out of the count. Element 7 was never a game's best, so it
            // has no bar, but it keeps its place and its symbol.
            var shown = p.Find("Charts/Elements/Chart")!.Children
                .Where(c => c.ActiveSelf && c.Name == "Bar")
                .Select(c => c.GetComponent<UiImage>()!.Size.Y).ToList();
            Assert.Equal(3, shown.Count);
            Assert.Equal(2 * shown[1], shown[0], 0.01f);
            Assert.Equal(shown[1], shown[2], 0.01f);
            var symbols = p.Find("Charts/Elements/Chart")!.Children.Where(c => c.ActiveSelf && c.Name == "Symbol").Select(c => c.GetComponent<TextLabel>()!.Text);
            Assert.Equal(["C", "N", "O", "F"], symbols);
        }
    }

    [Fact]
    public void The_chart_shows_the_last_hundred_games_and_a_game_finished_since_is_shown_on_the_next_opening()
    {
        var (g, p) = Open(Enumerable.Range(1, 130).Select(i => Line(i * 10, 3)));
        using (g)
        {
            var chart = p.Find("Charts/Scores/Chart")!.GetComponent<ScoreChart>()!;
            Assert.Equal(100, chart.Points.Count);
            // With 130 games the last hundred begin at 130 - 100 + 1 = 31, so the labels give a
            // game's number in the whole history.
            Assert.Equal(("31", "130"), (Text(p, "Charts/Scores/Chart/First"), Text(p, "Charts/Scores/Chart/Last")));
            Assert.Equal(chart.Points[99], new Vector2(p.Find("Charts/Scores/Chart/Best")!.LocalPosition.X, p.Find("Charts/Scores/Chart/Best")!.LocalPosition.Y));
            g.UI.ClosePopup("Statistics");
            g.Host.Run(1f);
            g.Host.Scene.Services.Get<History>().Append(new HistoryEntry { Score = 5, Best = 12 });
            g.UI.OpenPopup("Statistics");
            g.Host.Run(1f);
            Assert.Equal("131", Text(p, "Figures/Games/Value"));
            Assert.Equal("Mg", Text(p, "Figures/Element/Value"));
            // The new game pushes the oldest one out of the chart, and a line through 100 points
            // has 99 segments.
            Assert.Equal(100, p.Find("Charts/Scores/Chart")!.Children.Count(c => c.ActiveSelf && c.Name == "Dot"));
            Assert.Equal(99, p.Find("Charts/Scores/Chart")!.Children.Count(c => c.ActiveSelf && c.Name == "Segment"));
        }
    }

    [Fact]
    public void With_no_game_finished_the_window_says_so_instead_of_drawing_charts()
    {
        // The history file exists but is empty: the games figure is 0, and the element, with
        // nothing to name, is a dash.
        var (g, p) = Open([]);
        using (g)
        {
            Assert.True(p.Find("Empty")!.ActiveSelf);
            Assert.False(p.Find("Charts")!.ActiveSelf);
            Assert.Equal(("0", "-"), (Text(p, "Figures/Games/Value"), Text(p, "Figures/Element/Value")));
        }
    }

    [Fact]
    public void The_daily_streak_and_todays_best_daily_are_shown_and_follow_a_daily_finished_since()
    {
        var dir = Directory.CreateTempSubdirectory("vorkana-stats-").FullName;
        // A fixed today keeps the streak the same whatever day the test runs.
        using var g = new TestGame(bestLevel: 10, dataDir: dir, play: false, today: new DateTime(2026, 12, 25, 9, 30, 0, DateTimeKind.Local));
        // Two days in a row before today, and an older one the gap cuts off.
        g.Data.Prefs.SetString(DailyChallenge.PlayedKey, "2026-12-20,2026-12-23,2026-12-24");
        g.UI.OpenPopup("Statistics");
        g.Host.Run(1f);
        var p = g.UI.GetPopUp("Statistics")!;
        // A streak that ends yesterday still counts before today's daily is played.
        Assert.Equal(("2", "0"), (Text(p, "Figures/Streak/Value"), Text(p, "Figures/Daily/Value")));

        g.UI.ClosePopup("Statistics");
        g.Host.Run(1f);
        g.Data.Daily.Start(10);
        g.Data.Daily.Finished(750);
        g.UI.OpenPopup("Statistics");
        g.Host.Run(1f);
        Assert.Equal(("3", "750"), (Text(p, "Figures/Streak/Value"), Text(p, "Figures/Daily/Value")));
    }

    /// <summary>
    /// Zero still gets a scale of 10, a figure already round stays as it is, and the largest int,
    /// with no round figure above it that an int can hold, is returned itself.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 10)]
    [InlineData(11, 20)]
    [InlineData(4999, 5000)]
    [InlineData(5001, 10000)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void The_chart_tops_at_a_round_figure(int best, int top) => Assert.Equal(top, ScoreChart.RoundUp(best));
}
