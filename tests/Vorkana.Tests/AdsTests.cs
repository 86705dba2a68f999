/*
 * Plays rewarded videos and the foot-of-screen banner through a TestGame, pressing controls at
 * their screen positions and moving game time on by hand. Ads come from the static AdsManager, so
 * a test builds its game before it touches them. Most store checks run OpenStore, then
 * WatchStoreVideo, then AssertLit, since the offers must be on screen before they can be pressed.
 * Results are read from the coin balance, the "video_tier" preference, the overlay and the reports
 * sent; coins are compared after a further run of game time, because a reward is credited some
 * time after the video closes.
 */
using System.Numerics;
using Vorkana.Game.Platform;
using Vorkana.Game.Services;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

public class AdsTests
{
    /// <summary>
    /// The colours of a lit and an unlit offer, which AssertLit compares by exact value.
    /// </summary>
    private static readonly Rgba Blue = new(0.15f, 0.49f, 0.75f, 1f);
    private static readonly Rgba Grey = new(0.7f, 0.7f, 0.7f, 1f);

    /// <summary>
    /// Looked up at each use, so a test that builds a second game does not hold on to the first
    /// one's manager.
    /// </summary>
    private static AdsManager Ads => AdsManager.THIS;

    private static SceneObject Store(TestGame g) => g.UI.GetPopUp("Store")!;

    private static SceneObject Overlay(TestGame g) => g.Scene.Find("/Canvas/UI/Ads/Video")!;

    /// <summary>A player's press and release over the object's centre, through the real hit test.</summary>
    private static void Press(TestGame g, SceneObject o)
    {
        // Whatever control lies at this point takes the press, which need not be the object passed
        // in; callers therefore check the effect afterwards.
        var p = new Vector2(o.Position.X, o.Position.Y);
        g.Hold(p);
        g.Release(p);
    }

    private static void OpenStore(TestGame g)
    {
        g.UI.OpenPopup("Store");
        g.Host.Run(0.3f);
    }

    /// <summary>Presses the store's offer, lets the video run its countdown and closes it.</summary>
    private static void WatchStoreVideo(TestGame g, int offer, float seconds = LocalAdNetwork.VideoSeconds + 0.1f)
    {
        // Checking the overlay right after the press separates an offer that took no press from a
        // video that failed to pay. The default run is 0.1 s past the countdown; a shorter one
        // closes the video early.
        Press(g, Store(g).Find($"Content/Video/{offer}")!);
        Assert.True(Overlay(g).ActiveInHierarchy, $"offer {offer} showed no video");
        g.Host.Run(seconds);
        Press(g, Overlay(g).Child("Close")!);
        g.Step();
    }

    /// <summary>
    /// Expects one offer of the three to be lit, given by a tier from 1 to 3, and the other two to
    /// be grey, still and disabled. The store must be open.
    /// </summary>
    private static void AssertLit(TestGame g, int tier)
    {
        var store = Store(g);
        for (var i = 1; i <= 3; i++)
        {
            var lit = i == tier;
            var colour = lit ? Blue : Grey;
            var circle = store.Find($"Content/Circles/{i}")!;
            Assert.Equal(colour, circle.GetComponent<UiImage>()!.Color);
            Assert.Equal(lit, circle.GetComponent<Rotate>()!.Enabled);
            Assert.Equal(colour, store.Find($"Content/Video/{i}/BG")!.GetComponent<UiImage>()!.Color);
            Assert.Equal(colour, store.Find($"Content/Video/{i}/Btn/Button/Image")!.GetComponent<UiImage>()!.Color);
            // Unlike the other images, the button's own does not turn grey when unlit: it stays
            // white and fades to an alpha of 0.2.
            Assert.Equal(lit ? Rgba.White : new Rgba(1f, 1f, 1f, 0.2f), store.Find($"Content/Video/{i}/Btn/Button/Button")!.GetComponent<UiImage>()!.Color);
            Assert.Equal(lit, store.Find($"Content/Video/{i}")!.GetComponent<UiButton>()!.Enabled);
            Assert.Equal(lit, store.Find($"Content/Video/{i}/Shine")!.ActiveSelf);
        }
    }

