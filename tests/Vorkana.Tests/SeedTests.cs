/*
 * Pins down that a seed decides the game: known seeds keep their tile queues, different seeds
 * differ, and GameRandom copes with negative seeds. Queue turns a seed into a string of thirty
 * tiles, which the first two tests compare; the last one draws from GameRandom directly.
 */
using Vorkana.Game.Platform;

namespace Vorkana.Tests;

public class SeedTests
{
    /// <summary>The first thirty new tiles of a game from <paramref name="seed"/>, with every level open.</summary>
    private static string Queue(int seed)
    {
        using var g = new TestGame(seed: seed, bestLevel: 9);
        // Each Move brings a new tile into slot 1, so reading that slot after each call lists the
        // tiles in order.
        return string.Concat(Enumerable.Range(0, 30).Select(_ => { g.Queue.Move(); return g.Queue.next[1]; }));
    }

    [Theory]
    // What these seeds always played: the bench figures and the tests' boards come from them.
    [InlineData(1, "135433614122654245561135252564")]
    [InlineData(7, "641351666363163536154233161355")]
    [InlineData(42, "114225425224232415431155415165")]
    [InlineData(0, "554246362234361665256615465412")]
    public void Positive_seeds_play_the_games_they_always_played(int seed, string queue) =>
        Assert.Equal(queue, Queue(seed));

    [Fact]
    public void Every_seed_plays_a_game_of_its_own_whatever_its_sign()
    {
        // Holds pairs that differ only in sign, and int.MinValue, which has no positive
        // counterpart in an int.
        int[] seeds = [1, -1, 7, -7, 0, int.MaxValue, int.MinValue, -int.MaxValue];
        var queues = seeds.ToDictionary(s => s, Queue);
        foreach (var a in seeds)
        {
            foreach (var b in seeds.Where(b => b > a))
            {
                Assert.True(queues[a] != queues[b], $"seeds {a} and {b} both play {queues[a]}");
            }
            Assert.Equal(queues[a], Queue(a));
        }
    }

    [Fact]
    public void A_negative_seed_draws_evenly_over_the_whole_range()
    {
        var random = new GameRandom(-5);
        var counts = new int[6];
        for (var i = 0; i < 60000; i++)
        {
            counts[random.Range(0, 6)]++;
        }
        // 10000 draws are expected per number, give or take 6 percent.
        Assert.All(counts, n => Assert.InRange(n, 9400, 10600));
        Assert.All(Enumerable.Range(0, 1000).Select(_ => random.Range(-3f, 2f)), v => Assert.InRange(v, -3f, 2f));
        Assert.Equal(int.MinValue, new GameRandom(int.MinValue).Range(int.MinValue, int.MinValue + 1));
    }
}
