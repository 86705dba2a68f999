namespace Vorkana.Game.Services;

/// <summary>
/// An ad network of our own that shows house ads: the banner is a strip on the canvas and a
/// rewarded video is a full-window card with a countdown. Watching the countdown to its end and
/// then closing the card earns the reward; closing it sooner earns nothing. Every event is
/// delivered on the next frame, as a real network's would arrive between frames.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    /// <summary>Where the layout puts the network's look.</summary>
    public const string ViewPath = "/Canvas/UI/Ads";

    public const string CloseAction = "AdNetwork.CloseVideo";

    public const string ClickAction = "AdNetwork.ClickVideo";

    /// <summary>How long a video runs before it earns its reward.</summary>
    public const float VideoSeconds = 5f;

    private readonly Scene scene;
    private readonly Func<bool> failing;
    private HouseAd? view;
    private bool initialised;
    private bool rewardedUnit;
    private string? bannerPlacement;
    private string? playing;
    private bool watched;
    private bool paused;
    private Sequence? countdown;

    /// <param name="failing">Asked at every show: true makes the video fail, as a network with nothing to show would.</param>
    public LocalAdNetwork(Scene scene, Func<bool> failing)
    {
        this.scene = scene;
        this.failing = failing;
        scene.Actions.Register(CloseAction, CloseVideo);
        scene.Actions.Register(ClickAction, Click);
    }

    public event Action? RewardedVideoAdOpened;
    public event Action<string>? RewardedVideoAdClicked;
    public event Action? RewardedVideoAdClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoAdStarted;
    public event Action? RewardedVideoAdEnded;
    public event Action<string>? RewardedVideoAdRewarded;
    public event Action<string>? RewardedVideoAdShowFailed;

    /// <summary>The placement of the video on screen, or null.</summary>
    public string? Playing => playing;

    /// <summary>True once the video on screen has run its whole countdown.</summary>
    public bool Watched => watched;

    public bool BannerShown => view?.BannerShown ?? false;

    public bool TracksNetworkState { get; private set; }

    public void Init(string appKey, params string[] adUnits)
    {
        view = scene.Find(ViewPath)?.GetComponent<HouseAd>();
        initialised = AdSettings.IsValidKey(appKey);
        rewardedUnit = adUnits.Contains(IAdNetwork.RewardedVideoUnit);
        Post(() => RewardedVideoAvailabilityChanged?.Invoke(IsRewardedVideoAvailable()));
    }

    public void ValidateIntegration()
    {
        var problems = new List<string>();
        if (!initialised)
        {
            problems.Add("no valid application key");
        }
        if (!rewardedUnit)
        {
            problems.Add("the rewarded video unit is not set up");
        }
        if (view is null)
        {
            problems.Add($"no house ad view at {ViewPath}");
        }
        if (problems.Count == 0)
        {
            scene.Log.Info("ad network: local house ads ready");
        }
        else
        {
            scene.Log.Warning("ad network: " + string.Join("; ", problems));
        }
    }

    public void LoadBanner(AdBannerSize size, AdBannerPosition position, string placement)
    {
        // Every size comes out as the one strip the layout has, the canvas's width.
        _ = size;
        bannerPlacement = placement;
        view?.PlaceBanner(position);
    }

    public void DisplayBanner()
    {
        if (bannerPlacement is not null)
        {
            view?.ShowBanner();
        }
    }

    public void HideBanner() => view?.HideBanner();

    public bool IsRewardedVideoAvailable() => initialised && rewardedUnit && view is not null && playing is null && !failing();

    public void ShowRewardedVideo(string placement)
    {
        // One video at a time; the card on screen already takes every press.
        if (playing is not null)
        {
            return;
        }
        if (!IsRewardedVideoAvailable() || view is null)
        {
            var why = !initialised ? "the network has no valid application key" : !rewardedUnit ? "no rewarded video unit" : view is null ? "nothing to show it on" : "no video to show";
            Post(() => RewardedVideoAdShowFailed?.Invoke(why));
            return;
        }
        playing = placement;
        watched = false;
        view.OpenVideo();
        Post(() => RewardedVideoAdOpened?.Invoke());
        Post(() => RewardedVideoAdStarted?.Invoke());
        Post(() => RewardedVideoAvailabilityChanged?.Invoke(false));
        countdown = scene.Sequences.Start(Countdown(view), view);
    }

    /// <summary>The card's close control: pays only after the whole countdown.</summary>
    public void CloseVideo()
    {
        if (playing is not { } placement || view is null)
        {
            return;
        }
        countdown?.Stop();
        countdown = null;
        view.CloseVideo();
        playing = null;
        if (watched)
        {
            Post(() => RewardedVideoAdRewarded?.Invoke(placement));
        }
        watched = false;
        Post(() => RewardedVideoAdClosed?.Invoke());
        Post(() => RewardedVideoAvailabilityChanged?.Invoke(IsRewardedVideoAvailable()));
    }

    /// <summary>A press on the card itself, reported as a click through the ad.</summary>
    public void Click()
    {
        if (playing is { } placement)
        {
            Post(() => RewardedVideoAdClicked?.Invoke(placement));
        }
    }

    /// <summary>While the game is away the video stands still, as a real one would.</summary>
    public void OnApplicationPause(bool paused) => this.paused = paused;

    public void ShouldTrackNetworkState(bool track) => TracksNetworkState = track;

    private IEnumerator<Wait> Countdown(HouseAd on)
    {
        var left = VideoSeconds;
        while (left > 0f)
        {
            on.ShowCountdown((int)MathF.Ceiling(left));
            yield return Wait.Frame;
            if (!paused)
            {
                left -= scene.Clock.DeltaTime;
            }
        }
        watched = true;
        on.ShowWatched();
        Post(() => RewardedVideoAdEnded?.Invoke());
    }

    private void Post(Action report) => scene.Sequences.Delay(0f, report);
}