    [Fact]
    public void The_store_videos_pay_their_tier_once_and_walk_one_two_three_one()
    {
        using var g = new TestGame(bestLevel: 5);
        // Nothing is stored in a new game, so the first offer is lit by default and not by a saved
        // value.
        Assert.False(g.Data.Prefs.HasKey("video_tier"));
        OpenStore(g);
        AssertLit(g, 1);

        // The fourth row repeats the first to prove that the walk wraps: after tier 3 the next is
        // 1, and that offer pays its 30 coins again. In each row the next tier differs from the
        // lit one, so it also serves as the unlit offer to press.
        foreach (var (tier, price, next) in new[] { (1, 30, 2), (2, 60, 3), (3, 100, 1), (1, 30, 2) })
        {
            // An offer that is not lit takes no press.
            Press(g, Store(g).Find($"Content/Video/{next}")!);
            Assert.False(Overlay(g).ActiveSelf);

            // Read again in each round, so the sum below measures this video's price alone.
            var before = g.Data.data.coins;
            WatchStoreVideo(g, tier);
            Assert.False(Overlay(g).ActiveSelf);
            Assert.Equal(AdsManager.RewardedType.NONE, Ads.rewardedType);
            AssertLit(g, next);
            Assert.Equal(next, g.Data.Prefs.GetInt("video_tier"));
            // The tier has moved on and the pending type is cleared as soon as the video closes,
            // but the coins need this time to arrive.
            g.Host.Run(3f);
            Assert.Equal(before + price, g.Data.data.coins);
        }
        // Four videos must give four reports, so a reward handled twice would show here as well as
        // in the coins.
        Assert.Equal(4, NetworkManager.THIS!.Reports.Count(r => r is ("event video_reward", "store", _)));
    }

