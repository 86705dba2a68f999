namespace Vorkana.Game.Progress;

/// <summary>
/// The calendar and counter events: the daily bonus, the follow and rating invitations, and what
/// happens when the game goes to the background (save the game, leave two reminders) and comes back.
/// </summary>
public sealed class EventManager : Behaviour
{
    [ThreadStatic]
    private static EventManager? instance;

    public static EventManager THIS => instance!;

    private static readonly int[] FollowAt = [5, 9, 13, 17, 21, 25];
    private static readonly int[] RateAt = [2, 9, 24, 49, 74, 99, 124, 149];

    /// <summary>The local clock; tests replace it.</summary>
    public Func<DateTime> Now { get; set; } = static () => DateTime.Now;

    protected internal override void Awake()
    {
        instance = this;
        Scene.Actions.Register("EventManager.ClaimDailyBonus", ClaimDailyBonus);
        Reminders.Of(Scene);
    }

    // NetworkManager's start-up work for the reminders: read the permission, take back what the
    // last run left scheduled.
    protected internal override void OnEnable() => Reminders.Of(Scene).OnEnabled();

    // The reminders' permission question waits for a calm moment in the menu.
    protected internal override void Update() => Reminders.Of(Scene).AskWhenCalm();

    private static PreferenceStore Prefs => DataManager.THIS.Prefs;

    /// <summary>Today's day of the week, 0 = Sunday.</summary>
    public int CurrDay() => (int)Now().DayOfWeek;

    public void CheckInit()
    {
        if (DataManager.THIS.data.level >= 1)
        {
            CheckDailyBonus();
        }
    }

    public void CheckDailyBonus()
    {
        if (CurrDay() != Prefs.GetInt("bonus_day", -1))
        {
            UIManager.THIS.OpenPopup("DailyBonus");
        }
    }

    public void ClaimDailyBonus()
    {
        // A second press while the popup shrinks away must not pay twice.
        if (!UIManager.THIS.IsShowing("DailyBonus"))
        {
            return;
        }
        var data = DataManager.THIS;
        data.AddCoins(data.GetProductPrice("_daily_bonus"));
        UIManager.THIS.ClosePopup("DailyBonus");
        Prefs.SetInt("bonus_day", CurrDay());
    }

    public void OnGamePlayExit()
    {
        var c = Prefs.GetInt("game_play_exit", 0);
        // The invitation leads to the maker's page; an edition without one does not ask.
        if (Array.IndexOf(FollowAt, c) >= 0 && Prefs.GetString("ig-followed", "false") == "false" && HasPage("profile"))
        {
            UIManager.THIS.OpenPopup("Follow");
        }
        Prefs.SetInt("game_play_exit", c + 1);
    }

    public void OnElementUnlocked()
    {
        var c = Prefs.GetInt("element_unlocked", 0);
        // A rating is given on the store page; an edition without one does not ask.
        if (Array.IndexOf(RateAt, c) >= 0 && Prefs.GetString("rated", "false") == "false" && HasPage("store"))
        {
            Scene.Sequences.Delay(1.5f, static () => UIManager.THIS.OpenPopup("Rate"), this);
        }
        Prefs.SetInt("element_unlocked", c + 1);
    }

    private static bool HasPage(string link) => NetworkManager.THIS?.links.For(link) is not null;

    /// <summary>To the background: leave the reminders and keep the game; back: take the reminders back.</summary>
    protected internal override void OnPause(bool paused)
    {
        // Before NetworkManager's first frame there are no notification operations yet.
        var network = NetworkManager.THIS is not null;
        if (!paused)
        {
            if (network)
            {
                Reminders.Of(Scene).CancelNotifications();
            }
            return;
        }
        try
        {
            if (network)
            {
                Reminders.Of(Scene).CreateNotifications();
            }
        }
        finally
        {
            SaveOnPause();
        }
    }

    /// <summary>
    /// A game in play is kept as its last still board (one caught mid-move would float after
    /// continuing); during a rewarded video the board waits for its reward.
    /// </summary>
    private static void SaveOnPause()
    {
        if (UIManager.THIS.state != State.GAME || AdsManager.THIS.rewardedType != AdsManager.RewardedType.NONE)
        {
            return;
        }
        if (GameManager.THIS.BoardToKeep() is { } kept)
        {
            DataManager.THIS.SaveGame(kept);
        }
    }
}
