/*
 * Drives the economy of a game through g.Data and checks what comes out: stored bests, coin
 * balance, sounds and reports. A test builds its own TestGame, writes a score, level or coin
 * amount, then reads back g.Data and, where needed, the report list reached through the static
 * NetworkManager.THIS. Tests that compare reports exactly clear that list after the setup, so only
 * the write under test counts. Granted coins are paid by game time, so the clock has to be
 * advanced before the balance is read.
 */
using System.Numerics;
using Vorkana.Game.Services;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

public class EconomyTests
{
    /// <summary>
    /// Keeps just the ids of achievement reports, in the order they were made, so leaderboard and
    /// event reports cannot disturb a comparison.
    /// </summary>
    private static List<string> Achievements(TestGame g) =>
        [.. NetworkManager.THIS!.Reports.Where(r => r.what == "achievement").Select(r => r.id)];

    /// <summary>
    /// The rows probe the edges of a window: 2000 + 117 = 2117 still reports achievement_3, while
    /// 2000 + 118 = 2118 reports nothing. The last row goes from 1000 straight to 2500, past that
    /// window, and earns nothing for having crossed it.
    /// </summary>
    [Theory]
    [InlineData(2000, 50, "achievement_3")]
    [InlineData(2000, 117, "achievement_3")]
    [InlineData(2000, 118, null)]
    [InlineData(5000, 1, "achievement_5")]
    [InlineData(250000, 199, "achievement_7")]
    [InlineData(500100, 99, "achievement_8")]
    [InlineData(1000, 1500, null)]
    public void A_new_best_score_inside_a_window_reports_its_achievement(int best, int gain, string? achievement)
    {
        using var g = new TestGame();
        // Writing Score adds to it, so this write brings the score to best and the later one to
        // best + gain.
        g.Data.Score = best;
        NetworkManager.THIS!.Reports.Clear();
        g.Data.Score = gain;
        Assert.Equal(best + gain, g.Data.data.highScore);
        // Comparing the whole list also catches a second achievement reported by the same write.
        Assert.Equal(achievement is null ? [] : [achievement], Achievements(g));
    }

    [Fact]
    public void Resetting_the_score_keeps_the_best()
    {
        using var g = new TestGame();
        g.Data.Score = 40;
        // Zero is a reset, not an addition of nothing, which would leave the score at 40. The 10
        // written afterwards counts from zero and stays under the best of 40.
        g.Data.Score = 0;
        Assert.Equal(0, g.Data.Score);
        Assert.Equal(40, g.Data.data.highScore);
        g.Data.Score = 10;
        Assert.Equal(10, g.Data.Score);
        Assert.Equal(40, g.Data.data.highScore);
    }

    /// <summary>
    /// In the row 60, 50 the element reached lies below the best, so the best stays 60 and no step
    /// is reported. The row 9, 10 earns two reports, and their order matters.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 2, new[] { "ftue 2" })]
    [InlineData(9, 10, 10, new[] { "ftue 10", "achievement_1" })]
    [InlineData(20, 25, 25, new[] { "achievement_4" })]
    [InlineData(60, 50, 60, new string[0])]
    [InlineData(117, 118, 118, new[] { "achievement_10" })]
    public void Reaching_a_new_best_element_reports_its_steps(int best, int reached, int newBest, string[] reports)
    {
        using var g = new TestGame(bestLevel: best);
        // Takes the game's own level back to zero, since a level only rises: the write below must
        // count as a rise even where it is under the best.
        g.Data.Level = 0;
        NetworkManager.THIS!.Reports.Clear();
        g.Data.Level = reached;
        Assert.Equal(reached, g.Data.Level);
        Assert.Equal(newBest, g.Data.data.level);
        // An ftue event carries its step in value and not in id, so it is rewritten as "ftue 10"
        // to fit in one list with the achievement ids. Leaderboard reports are left out here and
        // checked on their own below.
        var seen = NetworkManager.THIS!.Reports.Where(r => r.what != "leaderboard").Select(r => r.what == "event ftue" ? $"ftue {r.value}" : r.id);
        Assert.Equal(reports, seen);
        // The game's level is reported whenever it rises.
        Assert.Contains(("leaderboard", "elements", (double)reached), NetworkManager.THIS!.Reports);
    }

