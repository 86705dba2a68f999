namespace Vorkana.Game.Services;

/// <summary>
/// Rewarded videos and the banner. Starts the ad network, keeps a loaded banner hidden until a
/// game asks for it, and pays a video's reward when the network reports it watched.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public enum RewardedType { NONE, ADD, MULTIPLY }

    public const string BannerPlacement = "Game_Screen";

    [ThreadStatic]
    private static AdsManager? instance;

    public static AdsManager THIS => instance!;

    /// <summary>What the video under way pays for; the pause save waits while it is not NONE.</summary>
    public RewardedType rewardedType = RewardedType.NONE;

    private IAdNetwork? network;

    /// <summary>The network in use: the host's, or the local house-ad network.</summary>
    public IAdNetwork? Network => network;

    public bool BannerShown => network?.BannerShown ?? false;

    protected internal override void Awake()
    {
        // One per scene: a second copy stays off. A manager left by an earlier scene is replaced.
        if (instance is { Destroyed: false } other && other != this && other.Scene == Scene)
        {
            Enabled = false;
            return;
        }
        instance = this;
    }

    protected internal override void Start()
    {
        var content = Scene.Services.Get<GameContent>();
        var dataDir = Scene.Services.Find<SaveFile>() is { } save ? Path.GetDirectoryName(save.Path) : null;
        var settings = AdSettings.Load(content.Directory, dataDir, Scene.Log);
        network = Scene.Services.Find<IAdNetwork>()
            ?? new LocalAdNetwork(Scene, () => settings.Fail || DataManager.THIS.Prefs.GetInt("ads_fail", 0) == 1);

        network.Init(settings.AppKey, IAdNetwork.RewardedVideoUnit);
        network.ValidateIntegration();
        network.LoadBanner(AdBannerSize.Adaptive, AdBannerPosition.Bottom, BannerPlacement);
        HideBanner();
        network.RewardedVideoAdOpened += RewardedVideoAdOpenedEvent;
        network.RewardedVideoAdClicked += RewardedVideoAdClickedEvent;
        network.RewardedVideoAdClosed += RewardedVideoAdClosedEvent;
        network.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        network.RewardedVideoAdStarted += RewardedVideoAdStartedEvent;
        network.RewardedVideoAdEnded += RewardedVideoAdEndedEvent;
        network.RewardedVideoAdRewarded += RewardedVideoAdRewardedEvent;
        network.RewardedVideoAdShowFailed += RewardedVideoAdShowFailedEvent;
        network.ShouldTrackNetworkState(true);
    }

    protected internal override void OnPause(bool paused) => network?.OnApplicationPause(paused);

    /// <summary>Shows the banner, but only during play: a late request after leaving the game shows nothing.</summary>
    public void DisplayBanner()
    {
        if (UIManager.THIS.state == State.GAME)
        {
            network?.DisplayBanner();
        }
    }

    public void HideBanner() => network?.HideBanner();

    public bool isRewardedVideoAvailable() => network?.IsRewardedVideoAvailable() ?? false;

    public void ShowRewardedVideo(RewardedType type, string placement)
    {
        rewardedType = type;
        if (network is null)
        {
            RewardedVideoAdShowFailedEvent("the ad network has not started");
            return;
        }
        network.ShowRewardedVideo(placement);
    }

    public void RewardedVideoAdOpenedEvent()
    {
    }

    public void RewardedVideoAdClickedEvent(string placement)
    {
    }

    /// <summary>
    /// A video closed without its reward (the reward, when earned, comes first) pays nothing, and
    /// nothing is under way any more: otherwise the pause save would stay off for good.
    /// </summary>
    public void RewardedVideoAdClosedEvent() => rewardedType = RewardedType.NONE;

    public void RewardedVideoAvailabilityChangedEvent(bool available)
    {
    }

    public void RewardedVideoAdStartedEvent()
    {
    }

    public void RewardedVideoAdEndedEvent()
    {
    }

    /// <summary>Pays what the video was shown for, once; the placement the network reports is not used.</summary>
    public void RewardedVideoAdRewardedEvent(string placement)
    {
        var data = DataManager.THIS;
        switch (rewardedType)
        {
            case RewardedType.MULTIPLY:
                // Closing the popup starts its one-second grant; tripling it now makes that grant pay three times.
                if (UIManager.THIS.IsShowing("UnlockTile"))
                {
                    UIManager.THIS.ClosePopup("UnlockTile");
                }
                data.coinsToAdd *= 3;
                NetworkManager.THIS?.AnalitysEvent("video_reward", "x3");
                break;
            case RewardedType.ADD:
                {
                    var tier = VideoTier();
                    data.AddCoins(data.GetProductPrice("_video_reward_" + tier.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                    var next = tier == 3 ? 1 : tier + 1;
                    UIManager.THIS.UpdateVideoTierColor(next);
                    data.Prefs.SetInt("video_tier", next);
                    NetworkManager.THIS?.AnalitysEvent("video_reward", "store");
                    break;
                }
        }
        rewardedType = RewardedType.NONE;
    }

    /// <summary>Nothing is paid and the tier stays; the player is told.</summary>
    public void RewardedVideoAdShowFailedEvent(string error)
    {
        rewardedType = RewardedType.NONE;
        UIManager.THIS.OpenPopup("VideoError");
    }

    /// <summary>The store offer available now, 1 to 3; a damaged stored value counts as the first.</summary>
    public static int VideoTier()
    {
        var tier = DataManager.THIS.Prefs.GetInt("video_tier", 1);
        return tier is >= 1 and <= 3 ? tier : 1;
    }
}
