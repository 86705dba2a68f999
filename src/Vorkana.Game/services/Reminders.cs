using System.Globalization;

namespace Vorkana.Game.Services;

/// <summary>
/// The two reminders the game leaves behind while it is in the background, and the one question
/// whether the player wants them. These are NetworkManager's notification operations; they live
/// here, one per scene, so that they can run before NetworkManager's first frame.
/// </summary>
public sealed class Reminders
{
    public const string PromptPopup = "Notifications";

    /// <summary>Past this best element there is too little left to discover for a reminder to promise.</summary>
    public const int LastLevelReminded = 116;

    /// <summary>
    /// The body's text; every "3" in it stands for the number of elements still to discover, which
    /// stays true however long the reminder waits (the same text goes out after one day and after three).
    /// </summary>
    public const string BodyKey = "_notifications_content";

    public const string TitleKey = "_notifications_title";

    /// <summary>Appended to the body: a blank, then atom, test tube and alembic.</summary>
    public const string Symbols = " \u269B\uFE0F\U0001F9EA\u2697\uFE0F";

    public static readonly (string Identifier, TimeSpan Delay)[] Plan =
    [
        ("notif-id-1", TimeSpan.FromSeconds(86400)),
        ("notif-id-2", TimeSpan.FromSeconds(259200)),
    ];

    private readonly Scene scene;
    private bool asked;
    private bool askDue;

    private Reminders(Scene scene)
    {
        this.scene = scene;
        scene.Actions.Register("Reminders.Answer", s => Answer(s == "true"));
    }

    /// <summary>The permission as read when the game started, and as the player last answered the question.</summary>
    public NotificationPermission notificationSettings;

    private INotificationService Service => scene.Services.Get<INotificationService>();

    /// <summary>The scene's one instance, made on first use.</summary>
    public static Reminders Of(Scene scene)
    {
        if (scene.Services.Find<Reminders>() is { } r)
        {
            return r;
        }
        r = new Reminders(scene);
        scene.Services.Set(r);
        return r;
    }

    /// <summary>At start-up: reads the permission and takes back the reminders the last run left.</summary>
    public void OnEnabled()
    {
        notificationSettings = Service.Permission;
        CancelNotifications();
    }

    /// <summary>
    /// Schedules both reminders when permission was granted. Never asked yet: the question waits for
    /// a calm moment in the menu (<see cref="AskWhenCalm"/>), never over a game in play, and this
    /// pause schedules nothing; once the player allows, the next pause does.
    /// </summary>
    public void CreateNotifications()
    {
        var data = DataManager.THIS;
        var best = data.data.level;
        if (best > LastLevelReminded)
        {
            return;
        }
        if (notificationSettings == NotificationPermission.NotDetermined && !asked)
        {
            askDue = true;
        }
        if (notificationSettings != NotificationPermission.Authorized)
        {
            return;
        }
        var title = data.Lang(TitleKey);
        var body = Body(data.Lang(BodyKey), best);
        foreach (var (id, delay) in Plan)
        {
            Service.Schedule(id, title, body, delay);
        }
    }

    public void CancelNotifications() => Service.CancelAll();

    /// <summary>
    /// The reminder's text for a best element: every "3" becomes the number of elements left, which
    /// is at least 2 since no reminder is sent past <see cref="LastLevelReminded"/>, so the texts' plurals hold.
    /// </summary>
    public static string Body(string text, int bestLevel) =>
        text.Replace("3", (Item.MaxLevel - bestLevel).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) + Symbols;

    /// <summary>
    /// Every frame: puts the question, once per run, at the first calm moment after a pause made it
    /// due. Calm is the menu at rest with the player here: no popup open or fading, no panel sliding.
    /// The in-game question stands in for the system's dialog and is never put again once answered.
    /// </summary>
    public void AskWhenCalm()
    {
        if (!askDue)
        {
            return;
        }
        if (asked || Service.Permission != NotificationPermission.NotDetermined)
        {
            askDue = false;
            return;
        }
        var ui = UIManager.THIS;
        if (scene.Paused || !CalmMenu(ui) || ui.GetPopUp(PromptPopup) is null)
        {
            return;
        }
        askDue = false;
        asked = true;
        ui.OpenPopup(PromptPopup);
    }

    private bool CalmMenu(UIManager ui) =>
        ui.state == State.MENU
        && ui.openedPopups.Count == 0
        && !ui.popUpBG.ActiveSelf
        && ui.Owner.Child("Fade") is not { ActiveSelf: true }
        && ui.menu.ActiveInHierarchy
        && !scene.Tweens.IsTweening(ui.menu);

    /// <summary>The prompt's buttons: allow, or not now.</summary>
    public void Answer(bool allowed)
    {
        var ui = UIManager.THIS;
        if (!ui.IsShowing(PromptPopup))
        {
            return;
        }
        Service.SetPermission(allowed);
        // The question was put in the menu, not on the way out: the next pause may already schedule.
        notificationSettings = Service.Permission;
        ui.ClosePopup(PromptPopup);
    }
}
