/*
 * Tests the two upcoming tiles: which levels are drawn, how a game starts, how a drop moves the
 * queue on, and how the range rises. The queue keeps its levels in next and the tiles that show
 * them in items, index 0 being the tile to drop and index 1 the newly drawn one, and several tests
 * check that both lists agree. From best level four a new game leaves the queue empty until a
 * choice is made in the Start popup. OpenStart and Choose take a test through that step, and the
 * paid choices also touch coins, sounds and reports.
 */
using Vorkana.Game.Platform;
using Vorkana.Game.Services;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

public class QueueTests
{
    /// <summary>Draws many new tiles and counts each level.</summary>
    private static Dictionary<int, int> Draws(TestGame g, int count)
    {
        var seen = new Dictionary<int, int>();
        for (var i = 0; i < count; i++)
        {
            // Move shifts the queue and draws a new tile into index 1, so that entry is the fresh
            // draw.
            g.Queue.Move();
            g.Step();
            var b = g.Queue.next[1];
            seen[b] = seen.GetValueOrDefault(b) + 1;
        }
        return seen;
    }

    [Theory]
    [InlineData(0, new[] { 1 })]
    [InlineData(1, new[] { 1 })]
    [InlineData(2, new[] { 1, 2 })]
    [InlineData(3, new[] { 1, 2, 3 })]
    [InlineData(9, new[] { 1, 2, 3, 4, 5, 6 })]
    public void New_draws_follow_the_range_clamped_to_the_best_level(int best, int[] levels)
    {
        // The fixed seed makes the 6000 draws the same on each run, so the shares checked below
        // cannot fail by chance.
        using var g = new TestGame(seed: 7, bestLevel: best);
        var seen = Draws(g, 6000);
        Assert.Equal(levels, seen.Keys.Order());
        if (best == 2)
        {
            // Everything above the best level is replaced by it: 1 in 1/6, 2 in 5/6.
            Assert.InRange(seen[1] / 6000.0, 0.14, 0.19);
        }
        if (best == 9)
        {
            // Nothing is clamped at best level 9, so the six levels of the range are equally
            // likely: 1/6 is about 0.167, within the limits.
            Assert.All(seen.Values, n => Assert.InRange(n / 6000.0, 0.14, 0.19));
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_queue()
    {
        // Builds a new game for each call, so the seed is the one thing that differs between the
        // runs.
        int[] Run(int seed)
        {
            using var g = new TestGame(seed: seed, bestLevel: 9);
            return [.. Enumerable.Range(0, 30).Select(_ => { g.Queue.Move(); return g.Queue.next[1]; })];
        }
        Assert.Equal(Run(42), Run(42));
        // Without this, a queue that ignored its seed would pass the line above.
        Assert.NotEqual(Run(42), Run(43));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Early_games_start_with_two_hydrogens_and_open_input_after_a_second(int best)
    {
        using var g = new TestGame(bestLevel: best);
        g.UI.Restart();
        Assert.Equal([1, 1], g.Queue.next);
        Assert.True(g.Game.dragBlocked);
        Assert.Equal(State.PREGAME, g.UI.state);
        // 0.95 s is just short of the second and the next 0.1 s pass it, which pins the moment the
        // input opens.
        g.Host.Run(0.95f);
        Assert.True(g.Game.dragBlocked);
        g.Host.Run(0.1f);
        Assert.False(g.Game.dragBlocked);
        Assert.Equal(State.GAME, g.UI.state);
    }

    [Fact]
    public void From_best_level_four_a_new_game_asks_for_a_start_after_three_quarters_of_a_second()
    {
        using var g = new TestGame(bestLevel: 4);
        g.UI.Restart();
        // No tiles are drawn until the player has chosen how to start.
        Assert.Empty(g.Queue.next);
        // 0.7 s and then 0.8 s enclose the three quarters of a second.
        g.Host.Run(0.7f);
        Assert.False(g.UI.GetPopUp("Start")!.ActiveSelf);
        g.Host.Run(0.1f);
        Assert.True(g.UI.GetPopUp("Start")!.ActiveSelf);
        Assert.True(g.Game.dragBlocked);

        g.UI.GetPopUp("Start")!.Find("Free")!.GetComponent<Vorkana.Game.Platform.UiButton>()!.Click();
        Assert.False(g.UI.IsShowing("Start"));
        // The free start gives a hydrogen first, then one of the five lowest levels.
        Assert.Equal(1, g.Queue.next[0]);
        Assert.InRange(g.Queue.next[1], 1, 5);
        Assert.False(g.Game.dragBlocked);
        Assert.Equal(2, g.Queue.items.Count);
    }

    [Fact]
    public void A_drop_moves_the_small_tile_up_and_shows_a_new_one()
    {
        using var g = new TestGame(bestLevel: 9);
        // Remembered before the drop, to show that the same object moves up and is not replaced by
        // a copy.
        var second = g.Queue.items[1];
        var level = g.Queue.next[1];
        g.Tap(0);
        Assert.Same(second, g.Queue.items[0]);
        Assert.Equal(level, g.Queue.next[0]);
        Assert.Equal(2, g.Queue.next.Count);
        // Enough time for the move and the growth to finish, so exact positions and sizes can be
        // compared.
        g.Host.Run(0.2f);
        Assert.Equal(g.Queue.firstPos.LocalPosition, second.LocalPosition);
        Assert.Equal(g.Queue.firstSize, second.LocalScale);
        Assert.Equal(g.Queue.secSize, g.Queue.items[1].LocalScale);
        Assert.Equal(g.Queue.next[1], g.Queue.items[1].GetComponent<ItemUI>()!.level);
        // The dropped tile must have left the queue's children; otherwise they would pile up with
        // each drop.
        Assert.Equal(2, g.Queue.Owner.Children.Count(c => c.Name == "ItemUI"));
    }

    [Theory]
    [InlineData(20, 1, 1, 3, 9, 3, 9)]
    [InlineData(20, 1, 3, 1, 3, 9, 9)]
    [InlineData(20, 1, 1, 1, 9, 9, 9)]
    [InlineData(20, 1, 2, 3, 2, 3, 9)]
    [InlineData(25, 9, 9, 9, 14, 14, 14)]
    [InlineData(25, 9, 14, 9, 14, 14, 14)]
    public void Upgrade_lifts_the_range_and_the_queued_low_tiles(int level, int min, int first, int second, int newFirst, int newSecond, int newMin)
    {
        // In these rows the new lowest level is the reached level minus 11: 20 gives 9 and 25
        // gives 14. In the row with 2 and 3 queued, both stay although they are below 9, because
        // the old lowest level was 1.
        using var g = new TestGame(bestLevel: 30);
        g.Data.Level = level;
        g.Queue.min = min;
        g.Queue.next[0] = first;
        g.Queue.next[1] = second;
        // The tiles are set by hand to match next, since writing to the list does not change what
        // they show.
        g.Queue.items[0].GetComponent<ItemUI>()!.SetItem(first);
        g.Queue.items[1].GetComponent<ItemUI>()!.SetItem(second);
        g.Queue.Upgrade();
        // Only a tile at the old lowest level is lifted; one already at the new lowest stays as it is.
        Assert.Equal([newFirst, newSecond], g.Queue.next);
        // The range keeps its width: its top is the lowest level plus 5.
        Assert.Equal((newMin, newMin + 5), (g.Queue.min, g.Queue.max));
        Assert.Equal([newFirst, newSecond], g.Queue.items.Select(i => i.GetComponent<ItemUI>()!.level));
    }

    /// <summary>
    /// Choice 0 is the free button; 1 to 4 are the paid elements.
    /// </summary>
    private static void Choose(TestGame g, int choice) =>
        g.UI.GetPopUp("Start")!.Find(choice == 0 ? "Free" : $"{choice}/Element/Button")!.GetComponent<UiButton>()!.Click();

    private static void OpenStart(TestGame g)
    {
        // The popup appears 0.75 s after a restart, so 0.8 s is enough.
        g.UI.Restart();
        g.Host.Run(0.8f);
        Assert.True(g.UI.IsShowing("Start"));
    }

    /// <summary>A paid start, taken many times over: the chosen element first, then a tile from the five lowest of the new range.</summary>
    [Theory]
    [InlineData(20, 1, 17, 6, 11, "_start_1")]
    [InlineData(20, 2, 18, 7, 12, "_start_2")]
    [InlineData(20, 3, 19, 8, 13, "_start_3")]
    [InlineData(20, 4, 20, 9, 14, "_start_4")]
    [InlineData(4, 1, 1, 1, 6, "_start_1")]
    [InlineData(4, 4, 4, 1, 6, "_start_4")]
    public void A_paid_start_drops_its_element_first_and_draws_from_a_range_below_it(int best, int choice, int first, int min, int max, string key)
    {
        // The chosen element is best - 4 + choice, and the range starts 11 below it but not under
        // 1. Best 20 with choice 1 gives 17 and a range from 6 to 11; best 4 with choice 4 gives
        // 4, and 4 - 11 is raised to 1.
        using var g = new TestGame(bestLevel: best);
        g.Data.Coins = 100000;
        var price = g.Data.GetProductPrice(key);
        var seconds = new HashSet<int>();
        // The second tile is random, so 40 starts are made to meet all five possible levels; if
        // they are equally likely, a given one is missed with a chance of 0.8^40, about 0.01 %.
        for (var i = 0; i < 40; i++)
        {
            OpenStart(g);
            var popup = g.UI.GetPopUp("Start")!;
            // The four choices show the best element and the three below it, each with its price.
            Assert.Equal(Enumerable.Range(best - 3, 4), Enumerable.Range(1, 4).Select(c => popup.Find($"{c}/Element/Button/Item")!.GetComponent<ItemUI>()!.level));
            Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), popup.Find($"{choice}/Price/Text")!.GetComponent<TextLabel>()!.Text);
            var coins = g.Data.data.coins;
            g.Sound.Played.Clear();
            // The reports are reached through a static instance, so they are emptied before each
            // choice to count this purchase alone.
            NetworkManager.THIS!.Reports.Clear();

            Choose(g, choice);

            Assert.False(g.UI.IsShowing("Start"));
            Assert.Equal(first, g.Queue.next[0]);
            Assert.Equal((min, max), (g.Queue.min, g.Queue.max));
            seconds.Add(g.Queue.next[1]);
            Assert.Equal(g.Queue.next, g.Queue.items.Select(t => t.GetComponent<ItemUI>()!.level));
            Assert.Equal(coins - price, g.Data.data.coins);
            Assert.Contains("Booster", g.Sound.Played);
            Assert.Equal([("event soft_purchase", key, 0d)], NetworkManager.THIS!.Reports.Where(r => r.what == "event soft_purchase"));
            // The game counts as having reached the chosen element.
            Assert.Equal(first, g.Data.Level);
            Assert.Equal((State.GAME, false), (g.UI.state, g.Game.dragBlocked));
        }
        // The top of the range is left out: from 6 to 11, the second tile is one of 6 to 10.
        Assert.Equal(Enumerable.Range(min, 5), seconds.Order());
    }

    [Theory]
    [InlineData(1, -1)]
    [InlineData(2, -1)]
    [InlineData(3, -1)]
    [InlineData(4, -1)]
    [InlineData(4, 0)]
    public void A_paid_start_short_of_coins_opens_the_store_over_the_choice_and_charges_nothing(int choice, int spare)
    {
        using var g = new TestGame(bestLevel: 20);
        // Assigning Coins adds, so taking off the current balance first leaves the price plus
        // spare: one coin short for -1, the exact price for 0.
        g.Data.Coins = -g.Data.Coins + g.Data.GetProductPrice($"_start_{choice}") + spare;
        g.Host.Run(1.1f);
        OpenStart(g);
        var coins = g.Data.data.coins;
        g.Sound.Played.Clear();
        NetworkManager.THIS!.Reports.Clear();

        Choose(g, choice);

        if (spare == 0)
        {
            // Exactly the price is enough.
            Assert.Equal(0, g.Data.data.coins);
            Assert.False(g.UI.IsShowing("Store"));
            return;
        }
        Assert.True(g.UI.IsShowing("Store"));
        // The choice stays open beneath the store, so the player returns to it after closing the
        // store.
        Assert.Equal(["Start", "Store"], g.UI.openedPopups.Select(p => p.Name));
        Assert.Equal(coins, g.Data.data.coins);
        // The refused start leaves no trace: no tiles, no level reached, no sound and no report.
        Assert.Empty(g.Queue.next);
        Assert.Equal(0, g.Data.Level);
        Assert.DoesNotContain("Booster", g.Sound.Played);
        Assert.DoesNotContain(NetworkManager.THIS!.Reports, r => r.what == "event soft_purchase");
        Assert.True(g.Game.dragBlocked);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void A_start_choice_outside_zero_to_four_changes_nothing(int choice)
    {
        using var g = new TestGame(bestLevel: 20);
        // A copy, because next is the live list and would be compared with itself.
        var before = g.Queue.next.ToArray();
        // Called directly, as the popup has no button for these numbers.
        g.Queue.Generate(choice);
        Assert.Equal(before, g.Queue.next);
    }
}
