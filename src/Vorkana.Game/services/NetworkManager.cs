namespace Vorkana.Game.Services;

/// <summary>Game services and analytics; may be absent early in start-up, so callers use THIS?.</summary>
public sealed class NetworkManager : Behaviour
{
    [ThreadStatic]
    private static NetworkManager? instance;

    public static NetworkManager? THIS => instance;

    protected internal override void Start() => instance = this;

    /// <summary>What was reported, newest last; the local game services keep these.</summary>
    public List<(string what, string id, double value)> Reports { get; } = [];

    public void AnalitysEvent(string key, string value) => Reports.Add(("event " + key, value, 0));

    public void UpdateLeaderBoard(string key, int score) => Reports.Add(("leaderboard", key, score));

    public void UpdateAchievements(string achievementId, float percentageCompleted) => Reports.Add(("achievement", achievementId, percentageCompleted));

    public void FTUE(int step) => Reports.Add(("ftue", "", step));
}
