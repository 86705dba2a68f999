namespace Vorkana.Game.Services;

/// <summary>Banner sizes an ad network offers; the game asks only for the device-adaptive one.</summary>
public enum AdBannerSize { Adaptive }

public enum AdBannerPosition { Bottom, Top }

/// <summary>
/// The ad network as the game uses it: start-up, the banner, rewarded videos and their events.
/// Events arrive on the game's thread between frames. When a video earns its reward,
/// <see cref="RewardedVideoAdRewarded"/> comes before <see cref="RewardedVideoAdClosed"/>.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Rewarded videos are paid for through this ad unit.</summary>
    public const string RewardedVideoUnit = "rewardedVideo";

    void Init(string appKey, params string[] adUnits);

    /// <summary>The network's own start-up self-check; it only logs.</summary>
    void ValidateIntegration();

    void LoadBanner(AdBannerSize size, AdBannerPosition position, string placement);

    void DisplayBanner();

    void HideBanner();

    bool BannerShown { get; }

    void ShowRewardedVideo(string placement);

    bool IsRewardedVideoAvailable();

    void OnApplicationPause(bool paused);

    void ShouldTrackNetworkState(bool track);

    event Action? RewardedVideoAdOpened;

    /// <summary>The player clicked through the ad; the placement is passed.</summary>
    event Action<string>? RewardedVideoAdClicked;

    event Action? RewardedVideoAdClosed;

    event Action<bool>? RewardedVideoAvailabilityChanged;

    event Action? RewardedVideoAdStarted;

    event Action? RewardedVideoAdEnded;

    /// <summary>The video was watched to its end; the placement is passed.</summary>
    event Action<string>? RewardedVideoAdRewarded;

    /// <summary>The video could not be shown; the reason is passed.</summary>
    event Action<string>? RewardedVideoAdShowFailed;
}
