namespace Vorkana.Game.Platform;

/// <summary>The one source of every random draw, so a seed gives a reproducible game.</summary>
public sealed class GameRandom
{
    private Random random;

    public GameRandom(int? seed = null)
    {
        Seed = seed ?? Random.Shared.Next();
        random = For(Seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        random = For(seed);
    }

    /// <summary>
    /// Draws from <paramref name="seed"/>'s stream until <see cref="Return"/>; the stream set aside
    /// goes on from where it stopped, so a game played meanwhile does not change the others' tiles.
    /// Borrowing again while borrowed only starts the new stream.
    /// </summary>
    public void Borrow(int seed)
    {
        aside ??= (random, Seed);
        Seed = seed;
        random = For(seed);
    }

    /// <summary>Goes back to the stream set aside by <see cref="Borrow"/>, if any.</summary>
    public void Return()
    {
        if (aside is { } kept)
        {
            (random, Seed) = kept;
            aside = null;
        }
    }

    private (Random Random, int Seed)? aside;

    /// <summary>
    /// Seeds from 0 keep the games they always gave. <see cref="Random"/> would give a negative
    /// seed its size's game, and int.MaxValue seed 0's, so those get a generator of their own.
    /// </summary>
    private static Random For(int seed) => seed is >= 0 and < int.MaxValue ? new Random(seed) : new MixedRandom(seed);

    /// <summary>A uniform integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    public float Value() => (float)random.NextDouble();
}
