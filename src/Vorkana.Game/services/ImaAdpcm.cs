namespace Vorkana.Game.Services;

/// <summary>
/// IMA ADPCM, one channel at a time: each 16-bit sample as a 4-bit step from a predictor whose
/// step size adapts to the signal. The encoder follows the decoder's own predictor, so its error
/// never builds up; a block starts again from a stored predictor and step index.
/// </summary>
internal static class ImaAdpcm
{
    public const int MaxIndex = 88;

    private static ReadOnlySpan<short> Steps =>
    [
        7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45, 50, 55, 60, 66,
        73, 80, 88, 97, 107, 118, 130, 143, 157, 173, 190, 209, 230, 253, 279, 307, 337, 371, 408,
        449, 494, 544, 598, 658, 724, 796, 876, 963, 1060, 1166, 1282, 1411, 1552, 1707, 1878, 2066,
        2272, 2499, 2749, 3024, 3327, 3660, 4026, 4428, 4871, 5358, 5894, 6484, 7132, 7845, 8630,
        9493, 10442, 11487, 12635, 13899, 15289, 16818, 18500, 20350, 22385, 24623, 27086, 29794, 32767,
    ];

    private static ReadOnlySpan<sbyte> IndexSteps => [-1, -1, -1, -1, 2, 4, 6, 8, -1, -1, -1, -1, 2, 4, 6, 8];

    /// <summary>Each step index's signed step for each nibble, and the index after it: decoding is two look-ups a sample.</summary>
    private static readonly int[] Diffs = BuildDiffs();

    private static readonly byte[] NextIndex = BuildNextIndex();

    /// <summary>The next sample from its nibble, moving the predictor and step index on.</summary>
    /// <remarks>Inlined: the music's decoder calls it twice a frame, and a call keeps both states in memory.</remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static int Decode(ref int predictor, ref int index, int nibble)
    {
        var k = index << 4 | nibble;
        predictor = Math.Clamp(predictor + Diffs[k], short.MinValue, short.MaxValue);
        index = NextIndex[k];
        return predictor;
    }

    /// <summary>The nibble that brings the predictor nearest <paramref name="sample"/>, moving the state on as the decoder will.</summary>
    public static int Encode(ref int predictor, ref int index, int sample)
    {
        int step = Steps[index];
        var delta = sample - predictor;
        var nibble = 0;
        if (delta < 0)
        {
            nibble = 8;
            delta = -delta;
        }
        if (delta >= step)
        {
            nibble |= 4;
            delta -= step;
        }
        step >>= 1;
        if (delta >= step)
        {
            nibble |= 2;
            delta -= step;
        }
        step >>= 1;
        if (delta >= step)
        {
            nibble |= 1;
        }
        Decode(ref predictor, ref index, nibble);
        return nibble;
    }

    private static int[] BuildDiffs()
    {
        var diffs = new int[(MaxIndex + 1) * 16];
        for (var i = 0; i <= MaxIndex; i++)
        {
            for (var nibble = 0; nibble < 16; nibble++)
            {
                var step = Steps[i];
                var diff = step >> 3;
                if ((nibble & 4) != 0)
                {
                    diff += step;
                }
                if ((nibble & 2) != 0)
                {
                    diff += step >> 1;
                }
                if ((nibble & 1) != 0)
                {
                    diff += step >> 2;
                }
                diffs[i << 4 | nibble] = (nibble & 8) != 0 ? -diff : diff;
            }
        }
        return diffs;
    }

    private static byte[] BuildNextIndex()
    {
        var next = new byte[(MaxIndex + 1) * 16];
        for (var i = 0; i <= MaxIndex; i++)
        {
            for (var nibble = 0; nibble < 16; nibble++)
            {
                next[i << 4 | nibble] = (byte)Math.Clamp(i + IndexSteps[nibble], 0, MaxIndex);
            }
        }
        return next;
    }
}