    /// <summary>
    /// A rebuilt game (no move to undo yet) or a game not yet in play raises its level without the unlock view,
    /// even when play begins at once after (as a continued game does).
    /// </summary>
    [Theory]
    [InlineData(State.GAME, 1, true)]
    [InlineData(State.GAME, 0, false)]
    [InlineData(State.PREGAME, 1, false)]
    [InlineData(State.MENU, 1, false)]
    public void A_new_element_shows_its_unlock_only_in_play_with_a_move_to_undo(State state, int snapshots, bool opens)
    {
        // The best is 30 and the level written is 9, so the unlock view depends on the game's own
        // level rising, not on a new best.
        using var g = new TestGame(bestLevel: 30);
        for (var i = 0; i < snapshots; i++)
        {
            g.Game.Snapshot();
        }
        // Written with the board blocked, then play goes on, as when a kept game is set up again.
        g.UI.state = state;
        g.Game.dragBlocked = true;
        g.Data.Level = 9;
        g.UI.state = State.GAME;
        g.Game.dragBlocked = false;
        // By now every row is in play and unblocked, so a view that judged the state only at this
        // point would open for PREGAME and MENU too. The state at the moment of the write has to
        // decide.
        g.Host.Run(0.5f);
        Assert.Equal(opens, g.UI.IsShowing("UnlockTile"));
        Assert.Equal(9, g.Data.Level);
    }

    [Fact]
    public void The_game_level_only_rises_until_reset()
    {
        using var g = new TestGame();
        g.Data.Level = 5;
        // A lower level is ignored, but 0 further down is taken as a reset. Neither touches the
        // stored best of 5.
        g.Data.Level = 3;
        Assert.Equal(5, g.Data.Level);
        g.Data.Level = 0;
        Assert.Equal(0, g.Data.Level);
        Assert.Equal(5, g.Data.data.level);
    }

    [Fact]
    public void Granted_coins_arrive_a_second_later_and_a_second_grant_replaces_the_pending_one()
    {
        using var g = new TestGame();
        var start = g.Data.Coins;
        g.Data.AddCoins(30);
        Assert.Contains("CoinsUnlocked", g.Sound.Played);
        g.Host.Run(0.5f);
        g.Data.AddCoins(50);
        // This is 1.05 s after the first grant but only 0.55 s after the second, so the first
        // grant's timer pays the 50 now pending. The replaced 30 is lost: the balance rises by 50,
        // not 80.
        g.Host.Run(0.55f);
        // The first credit pays what is pending then; the second finds nothing left.
        Assert.Equal(start + 50, g.Data.Coins);
        // Runs past 1.5 s, when the second grant's own timer is due, to show that the 50 is not
        // paid twice.
        g.Host.Run(1f);
        Assert.Equal(start + 50, g.Data.Coins);
        Assert.Equal(0, g.Data.coinsToAdd);
    }

    /// <summary>
    /// The grant's timeline, frame by frame: the balance moves at 1 s, the five coins leave 0.5 s apart by a tenth
    /// and land half a second later on the counter, the backdrop fades from 1 s, and the widget goes at 2 s.
    /// </summary>
    [Fact]
    public void Granted_coins_fly_one_after_another_onto_the_counter_and_are_credited_after_a_second()
    {
        using var g = new TestGame();
        var widget = g.UI.coinsAnimation!;
        var flight = widget.GetComponent<UICoins>()!;
        Assert.Equal(5, flight.coins.Count);
        var start = g.Data.Coins;
        g.Sound.Played.Clear();
        var t0 = g.Scene.Clock.Time;
        g.Data.AddCoins(30);
        Assert.True(widget.ActiveSelf);
        Assert.Equal(["CoinsUnlocked"], g.Sound.Played);
        Assert.True(flight.BG!.ActiveSelf);

        var landed = new List<double>();
        var left = new double[5];
        double credited = -1, bgGone = -1, hidden = -1;
        while (g.Scene.Clock.Time - t0 < 2.2)
        {
            // Counted before the step, so each collision sound the step adds gets that frame's
            // time, even if two coins land in the same frame.
            var before = g.Sound.Played.Count(n => n == "CoinsCollision");
            g.Step();
            var t = g.Scene.Clock.Time - t0;
            for (var i = before; i < g.Sound.Played.Count(n => n == "CoinsCollision"); i++)
            {
                landed.Add(t);
            }
            for (var i = 0; i < 5; i++)
            {
                // A zero in left means the coin has not been seen moving. It can't be mistaken for
                // a time, because t is read after a step and is above zero.
                if (left[i] == 0 && flight.coins[i].Position != flight.initPos[i])
                {
                    left[i] = t;
                }
            }
            if (credited < 0 && g.Data.Coins != start)
            {
                credited = t;
                // Checked at the first change of the balance, so the 30 must arrive in one piece
                // and not count up.
                Assert.Equal(start + 30, g.Data.Coins);
            }
            if (bgGone < 0 && !flight.BG.ActiveSelf)
            {
                bgGone = t;
            }
            if (hidden < 0 && !widget.ActiveSelf)
            {
                hidden = t;
            }
        }
        // A frame and a half, 0.025 s, is the tolerance. Coin 2, for example, must leave between
        // 0.7 and 0.725 s and land within 0.025 s of 1.2 s.
        const double frame = 1.5 / 60;
        Assert.All(Enumerable.Range(0, 5), i => Assert.InRange(left[i], 0.5 + 0.1 * i, 0.5 + 0.1 * i + frame));
        Assert.Equal(5, landed.Count);
        Assert.All(Enumerable.Range(0, 5), i => Assert.InRange(landed[i], 1.0 + 0.1 * i - frame, 1.0 + 0.1 * i + frame));
        Assert.All(flight.coins, c => Assert.Equal(Vector3.Zero, c.LocalScale));
        Assert.All(flight.coins, c => Assert.True(Vector3.Distance(flight.target.Position, c.Position) < 0.01f));
        Assert.InRange(credited, 1.0 - frame, 1.0 + frame);
        Assert.InRange(bgGone, 1.15 - frame, 1.15 + frame);
        Assert.InRange(hidden, 2.0 - frame, 2.0 + frame);
        Assert.Equal(0, g.Data.coinsToAdd);

        // The next grant flies again from the coins' own places.
        g.Data.AddCoins(10);
        // No frame has run since the grant, so AddCoins itself must put the coins back in place
        // and at full size.
        Assert.Equal(flight.initPos, flight.coins.Select(c => c.Position));
        Assert.All(flight.coins, c => Assert.Equal(Vector3.One, c.LocalScale));
    }

