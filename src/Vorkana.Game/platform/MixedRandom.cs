namespace Vorkana.Game.Platform;

/// <summary>
/// A seeded generator for the seeds <see cref="Random"/> cannot tell apart: it reads a seed by its
/// size alone, so -N plays N's game, and int.MaxValue wraps round to 0's. SplitMix64 over all 32
/// bits of the seed, so every seed is a stream of its own.
/// </summary>
internal sealed class MixedRandom(int seed) : Random
{
    // Tagged, so no seed's stream starts where an untagged 64-bit state would.
    private ulong state = (uint)seed ^ 0x5EED_0000_0000_0000UL;

    public override int Next() => Next(0, int.MaxValue);

    public override int Next(int maxValue) => Next(0, maxValue);

    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        var range = (uint)(maxValue - minValue);
        if (range == 0)
        {
            return minValue;
        }
        // Lemire's bounded draw: the low part's rejection keeps every value equally likely.
        var product = (ulong)(uint)(Step() >> 32) * range;
        if ((uint)product < range)
        {
            var threshold = (uint)-range % range;
            while ((uint)product < threshold)
            {
                product = (ulong)(uint)(Step() >> 32) * range;
            }
        }
        return (int)(minValue + (long)(product >> 32));
    }

    public override double NextDouble() => (Step() >> 11) * (1.0 / (1UL << 53));

    protected override double Sample() => NextDouble();

    private ulong Step()
    {
        var z = state += 0x9E37_79B9_7F4A_7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58_476D_1CE4_E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D0_49BB_1331_11EBUL;
        return z ^ (z >> 31);
    }
}