    [Fact]
    public void A_stored_tier_survives_a_restart_and_a_damaged_one_counts_as_the_first()
    {
        // Both games use this folder in turn. The first is disposed before the second is built,
        // which makes the second a restart on the same stored data.
        var dir = Directory.CreateTempSubdirectory("vorkana-ads-").FullName;
        try
        {
            using (var g = new TestGame(bestLevel: 5, dataDir: dir))
            {
                g.Data.Prefs.SetInt("video_tier", 3);
            }
            using (var g = new TestGame(bestLevel: 5, dataDir: dir))
            {
                OpenStore(g);
                AssertLit(g, 3);
                // 7 lies outside the three tiers. The store is closed and opened again so that it
                // lights its offers from the new value.
                g.Data.Prefs.SetInt("video_tier", 7);
                g.UI.ClosePopup("Store");
                g.Host.Run(0.3f);
                OpenStore(g);
                AssertLit(g, 1);
                var before = g.Data.data.coins;
                WatchStoreVideo(g, 1);
                g.Host.Run(2f);
                Assert.Equal(before + 30, g.Data.data.coins);
                // Counting on from 1 replaces the damaged 7 with 2, so the bad value does not
                // outlive one video.
                Assert.Equal(2, g.Data.Prefs.GetInt("video_tier"));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Where the 20-coin unlock reward stands when the tripling is reported: its popup still open,
    /// claimed but not yet paid, or already paid with nothing left to triple.
    /// </summary>
    public enum Pending { UnlockShowing, UnlockJustClaimed, Nothing }

    /// <summary>
    /// The credited amount is 20 x 3 = 60 while the reward is pending. With nothing pending the
    /// video adds 0, because the plain 20 were paid before the count starts.
    /// </summary>
    [Theory]
    [InlineData(Pending.UnlockShowing, 60)]
    [InlineData(Pending.UnlockJustClaimed, 60)]
    [InlineData(Pending.Nothing, 0)]
    public void The_tripling_video_triples_the_pending_unlock_reward_exactly_once(Pending pending, int credited)
    {
        using var g = new TestGame(bestLevel: 5);
        // Oxygen, the first element whose unlock pays (20 coins).
        g.Data.level = 8;
        g.UI.OpenPopup("UnlockTile");
        g.Host.Run(0.3f);
        var before = g.Data.data.coins;
        switch (pending)
        {
            case Pending.UnlockShowing:
                Press(g, g.UI.GetPopUp("UnlockTile")!.Find("Content/Video")!);
                Assert.Equal(AdsManager.RewardedType.MULTIPLY, Ads.rewardedType);
                g.Host.Run(LocalAdNetwork.VideoSeconds + 0.1f);
                Press(g, Overlay(g).Child("Close")!);
                break;
            case Pending.UnlockJustClaimed:
                // The reward arrives inside the second the claimed grant waits.
                g.UI.ClosePopup("UnlockTile");
                g.Host.Run(0.5f);
                // No video runs in this case: the type is set by hand and the reward event is
                // called directly, which lands the report 0.5 s into the one-second wait.
                Ads.rewardedType = AdsManager.RewardedType.MULTIPLY;
                Ads.RewardedVideoAdRewardedEvent("Level_Complete");
                break;
            case Pending.Nothing:
                g.UI.ClosePopup("UnlockTile");
                g.Host.Run(2f);
                // Taken again once the untripled reward has been credited, so that those 20 coins
                // do not count as the video's.
                before = g.Data.data.coins;
                Ads.ShowRewardedVideo(AdsManager.RewardedType.MULTIPLY, "Level_Complete");
                g.Host.Run(LocalAdNetwork.VideoSeconds + 0.1f);
                Press(g, Overlay(g).Child("Close")!);
                break;
        }
        g.Step();
        // A second report of the reward, before the grant lands, must not triple it again.
        Ads.RewardedVideoAdRewardedEvent("Level_Complete");
        g.Host.Run(3f);
        Assert.False(g.UI.IsShowing("UnlockTile"));
        Assert.Equal(before + credited, g.Data.data.coins);
        Assert.Equal(AdsManager.RewardedType.NONE, Ads.rewardedType);
        // Holds in all three cases: a video with nothing to triple is still reported once, and the
        // repeated event adds no second report.
        Assert.Single(NetworkManager.THIS!.Reports, r => r is ("event video_reward", "x3", _));
    }

    [Fact]
    public void A_second_reward_report_after_a_store_video_pays_nothing()
    {
        using var g = new TestGame(bestLevel: 5);
        OpenStore(g);
        var before = g.Data.data.coins;
        WatchStoreVideo(g, 1);
        // The first reward is already settled, so the repeat finds none under way: the coins rise
        // by 30 once and the tier moves one step to 2, not on to 3.
        Ads.RewardedVideoAdRewardedEvent("Item_Store");
        g.Host.Run(3f);
        Assert.Equal(before + 30, g.Data.data.coins);
        Assert.Equal(2, g.Data.Prefs.GetInt("video_tier"));
        AssertLit(g, 2);
    }

    /// <summary>
    /// The returned list stays live: the handlers keep adding to it in the order the events fire,
    /// so it must be hooked up before the video starts and can be cleared between two videos. The
    /// reward entry also carries its placement name.
    /// </summary>
    private static List<string> Record(IAdNetwork n)
    {
        var seen = new List<string>();
        n.RewardedVideoAdOpened += () => seen.Add("opened");
        n.RewardedVideoAdStarted += () => seen.Add("started");
        n.RewardedVideoAdEnded += () => seen.Add("ended");
        n.RewardedVideoAdRewarded += p => seen.Add("rewarded " + p);
        n.RewardedVideoAdClosed += () => seen.Add("closed");
        n.RewardedVideoAdShowFailed += _ => seen.Add("failed");
        return seen;
    }

    /// <summary>
    /// Closes the video at once, part way through, and 0.1 s before the countdown would end.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(2.5f)]
    [InlineData(LocalAdNetwork.VideoSeconds - 0.1f)]
    public void Closing_the_video_before_its_countdown_ends_pays_nothing(float after)
    {
        using var g = new TestGame(bestLevel: 5);
        var seen = Record(Ads.Network!);
        OpenStore(g);
        var before = g.Data.data.coins;
        WatchStoreVideo(g, 1, after);
        g.Host.Run(3f);
        // Neither "ended" nor "rewarded" may appear, so the coins are withheld because no reward
        // was raised, not because it came late.
        Assert.Equal(["opened", "started", "closed"], seen);
        Assert.Equal(before, g.Data.data.coins);
        Assert.False(Overlay(g).ActiveSelf);
        // Nothing is under way any more, so the pause save is back on; the offer has not moved.
        Assert.Equal(AdsManager.RewardedType.NONE, Ads.rewardedType);
        AssertLit(g, 1);

        // The network is ready again, and a video watched through pays.
        seen.Clear();
        WatchStoreVideo(g, 1);
        g.Host.Run(2f);
        Assert.Equal(["opened", "started", "ended", "rewarded Item_Store", "closed"], seen);
        Assert.Equal(before + 30, g.Data.data.coins);
    }

    [Fact]
    public void The_video_shows_a_fact_over_the_popups_takes_every_press_and_stands_still_while_paused()
    {
        using var g = new TestGame(bestLevel: 5);
        OpenStore(g);
        Press(g, Store(g).Find("Content/Video/1")!);
        var overlay = Overlay(g);
        // Being the last child of the UI puts the ads layer after the popups.
        Assert.Equal(overlay.Parent, g.UI.Owner.Children[^1]);
        Assert.False(string.IsNullOrWhiteSpace(overlay.Find("Card/Fact")!.GetComponent<TextLabel>()!.Text));
        Assert.Equal(g.Data.Lang("_ad_reward_in").Replace("{0}", "5", StringComparison.Ordinal), overlay.Find("Card/Status/Text")!.GetComponent<TextLabel>()!.Text);
        // The store's close control lies under the backdrop.
        var storeClose = Store(g).Find("Close")!;
        Assert.NotEqual(storeClose.GetComponent<UiButton>(), g.Scene.ButtonAt(new Vector2(storeClose.Position.X, storeClose.Position.Y)));

        // 2.2 s of a five-second countdown leaves 2.8 s, shown rounded up as 3. The 10 s run while
        // paused must not count; had they done so, the timer would be over. The later 3.1 s bring
        // the total to 5.3 s, past the end.
        g.Host.Run(2.2f);
        g.Host.Pause(true);
        g.Host.Run(10f);
        g.Host.Pause(false);
        Assert.Equal(AdsManager.RewardedType.ADD, Ads.rewardedType);
        Assert.Equal("3", overlay.Find("Timer/Text")!.GetComponent<TextLabel>()!.Text);
        g.Host.Run(3.1f);
        Assert.Equal(g.Data.Lang("_ad_reward_ready"), overlay.Find("Card/Status/Text")!.GetComponent<TextLabel>()!.Text);
        Assert.False(overlay.Child("Timer")!.ActiveSelf);
    }

    /// <summary>
    /// Three separate causes of failure: a stored preference, a switch in the settings file, and a
    /// key that is not accepted. All must end in the same way for the player.
    /// </summary>
    public enum Failure { Preference, DataFolderSetting, BadKey }

    [Theory]
    [InlineData(Failure.Preference)]
    [InlineData(Failure.DataFolderSetting)]
    [InlineData(Failure.BadKey)]
    public void A_video_that_cannot_be_shown_opens_VideoError_and_pays_nothing(Failure failure)
    {
        var dir = Directory.CreateTempSubdirectory("vorkana-ads-").FullName;
        try
        {
            if (failure == Failure.DataFolderSetting)
            {
                File.WriteAllText(Path.Combine(dir, AdSettings.FileName), """{ "appKey": "0123456ab", "ads_fail": true }""");
            }
            if (failure == Failure.BadKey)
            {
                File.WriteAllText(Path.Combine(dir, AdSettings.FileName), """{ "appKey": "NOT-A-KEY" }""");
            }
            // The settings file has to be in the folder before the game is built on it, while the
            // preference can be set only once the game exists.
            using var g = new TestGame(bestLevel: 5, dataDir: dir);
            if (failure == Failure.Preference)
            {
                g.Data.Prefs.SetInt("ads_fail", 1);
            }
            var seen = Record(Ads.Network!);
            Assert.False(Ads.isRewardedVideoAvailable());
            OpenStore(g);
            var before = g.Data.data.coins;
            Press(g, Store(g).Find("Content/Video/1")!);
            g.Step();
            // A lone "failed" shows that the video was refused before it opened.
            Assert.Equal(["failed"], seen);
            Assert.True(g.UI.IsShowing("VideoError"));
            Assert.False(Overlay(g).ActiveSelf);
            Assert.Equal(AdsManager.RewardedType.NONE, Ads.rewardedType);
            g.Host.Run(2f);
            Assert.Equal(before, g.Data.data.coins);
            // Falls back to 1 when nothing is stored, so this passes whether the tier was left
            // unwritten or still stands at the first.
            Assert.Equal(1, g.Data.Prefs.GetInt("video_tier", 1));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_application_key_is_read_from_the_settings_and_never_logged()
    {
        using var g = new TestGame(bestLevel: 5);
        Assert.True(Ads.isRewardedVideoAvailable());
        // Proves that the key was found and that the log does speak of it; without this the next
        // check would also pass on an empty log.
        Assert.Contains(g.Logged, l => l.Contains("application key found", StringComparison.Ordinal));
        Assert.DoesNotContain(g.Logged, l => l.Contains("7d4f2a91c", StringComparison.Ordinal));
    }

    [Fact]
    public void The_banner_takes_each_new_language_at_once()
    {
        using var g = new TestGame(bestLevel: 5);
        // Just past the two seconds the banner waits before it comes up.
        g.Host.Run(2.1f);
        var text = g.Scene.Find("/Canvas/UI/Ads/Banner/Text")!.GetComponent<TextLabel>()!;
        Assert.True(Ads.BannerShown);
        var keys = new[] { "_ad_banner_1", "_ad_banner_2", "_ad_banner_3" };
        // Finds which of the three lines is on show, as the test does not choose it. Single throws
        // if none matches, or if two lines share a text.
        var line = keys.Single(k => g.Data.Lang(k) == text.Text);

        // The in-game settings' language button, pressed as a player would, with the banner in view.
        g.UI.OpenPopup("PlaySettings");
        g.Host.Run(0.3f);
        var button = g.UI.GetPopUp("PlaySettings")!.Find("Lang/Button")!;
        // The button steps through the languages one press at a time, so this list must keep the
        // button's own order.
        foreach (var lang in new[] { "es", "fr", "de", "it", "pt", "en" })
        {
            Press(g, button);
            Assert.Equal(lang, g.Data.GetLang());
            Assert.True(Ads.BannerShown);
            // Compared with the same line in that language's own table: the banner must change its
            // language without switching to another line.
            Assert.Equal(g.Data.langs.Single(t => t.code == lang).Find(line), text.Text);
        }
    }

    [Fact]
    public void The_banner_shows_only_in_a_game_and_leaving_the_game_hides_it()
    {
        using var g = new TestGame(bestLevel: 5, play: false);
        var banner = g.Scene.Find("/Canvas/UI/Ads/Banner")!;
        // Asked for straight from the menu, where the request must have no effect.
        Ads.DisplayBanner();
        g.Step();
        Assert.False(banner.ActiveInHierarchy);

        // A new game: the banner comes 2 s after the start popup closes.
        g.UI.Play();
        g.Host.Run(1f);
        g.Queue.Generate(0);
        // 1.5 s after the Generate call is still short of the two-second wait; the 0.6 s further
        // down makes it 2.1 s.
        g.Host.Run(1.5f);
        Assert.Equal(State.GAME, g.UI.state);
        Assert.False(banner.ActiveInHierarchy);
        g.Host.Run(0.6f);
        Assert.True(banner.ActiveInHierarchy);
        Assert.True(Ads.BannerShown);

        // It lies at the very foot of the canvas, under the booster bar, covering none of it.
        var strip = banner.Child("Strip")!;
        var half = strip.GetComponent<UiImage>()!.Size.Y / 2f;
        // Positions are measured from the canvas centre, so the strip's lower edge must sit at
        // minus half the canvas height, give or take one unit.
        Assert.Equal(-Scene.CanvasHeight / 2f, strip.Position.Y - half, 1f);
        var hammer = g.UI.hammer!.Find("Hammer/Button")!.GetComponent<UiButton>()!;
        hammer.Interactable = true;
        Assert.True(hammer.Owner.Position.Y - hammer.HitSize.Y / 2f >= strip.Position.Y + half, "the banner covers the booster bar");
        // Probes 5 units inside the lower edge of the hammer's hit area, the part nearest the
        // banner, where an overlap would first steal a press.
        Assert.Equal(hammer, g.Scene.ButtonAt(new Vector2(hammer.Owner.Position.X, hammer.Owner.Position.Y - hammer.HitSize.Y / 2f + 5f)));

        g.UI.Exit();
        g.Step();
        Assert.False(banner.ActiveInHierarchy);
        Ads.DisplayBanner();
        Assert.False(banner.ActiveInHierarchy);

        // A request that arrives after the player has left shows nothing.
        g.Data.data.highScore = 500;
        g.UI.Play();
        g.Host.Run(1f);
        g.UI.Exit();
        // The player left 1 s into the game, so these 3 s carry time past the moment the banner
        // was due, now with the menu showing.
        g.Host.Run(3f);
        Assert.Equal(State.MENU, g.UI.state);
        Assert.False(banner.ActiveInHierarchy);
    }
}