    /// <summary>
    /// The amount is the number after the dot. A code without a readable number pays 0 but is still
    /// reported as a purchase.
    /// </summary>
    [Theory]
    [InlineData("coins.1000", 1000)]
    [InlineData("coins.60000", 60000)]
    [InlineData("coins.bogus", 0)]
    public void A_coin_pack_pays_its_coins_and_is_reported(string code, int coins)
    {
        using var g = new TestGame();
        var start = g.Data.Coins;
        g.Data.Purchase(code);
        Assert.Equal(coins, g.Data.coinsToAdd);
        g.Host.Run(1.1f);
        Assert.Equal(start + coins, g.Data.Coins);
        Assert.Contains(("event purchase", code, 0d), NetworkManager.THIS!.Reports);
    }

    [Fact]
    public void Spending_more_than_the_balance_never_goes_below_zero_and_a_short_balance_opens_the_store_check()
    {
        using var g = new TestGame();
        // Writing Coins adds to the balance, so taking off what is there and adding 50 leaves
        // exactly 50, whatever the game started with.
        g.Data.Coins = -g.Data.Coins + 50;
        Assert.False(g.Data.HasCoins("_hammer"));
        Assert.True(g.Data.HasCoins("_forward"));
        // 50 - 80 would be -30; the balance stops at 0 and the spending sound still plays.
        g.Data.SpendCoins(80);
        Assert.Equal(0, g.Data.Coins);
        Assert.Contains("Cash", g.Sound.Played);
    }

    [Fact]
    public void A_missing_price_key_is_a_content_fault()
    {
        using var g = new TestGame();
        // Keys are case-sensitive: "_hammer" has a price, and "_HAMMER" throws instead of passing
        // as free.
        Assert.Throws<KeyNotFoundException>(() => g.Data.GetProductPrice("_HAMMER"));
    }

    [Fact]
    public void Every_price_key_the_game_asks_for_is_in_the_table()
    {
        using var g = new TestGame();
        var keys = new List<string> { "_hammer", "_swipe", "_back", "_forward", "_daily_bonus", "_ar" };
        keys.AddRange(Enumerable.Range(1, 4).Select(i => $"_start_{i}"));
        keys.AddRange(Enumerable.Range(1, 3).Select(i => $"_video_reward_{i}"));
        keys.AddRange(Enumerable.Range(0, 8).Select(i => $"_bg_{i}"));
        // The second argument of Range is a count, so this covers elements 8 to 17, whose keys are
        // their names in lower case.
        keys.AddRange(Enumerable.Range(8, 10).Select(l => "_" + g.Data.ElementName(l).ToLowerInvariant()));
        // A missing key throws inside the lookup, so the comparison itself only guards against a
        // negative price.
        Assert.All(keys, k => Assert.True(g.Data.GetProductPrice(k) >= 0, k));
    }
}
