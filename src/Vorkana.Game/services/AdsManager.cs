namespace Vorkana.Game.Services;

/// <summary>Rewarded videos and the banner. The local ad network arrives later; until then nothing is shown.</summary>
public sealed class AdsManager : Behaviour
{
    public enum RewardedType { NONE, ADD, MULTIPLY }

    [ThreadStatic]
    private static AdsManager? instance;

    public static AdsManager THIS => instance!;

    /// <summary>A rewarded video under way; the pause save waits for it.</summary>
    public RewardedType rewardedType = RewardedType.NONE;

    public bool BannerShown { get; private set; }

    protected internal override void Awake() => instance = this;

    /// <summary>Shows the banner, but only during play.</summary>
    public void DisplayBanner() => BannerShown = UIManager.THIS.state == State.GAME;

    public void HideBanner() => BannerShown = false;

    public void ShowRewardedVideo(RewardedType type, string placement)
    {
        _ = type;
        _ = placement;
        UIManager.THIS.OpenPopup("VideoError");
    }
}
