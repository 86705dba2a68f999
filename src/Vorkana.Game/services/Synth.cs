using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vorkana.Game.Services;

/// <summary>
/// The shared pieces of our own synthesis: the sample rate, a fast SIMD sine for the music's
/// inner loops, pitch conversion and a stateless hash, so any moment of a track can be rendered from
/// its position alone.
/// </summary>
public static class Synth
{
    /// <summary>Every clip (mono) and track (stereo) is float PCM at this rate.</summary>
    public const int SampleRate = 44100;

    private const float PiF = MathF.PI;

    /// <summary>The lanes' offsets 0, 1, 2, ... of a SIMD vector.</summary>
    public static readonly Vector<float> Lanes = BuildLanes();

    /// <summary>
    /// sin(2 pi p) for a phase p in cycles, 0 (inclusive) to 1 (exclusive), several at once: folded
    /// onto a quarter wave and summed as a degree-9 polynomial (error below 4e-6, -108 dB).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector<float> Sine(Vector<float> p)
    {
        var y = p * 2f - Vector<float>.One;
        var a = Vector.Abs(y);
        var z = Vector.Min(a, Vector<float>.One - a) * PiF;
        var z2 = z * z;
        var s = z * (Vector<float>.One + z2 * (new Vector<float>(-1f / 6) + z2 * (new Vector<float>(1f / 120) + z2 * (new Vector<float>(-1f / 5040) + z2 * (1f / 362880)))));
        return Vector.ConditionalSelect(Vector.LessThan(y, Vector<float>.Zero), s, -s);
    }

    /// <summary>The same sine for one phase, for the samples that don't fill a vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(float p)
    {
        var y = p * 2f - 1f;
        var a = MathF.Abs(y);
        var z = MathF.Min(a, 1f - a) * PiF;
        var z2 = z * z;
        var s = z * (1f + z2 * (-1f / 6 + z2 * (1f / 120 + z2 * (-1f / 5040 + z2 * (1f / 362880)))));
        return y < 0 ? s : -s;
    }

    /// <summary>A phase of any size folded into [0, 1).</summary>
    public static float Wrap(double cycles) => (float)(cycles - Math.Floor(cycles));

    public static double Hz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    /// <summary>A well-mixed 32-bit hash of three integers (no state: the same input, the same output).</summary>
    public static uint Hash(int a, int b, int c)
    {
        var h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u ^ (uint)c * 0xC2B2AE3Du;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }

    /// <summary>A uniform value in [0, 1) from the hash of three integers.</summary>
    public static float Unit(int a, int b, int c) => (Hash(a, b, c) >> 8) * (1f / 16777216f);

    private static Vector<float> BuildLanes()
    {
        var lanes = new float[Vector<float>.Count];
        for (var i = 0; i < lanes.Length; i++)
        {
            lanes[i] = i;
        }
        return new Vector<float>(lanes);
    }
}
