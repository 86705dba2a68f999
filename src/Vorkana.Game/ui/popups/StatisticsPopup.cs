using System.Globalization;

namespace Vorkana.Game.UI;

/// <summary>
/// The player's statistics from the history of finished games: totals, the scores of the latest
/// games, how often each element was a game's best, and the daily's streak and today's best. The
/// history is read when the window first opens and added to as games finish, so opening it again
/// reads nothing.
/// </summary>
public sealed class StatisticsPopup : Popup
{
    public TextLabel games = null!;
    public TextLabel time = null!;
    public TextLabel merges = null!;
    public TextLabel bestElement = null!;
    public TextLabel bestScore = null!;
    public TextLabel chain = null!;
    public TextLabel streak = null!;
    public TextLabel dailyBest = null!;
    public ScoreChart scores = null!;
    public ElementBars elements = null!;

    /// <summary>Shown instead of the charts while no game has finished.</summary>
    public SceneObject empty = null!;

    public SceneObject charts = null!;

    /// <summary>The figures shown, for tests.</summary>
    public HistoryFigures? Figures { get; private set; }

    protected internal override void OnOpen()
    {
        var entries = Scene.Services.Find<History>()?.Entries ?? [];
        var f = HistoryFigures.Of(entries);
        Figures = f;
        var data = DataManager.THIS;
        games.Text = Number(f.Games);
        time.Text = Duration(f.Seconds);
        merges.Text = f.Merges.ToString(CultureInfo.InvariantCulture);
        bestElement.Text = f.BestLevel > 0 ? data.ElementName(f.BestLevel) : "-";
        bestScore.Text = Number(f.BestScore);
        chain.Text = Number(f.LongestChain);
        streak.Text = Number(data.Daily.Streak());
        dailyBest.Text = Number(data.Daily.Best);
        empty.SetActive(f.Games == 0);
        charts.SetActive(f.Games > 0);
        scores.Show(f.RecentScores, f.RecentBest, f.Games - f.RecentScores.Count + 1);
        elements.Show(f.BestCounts, data.ElementName);
    }

    /// <summary>Minutes and seconds, with hours in front from the first hour ("4:07", "2:01:30").</summary>
    public static string Duration(double seconds)
    {
        var whole = (long)Math.Max(0, seconds);
        return whole < 3600 ? GameTally.Clock(whole)
            : string.Create(CultureInfo.InvariantCulture, $"{whole / 3600}:{whole / 60 % 60:00}:{whole % 60:00}");
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
