using System.Numerics;

namespace Vorkana.Game.Services;

/// <summary>
/// The game's door to the platform's services: sign-in, leaderboards and achievements, sharing,
/// the support mail, links, the encyclopedia article and analytics. On a desktop each of these is
/// a local stand-in given by the host. May be absent early in start-up, so callers use THIS?.
/// </summary>
public sealed class NetworkManager : Behaviour
{
    [ThreadStatic]
    private static NetworkManager? instance;

    public static NetworkManager? THIS => instance;

    public const string ElementsBoard = "elements";
    public const string ScoreBoard = "score";

    public static readonly string[] Achievements =
        [.. Enumerable.Range(1, 10).Select(i => "achievement_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    public const string SupportSubject = "[Vorkana] Support Request";

    /// <summary>Atom, test tube and alembic, as shares end.</summary>
    public const string ShareSymbols = "\u269B\uFE0F\U0001F9EA\u2697\uFE0F";

    /// <summary>The game's store page, from the links settings; opened by <see cref="Review"/> and attached to shares.</summary>
    public string appUrl = "";

    public Links links = new();

    /// <summary>What went out to the game services and analytics this run, newest last.</summary>
    public List<(string what, string id, double value)> Reports { get; } = [];

    /// <summary>How many of the newest reports are kept; a long session must not grow without end.</summary>
    public const int ReportsKept = 256;

    private void Report((string what, string id, double value) entry)
    {
        if (Reports.Count >= ReportsKept)
        {
            Reports.RemoveAt(0);
        }
        Reports.Add(entry);
    }

    private IGameServices services = null!;
    private IAnalytics analytics = null!;
    private IUrlOpener urls = null!;
    private IClipboard clipboard = null!;
    private IScreenshot screenshot = null!;
    private bool capturing;

    protected internal override void Awake()
    {
        var given = Scene.Services;
        services = given.Get<IGameServices>();
        analytics = given.Get<IAnalytics>();
        urls = given.Get<IUrlOpener>();
        clipboard = given.Get<IClipboard>();
        screenshot = given.Get<IScreenshot>();
        UseLinks(Links.Load(Path.Combine(given.Get<GameContent>().Directory, Links.FileName), Scene.Log));

        var a = Scene.Actions;
        a.Register("NetworkManager.ShowLeaderboard", ShowLeaderboard);
        a.Register("NetworkManager.ShowAchievements", ShowAchievements);
        a.Register("NetworkManager.Share", Share);
        a.Register("NetworkManager.ShareScreenShot", ShareScreenShot);
        a.Register("NetworkManager.Review", s => Review(s == "true"));
        a.Register("NetworkManager.Instagram", s => Instagram(s == "true"));
        a.Register("NetworkManager.Support", Support);
        a.Register("NetworkManager.OpenWiki", OpenWiki);
    }

    protected internal override void Start()
    {
        instance = this;
        // The analytics holder sits beside this manager unless the layout placed one.
        if (Owner.GetComponent<AnalyticsManager>() is null)
        {
            Owner.AddComponent<AnalyticsManager>();
        }
    }

    protected internal override void OnEnable() => services.StatusChanged += OnAuthStatus;

    protected internal override void OnDisable() => services.StatusChanged -= OnAuthStatus;

    // ---- Game services ----

    public void Authenticate() => services.SignIn();

    private void OnAuthStatus(SignInEvent e)
    {
        var log = Scene.Log;
        if (e.Error is not null)
        {
            log.Error("Failed login with error : " + e.Error);
            return;
        }
        log.Info("Received auth status change event");
        log.Info("Auth status: " + e.Status);
        if (e.Status == SignInStatus.Authenticated && e.Player is not null)
        {
            log.Info("Local player: " + e.Player.Description);
        }
        // A best made while signed out, or before the boards kept it, reaches the board now.
        if (e.Status == SignInStatus.Authenticated && DataManager.THIS is { } data && data.data.highScore > 0)
        {
            UpdateLeaderBoard("score", data.data.highScore);
        }
    }

    public void UpdateLeaderBoard(string key, int score)
    {
        if (!services.IsSignedIn)
        {
            return;
        }
        services.ReportScore(key, score);
        Report(("leaderboard", key, score));
    }

    public void UpdateAchievements(string achievementId, float percentageCompleted)
    {
        if (!services.IsSignedIn)
        {
            return;
        }
        var before = services.Progress(achievementId);
        services.ReportProgress(achievementId, percentageCompleted);
        Report(("achievement", achievementId, percentageCompleted));
        if (before < 100 && services.Progress(achievementId) >= 100)
        {
            Toast.THIS?.Show(achievementId);
        }
    }

    /// <summary>Signed out, this only starts the sign-in; the player presses again afterwards.</summary>
    public void ShowLeaderboard() => Show("Leaderboard");

    public void ShowAchievements() => Show("Achievements");

    private void Show(string popup)
    {
        if (!services.IsSignedIn)
        {
            Authenticate();
            return;
        }
        UIManager.THIS.OpenPopup(popup);
    }

    // ---- Analytics ----

    public void AnalitysEvent(string key, string value)
    {
        analytics.Send(key, new Dictionary<string, object> { ["data"] = value });
        Report(("event " + key, value, 0));
    }

    public void AnalitysEvent(string key, int value)
    {
        analytics.Send(key, new Dictionary<string, object> { ["data"] = value });
        Report(("event " + key, "", value));
    }

    /// <summary>Each onboarding step is reported once per installation.</summary>
    public void FTUE(int step)
    {
        var prefs = DataManager.THIS.Prefs;
        var key = "ftue_" + step.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (prefs.GetString(key, "false") != "false")
        {
            return;
        }
        AnalitysEvent("ftue", step);
        prefs.SetString(key, "true");
    }

    // ---- Sharing ----

    /// <summary>The desktop's share sheet: the text and the store link go to the clipboard, and a popup says so.</summary>
    public void Share()
    {
        var data = DataManager.THIS;
        CopyShare(data.Lang("_share_content") + " " + ShareSymbols);
        ShowShared(data.Lang("_shared_text"));
        AnalitysEvent("share", "settings");
    }

    /// <summary>
    /// Shares the unlock popup as a picture: the popup is laid out for the picture, the host saves
    /// the next frame as a PNG, and whatever came of it the popup gets its layout back.
    /// </summary>
    public void ShareScreenShot()
    {
        var popup = UIManager.THIS.GetPopUp("UnlockTile");
        if (capturing || popup is null || !UIManager.THIS.openedPopups.Contains(popup))
        {
            return;
        }
        var data = DataManager.THIS;
        var text = data.Lang("_share_content_screen") + " " + (popup.Find("Content/Element")?.GetComponent<TextLabel>()?.Text ?? "") + "!  " + ShareSymbols;
        var layout = ShotLayout.Apply(popup, UIManager.THIS.popUpBG);
        // The house ad's banner is no part of the picture.
        var ad = Scene.Find(LocalAdNetwork.ViewPath)?.GetComponent<HouseAd>();
        ad?.LeaveOutOfPicture();
        capturing = true;
        Scene.Touch();
        screenshot.Capture(savedTo =>
        {
            capturing = false;
            layout.Restore();
            ad?.PutBackAfterPicture();
            CopyShare(text);
            ShowShared(savedTo is null ? data.Lang("_shared_picture_failed") : data.Lang("_shared_picture").Replace("{0}", savedTo, StringComparison.Ordinal));
            AnalitysEvent("share", "unlock");
        });
    }

    private void CopyShare(string text) => clipboard.SetText(appUrl.Length > 0 ? text + "\n" + appUrl : text);

    private static void ShowShared(string message)
    {
        var ui = UIManager.THIS;
        ui.GetPopUp("Shared")?.Find("Text")?.GetComponent<TextLabel>()?.SetText(message);
        ui.OpenPopup("Shared");
    }

    /// <summary>The unlock popup as the picture shows it: no buttons, the content centred, a lighter backdrop.</summary>
    private sealed class ShotLayout
    {
        private readonly List<SceneObject> hidden = [];
        private SceneObject? content;
        private Vector3 contentPosition;
        private UiImage? backdrop;

        public static ShotLayout Apply(SceneObject popup, SceneObject? popUpBG)
        {
            var l = new ShotLayout { content = popup.Child("Content") };
            // A popup with a "Buttons" group hides it; one whose buttons sit in its content hides those.
            List<SceneObject> buttons = popup.Child("Buttons") is { } group ? [group]
                : l.content?.Children.Where(c => c.GetComponent<UiButton>() is not null).ToList() ?? [];
            foreach (var b in buttons.Where(b => b.ActiveSelf).ToList())
            {
                b.SetActive(false);
                l.hidden.Add(b);
            }
            if (l.content is not null)
            {
                // Put back where it was, not at a fixed place, so any layout survives the picture.
                l.contentPosition = l.content.LocalPosition;
                // Buttons that sat in the card leave a gap at its foot: the card ends under what
                // stays, and it is the card that is centred.
                var centre = popup.Child("Buttons") is null && l.hidden.Count > 0 ? l.TrimCard() : 0f;
                l.content.LocalPosition = new Vector3(0f, -centre, 0f);
            }
            l.backdrop = popUpBG?.GetComponent<UiImage>();
            SetBackdrop(l.backdrop, 0.3f);
            return l;
        }

        /// <summary>The card's own plates (as wide as the card) and their place before the picture.</summary>
        private readonly List<(UiImage plate, Vector2 size, Vector3 position)> plates = [];

        private const float CardMargin = 40f;

        /// <summary>Lifts the foot of the card's plates to just under what is still shown; answers the card's new centre.</summary>
        private float TrimCard()
        {
            var images = content!.Children.Select(c => (child: c, image: c.GetComponent<UiImage>())).Where(x => x.image is not null).ToList();
            if (images.Count == 0)
            {
                return 0f;
            }
            var width = images.Max(x => x.image!.Size.X);
            var found = images.Where(x => x.image!.Size.X >= 0.9f * width).ToList();
            var lowest = float.MaxValue;
            foreach (var c in content.Children)
            {
                if (!c.ActiveSelf || found.Any(x => x.child == c))
                {
                    continue;
                }
                var half = (c.GetComponent<UiImage>()?.Size.Y ?? c.GetComponent<TextLabel>()?.Box.Y ?? 0f) * 0.5f * c.LocalScale.Y;
                lowest = Math.Min(lowest, c.LocalPosition.Y - half);
            }
            // The tallest plate is the card itself; the others (shadow, frame) keep their offsets from it.
            var (cardChild, card) = found.MaxBy(x => x.image!.Size.Y);
            var bottom = cardChild.LocalPosition.Y - card!.Size.Y * 0.5f;
            var lift = lowest == float.MaxValue ? 0f : Math.Max(0f, lowest - CardMargin - bottom);
            foreach (var (child, image) in found)
            {
                plates.Add((image!, image!.Size, child.LocalPosition));
                image.Size = image.Size with { Y = image.Size.Y - lift };
                child.LocalPosition = child.LocalPosition with { Y = child.LocalPosition.Y + lift * 0.5f };
            }
            return cardChild.LocalPosition.Y;
        }

        public void Restore()
        {
            foreach (var (plate, size, position) in plates)
            {
                plate.Size = size;
                plate.Owner.LocalPosition = position;
            }
            foreach (var b in hidden)
            {
                b.SetActive(true);
            }
            if (content is not null)
            {
                content.LocalPosition = contentPosition;
            }
            SetBackdrop(backdrop, 0.6f);
        }

        private static void SetBackdrop(UiImage? image, float alpha)
        {
            if (image is { Destroyed: false })
            {
                image.Scene.Tweens.Kill(image);
                image.Color = new Rgba(0, 0, 0, alpha);
            }
        }
    }

    // ---- Links ----

    /// <summary>The edition's pages; the buttons of those it lacks hide when their window opens.</summary>
    public void UseLinks(Links given)
    {
        links = given;
        appUrl = given.Store ?? "";
    }

    /// <summary>Opens an address with the system's default handler; anything but http, https and mailto is refused.</summary>
    public void OpenUrl(string url) => TryOpen(url);

    private bool TryOpen(string? url)
    {
        if (!Links.IsAllowed(url))
        {
            Scene.Log.Warning($"refused to open \"{Links.Shorten(url ?? "")}\": only http, https and mailto addresses are opened");
            return false;
        }
        try
        {
            return urls.Open(url!);
        }
        catch (Exception e)
        {
            Scene.Log.Warning($"could not open {Links.Shorten(url!)}: {e.Message}");
            return false;
        }
    }

    public void Review(bool popup)
    {
        if (popup)
        {
            DataManager.THIS.Prefs.SetString("rated", "true");
        }
        if (TryOpen(appUrl))
        {
            AnalitysEvent("review", popup ? "offer" : "settings");
        }
    }

    public void Instagram(bool popup)
    {
        if (popup)
        {
            DataManager.THIS.Prefs.SetString("ig-followed", "true");
        }
        if (TryOpen(links.Profile))
        {
            AnalitysEvent("follow", popup ? "settings" : "offer");
        }
    }

    /// <summary>The desktop's mail composer: a mailto: address the mail program opens with everything filled in.</summary>
    public void Support()
    {
        var opened = false;
        if (links.Support is { } address)
        {
            opened = TryOpen(Links.MailTo(address, SupportSubject, SupportBody()));
        }
        Scene.Log.Info("Mail composer was closed. Result code: " + (opened ? MailResult.Opened : MailResult.Failed));
    }

    public enum MailResult { Opened, Failed }

    private string SupportBody()
    {
        var device = Scene.Services.Get<DeviceFacts>();
        return "\r\n\r\nDO NOT DELETE THIS INFORMATION:\r\nAppId: " + device.AppVersion
            + "\r\nDevice Model: " + device.Model
            + "\r\nAndroid Version: " + device.OsDescription
            + "\r\nUserId: " + DeviceFacts.InstallId(DataManager.THIS.Prefs);
    }

    // ---- The encyclopedia article ----

    /// <summary>
    /// Notes the article as visited and hands its address, in the edition of the player's
    /// language, to the browser; the address, and whether a browser took it.
    /// </summary>
    /// <param name="key">The element's name, as the visited list keeps it.</param>
    /// <param name="title">The article's title where it is not the name.</param>
    public (string Url, bool Opened) Wikipedia(string key, string? title = null)
    {
        if (string.IsNullOrWhiteSpace(key))
        {
            return ("", false);
        }
        var prefs = DataManager.THIS.Prefs;
        var list = prefs.GetString("wikipedia_elements", "").Split(' ').ToList();
        if (list[0].Length <= 1)
        {
            list.RemoveAt(0);
        }
        if (!list.Contains(key))
        {
            list.Add(key);
        }
        if (list.Count == 5)
        {
            UpdateAchievements("achievement_2", 100f);
        }
        prefs.SetString("wikipedia_elements", string.Join(' ', list));

        var url = links.Encyclopedia is { } host ? Links.Article(DataManager.THIS.GetLang(), host, title ?? key) : "";
        return (url, TryOpen(url));
    }

    /// <summary>The link of the element card: its article in the browser, and the card says how that went.</summary>
    public void OpenWiki()
    {
        if (UIManager.THIS.OpenPartOf<WikiPopup>() is { Level: > 0 } card)
        {
            var (url, opened) = Wikipedia(card.Name, card.ArticleKey);
            card.ShowOpened(url, opened);
        }
    }

    /// <summary>
    /// An interface rectangle in screen pixels: left, bottom, width, height. The canvas is the
    /// screen here, with its origin moved from the centre to the bottom-left corner.
    /// </summary>
    public static ScreenRect RectTransformToScreenSpace(SceneObject rect)
    {
        var size = rect.GetComponent<Graphic>()?.Size ?? Vector2.Zero;
        var scale = rect.WorldScale;
        var w = size.X * scale.X;
        var h = size.Y * scale.Y;
        var p = rect.Position;
        var px = p.X + Scene.CanvasWidth / 2;
        var py = p.Y + Scene.CanvasHeight / 2;
        return new ScreenRect(px - w / 2, py - h / 2, w, h);
    }

    /// <summary>The reminders' permission as the notification service last reported it.</summary>
    public NotificationPermission notificationSettings => Reminders.Of(Scene).notificationSettings;

    /// <summary>Asks for permission if it was never asked, and schedules the two reminders once it is granted.</summary>
    public void CreateNotifications() => Reminders.Of(Scene).CreateNotifications();

    /// <summary>Cancels every scheduled reminder.</summary>
    public void CancelNotifications() => Reminders.Of(Scene).CancelNotifications();
}
