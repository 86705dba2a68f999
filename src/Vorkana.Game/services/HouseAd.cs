using System.Globalization;

namespace Vorkana.Game.Services;

/// <summary>
/// The look of the local ad network: a banner strip and a full-window card that promotes the
/// game itself with an element fact. <see cref="LocalAdNetwork"/> decides when they show.
/// </summary>
public sealed class HouseAd : Behaviour
{
    public SceneObject banner = null!;
    /// <summary>The banner's line; a language label, so a language switch rewrites the line on show.</summary>
    public LangText bannerText = null!;
    /// <summary>Language keys of the banner's lines, shown in turn.</summary>
    public List<string> bannerKeys = [];
    public SceneObject video = null!;
    public ItemUI tile = null!;
    public TextLabel element = null!;
    public TextLabel fact = null!;
    public SceneObject timer = null!;
    public TextLabel countdown = null!;
    public TextLabel status = null!;
    /// <summary>The element of each fact: fact n has the key "_ad_fact_n" and shows element factLevels[n - 1].</summary>
    public List<int> factLevels = [];

    private float bannerY;
    private int nextBanner;
    private int nextFact;

    protected internal override void Awake() => bannerY = banner.LocalPosition.Y;

    public bool VideoShown => video.ActiveSelf;

    public void PlaceBanner(AdBannerPosition position) =>
        banner.LocalPosition = banner.LocalPosition with { Y = position == AdBannerPosition.Top ? -bannerY : bannerY };

    /// <summary>Out of a picture being taken; whether it shows after is <see cref="shownMeanwhile"/>.</summary>
    private bool leftOut;
    private bool shownMeanwhile;

    /// <summary>Shown as far as the network knows, even while a picture leaves it out.</summary>
    public bool BannerShown => leftOut ? shownMeanwhile : banner.ActiveSelf;

    public void ShowBanner()
    {
        if (!BannerShown && bannerKeys.Count > 0)
        {
            bannerText.key = bannerKeys[nextBanner++ % bannerKeys.Count];
            bannerText.Refresh();
        }
        // Over whatever later content added to the canvas.
        Owner.SetAsLastSibling();
        if (leftOut)
        {
            shownMeanwhile = true;
            return;
        }
        banner.SetActive(true);
    }

    public void HideBanner()
    {
        shownMeanwhile = false;
        banner.SetActive(false);
    }

    /// <summary>A picture of the screen is being taken: the ad stays out of it.</summary>
    public void LeaveOutOfPicture()
    {
        if (!leftOut)
        {
            shownMeanwhile = banner.ActiveSelf;
            leftOut = true;
            banner.SetActive(false);
        }
    }

    /// <summary>The picture is taken: the banner is back if the network still shows it.</summary>
    public void PutBackAfterPicture()
    {
        if (leftOut)
        {
            leftOut = false;
            banner.SetActive(shownMeanwhile);
        }
    }

    public void OpenVideo()
    {
        var data = DataManager.THIS;
        if (factLevels.Count > 0)
        {
            var n = nextFact++ % factLevels.Count;
            var level = factLevels[n];
            tile.SetItem(level);
            element.Text = data.Lang(data.ElementName(level));
            fact.Text = data.Lang("_ad_fact_" + (n + 1).ToString(CultureInfo.InvariantCulture));
        }
        timer.SetActive(true);
        Owner.SetAsLastSibling();
        video.SetActive(true);
    }

    public void ShowCountdown(int seconds)
    {
        var s = seconds.ToString(CultureInfo.InvariantCulture);
        countdown.Text = s;
        status.Text = DataManager.THIS.Lang("_ad_reward_in").Replace("{0}", s, StringComparison.Ordinal);
    }

    public void ShowWatched()
    {
        timer.SetActive(false);
        status.Text = DataManager.THIS.Lang("_ad_reward_ready");
    }

    public void CloseVideo() => video.SetActive(false);
}
