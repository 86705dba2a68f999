using Vorkana.Game.Core;
using Vorkana.Game.Platform;

namespace Vorkana.Tests;

/// <summary>The lost game's summary in the No moves window, and the merges and time counted for it.</summary>
public class GameSummaryTests
{
    private static string Shown(TestGame g, string path) => g.UI.GetPopUp("NoMoves")!.Find(path)!.GetComponent<TextLabel>()!.Text;

    private static bool BadgeShown(TestGame g) => g.UI.GetPopUp("NoMoves")!.Find("Summary/Badge")!.ActiveSelf;

    [Theory]
    [InlineData(0, true)]
    [InlineData(ScriptedLoss.Score - 1, true)]
    [InlineData(ScriptedLoss.Score, false)]
    [InlineData(1_000_000, false)]
    public void The_summary_shows_the_games_figures_and_the_badge_only_when_the_best_was_beaten(int bestBefore, bool newBest)
    {
        using var g = ScriptedLoss.Play(bestBefore);
        Assert.Equal(ScriptedLoss.Score, g.Data.Score);
        Assert.Equal(ScriptedLoss.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), Shown(g, "Summary/Score/Value"));
        Assert.Equal(Math.Max(bestBefore, ScriptedLoss.Score).ToString(System.Globalization.CultureInfo.InvariantCulture), Shown(g, "Summary/Best/Value"));
        Assert.Equal(newBest, BadgeShown(g));
        // The highest element: the 6 the top merge made, as a tile and by name.
        var tile = g.UI.GetPopUp("NoMoves")!.Find("Summary/Item")!.GetComponent<Vorkana.Game.UI.ItemUI>()!;
        Assert.Equal(6, tile.level);
        Assert.Equal("Carbon", Shown(g, "Summary/Element"));
        Assert.Equal("2", Shown(g, "Summary/Merges/Value"));
        // A minute and five seconds of waiting, plus the few seconds the moves took.
        Assert.InRange(g.Game.Tally.Seconds, 65, 70);
        Assert.Matches("^1:0[5-9]$", Shown(g, "Summary/Time/Value"));
    }

    [Fact]
    public void A_new_game_starts_its_tally_again_and_an_undo_takes_back_no_merges()
    {
        using var g = ScriptedLoss.Play(0, playSeconds: 5f);
        g.Data.data.coins = 5000;
        // An undo plays on: the board goes back, the merges made stay counted, as the score stays.
        g.UI.GetPopUp("NoMoves")!.Find("Back")!.GetComponent<UiButton>()!.Click();
        g.Step();
        Assert.False(g.UI.IsShowing("NoMoves"));
        Assert.Equal(2, g.Game.Tally.Merges);
        var before = g.Game.Tally.Seconds;
        g.Host.Run(1f);
        Assert.InRange(g.Game.Tally.Seconds - before, 0.99, 1.02);

        ScriptedLoss.NewGame(g);
        Assert.Equal(0, g.Game.Tally.Merges);
        Assert.InRange(g.Game.Tally.Seconds, 0, 0.1);
        // And the new game's best to beat is the old game's score.
        Assert.Equal(ScriptedLoss.Score, g.Game.Tally.BestBefore);
    }

    [Fact]
    public void A_game_left_for_the_menu_and_continued_counts_from_where_it_was_loaded()
    {
        using var g = new TestGame(bestLevel: 10);
        g.PlaceTile(0, 0, 3);
        g.Queue.next[0] = 3;
        g.Tap(0);
        g.Settle();
        Assert.Equal(1, g.Game.Tally.Merges);
        g.UI.Exit();
        g.Host.Run(1f);
        g.UI.Play();
        g.Host.Run(1f);
        Assert.NotNull(g.Board.GetItem(0, 0));
        Assert.Equal(0, g.Game.Tally.Merges);
        // The continued game holds the best already: it set it before it was left.
        Assert.Equal(g.Data.data.highScore, g.Data.Score);
        Assert.True(g.Game.Tally.NewBest(g.Data.Score));
    }

    /// <summary>Time counts only on the board in play: not under a window, not while the window is away or the veil waits.</summary>
    [Theory]
    [InlineData("playing", true)]
    [InlineData("settings open", false)]
    [InlineData("window away", false)]
    [InlineData("back, veil still up", false)]
    public void Play_time_counts_only_on_the_open_board(string moment, bool counts)
    {
        using var g = new TestGame(bestLevel: 10);
        switch (moment)
        {
            case "settings open":
                g.UI.OpenPopup("PlaySettings");
                break;
            case "window away":
                g.Host.Pause(true);
                break;
            case "back, veil still up":
                g.Host.Pause(true);
                g.Host.Pause(false);
                break;
        }
        g.Step();
        var before = g.Game.Tally.Seconds;
        g.Host.Run(2f);
        Assert.Equal(counts ? 2.0 : 0.0, g.Game.Tally.Seconds - before, 2);
    }

    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(59.99, "0:59")]
    [InlineData(60, "1:00")]
    [InlineData(3725.5, "62:05")]
    [InlineData(-3, "0:00")]
    public void Play_time_reads_as_minutes_and_seconds(double seconds, string shown) => Assert.Equal(shown, GameTally.Clock(seconds));
}
