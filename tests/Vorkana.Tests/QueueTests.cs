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
            Assert.All(seen.Values, n => Assert.InRange(n / 6000.0, 0.14, 0.19));
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_queue()
    {
        int[] Run(int seed)
        {
            using var g = new TestGame(seed: seed, bestLevel: 9);
            return [.. Enumerable.Range(0, 30).Select(_ => { g.Queue.Move(); return g.Queue.next[1]; })];
        }
        Assert.Equal(Run(42), Run(42));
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
        Assert.Empty(g.Queue.next);
        g.Host.Run(0.7f);
        Assert.False(g.UI.GetPopUp("Start")!.ActiveSelf);
        g.Host.Run(0.1f);
        Assert.True(g.UI.GetPopUp("Start")!.ActiveSelf);
        Assert.True(g.Game.dragBlocked);

        g.UI.GetPopUp("Start")!.Find("Free")!.GetComponent<Vorkana.Game.Platform.UiButton>()!.Click();
        Assert.False(g.UI.IsShowing("Start"));
        Assert.Equal(1, g.Queue.next[0]);
        Assert.InRange(g.Queue.next[1], 1, 5);
        Assert.False(g.Game.dragBlocked);
        Assert.Equal(2, g.Queue.items.Count);
    }

    [Fact]
    public void A_drop_moves_the_small_tile_up_and_shows_a_new_one()
    {
        using var g = new TestGame(bestLevel: 9);
        var second = g.Queue.items[1];
        var level = g.Queue.next[1];
        g.Tap(0);
        Assert.Same(second, g.Queue.items[0]);
        Assert.Equal(level, g.Queue.next[0]);
        Assert.Equal(2, g.Queue.next.Count);
        g.Host.Run(0.2f);
        Assert.Equal(g.Queue.firstPos.LocalPosition, second.LocalPosition);
        Assert.Equal(g.Queue.firstSize, second.LocalScale);
        Assert.Equal(g.Queue.secSize, g.Queue.items[1].LocalScale);
        Assert.Equal(g.Queue.next[1], g.Queue.items[1].GetComponent<ItemUI>()!.level);
        Assert.Equal(2, g.Queue.Owner.Children.Count(c => c.Name == "ItemUI"));
    }

    [Fact]
    public void Upgrade_lifts_the_range_and_the_queued_low_tiles()
    {
        using var g = new TestGame(bestLevel: 30);
        g.Data.Level = 20;
        g.Queue.min = 1;
        g.Queue.next[0] = 1;
        g.Queue.next[1] = 3;
        g.Queue.Upgrade();
        Assert.Equal([9, 3], g.Queue.next);
        Assert.Equal((9, 14), (g.Queue.min, g.Queue.max));
        Assert.Equal(9, g.Queue.items[0].GetComponent<ItemUI>()!.level);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void A_start_choice_outside_zero_to_four_changes_nothing(int choice)
    {
        using var g = new TestGame(bestLevel: 20);
        var before = g.Queue.next.ToArray();
        g.Queue.Generate(choice);
        Assert.Equal(before, g.Queue.next);
    }
}
