namespace Vorkana.Game.Services;

/// <summary>
/// Game services, sharing, links and analytics. The local services behind them arrive later; until
/// then every report is kept in <see cref="Reports"/>. May be absent early in start-up, so callers use THIS?.
/// </summary>
public sealed class NetworkManager : Behaviour
{
    [ThreadStatic]
    private static NetworkManager? instance;

    public static NetworkManager? THIS => instance;

    /// <summary>What was reported, newest last.</summary>
    public List<(string what, string id, double value)> Reports { get; } = [];

    protected internal override void Awake()
    {
        var a = Scene.Actions;
        a.Register("NetworkManager.ShowLeaderboard", ShowLeaderboard);
        a.Register("NetworkManager.ShowAchievements", ShowAchievements);
        a.Register("NetworkManager.Share", Share);
        a.Register("NetworkManager.ShareScreenShot", ShareScreenShot);
        a.Register("NetworkManager.Review", s => Review(s == "true"));
        a.Register("NetworkManager.Instagram", s => Instagram(s == "true"));
        a.Register("NetworkManager.Support", Support);
        a.Register("NetworkManager.OpenWiki", OpenWiki);
        a.Register("NetworkManager.OpenTerms", OpenTerms);
    }

    protected internal override void Start() => instance = this;

    public void AnalitysEvent(string key, string value) => Reports.Add(("event " + key, value, 0));

    public void UpdateLeaderBoard(string key, int score) => Reports.Add(("leaderboard", key, score));

    public void UpdateAchievements(string achievementId, float percentageCompleted) => Reports.Add(("achievement", achievementId, percentageCompleted));

    public void FTUE(int step) => Reports.Add(("ftue", "", step));

    public void Authenticate() => Reports.Add(("sign-in", "", 0));

    public void ShowLeaderboard() => Reports.Add(("show", "leaderboard", 0));

    public void ShowAchievements() => Reports.Add(("show", "achievements", 0));

    public void Share() => Reports.Add(("share", "text", 0));

    public void ShareScreenShot() => Reports.Add(("share", "screenshot", 0));

    public void Review(bool popup)
    {
        if (popup)
        {
            DataManager.THIS.Prefs.SetString("rated", "true");
        }
        Reports.Add(("review", popup ? "offer" : "settings", 0));
    }

    public void Instagram(bool popup)
    {
        if (popup)
        {
            DataManager.THIS.Prefs.SetString("ig-followed", "true");
        }
        Reports.Add(("follow", popup ? "settings" : "offer", 0));
    }

    public void Support() => Reports.Add(("support", "", 0));

    public void Wikipedia(string key) => Reports.Add(("wiki", key, 0));

    public void OpenWiki() => Reports.Add(("wiki", "open", 0));

    public void OpenTerms() => Reports.Add(("terms", "open", 0));
}
