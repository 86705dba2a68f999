using System.Numerics;

namespace Vorkana.Game.Services;

/// <summary>
/// One instrument of the music: additive partials (or a two-operator FM pair) under an attack,
/// per-partial decays and a fade before the note's end. It renders any slice of a note from the
/// note's start time alone, so a track can start or resume anywhere.
/// </summary>
internal sealed class MusicTimbre
{
    private const float Rate = Synth.SampleRate;

    /// <summary>Multiples of the note's pitch, their gains and decay times in seconds (0: no decay).</summary>
    public required float[] Ratios { get; init; }

    public required float[] Gains { get; init; }

    public required float[] Decays { get; init; }

    public float Attack { get; init; } = 0.004f;

    /// <summary>How long after its start a note (or, held, after its release begins) fades to silence, in seconds.</summary>
    public float Release { get; init; } = 0.05f;

    /// <summary>When set, the first partial is an FM carrier modulated at this multiple of the pitch.</summary>
    public float ModRatio { get; init; }

    public float Index { get; init; }

    public float IndexDecay { get; init; } = 1;

    public float IndexFloor { get; init; }

    /// <summary>A note's sound lasts this long unless held; seconds.</summary>
    public float Length { get; init; } = 1;

    /// <summary>
    /// Adds the part of a note that falls in the block starting at sample <paramref name="blockStart"/>.
    /// <paramref name="held"/> seconds (0: not held) keep the note at full level before its release.
    /// </summary>
    public void Add(float[] block, float[] scratch, int count, long blockStart, long noteStart, double hz, float velocity, float held = 0)
    {
        var total = (long)((held > 0 ? held + Release : Length) * Rate);
        var offset = blockStart - noteStart;
        var i0 = (int)Math.Max(0, -offset);
        var i1 = (int)Math.Min(count, total - offset);
        if (i0 >= i1)
        {
            return;
        }
        Array.Clear(scratch, i0, i1 - i0);
        var k0 = offset + i0;
        for (var p = 0; p < Ratios.Length; p++)
        {
            var f = hz * Ratios[p];
            if (f > Rate * 0.4)
            {
                continue;
            }
            if (p == 0 && ModRatio > 0)
            {
                AddFm(scratch, i0, i1, k0, f, Gains[p], Decays[p]);
            }
            else
            {
                AddSine(scratch, i0, i1, k0, f, Gains[p], Decays[p]);
            }
        }
        Shape(block, scratch, i0, i1, k0, total, held, velocity);
    }

    /// <summary>Below this a partial's decaying level is no longer worth computing.</summary>
    private const float Quiet = 2e-4f;

    private static int Width => Vector<float>.Count;

    private static void AddSine(float[] scratch, int i0, int i1, long k0, double f, float gain, float decay)
    {
        var inc = (float)(f / Rate);
        var phase = Synth.Wrap(f * k0 / Rate);
        var (env, mul) = Decay(gain, decay, k0, ref i1, i0);
        var i = i0;
        if (i1 - i0 >= Width)
        {
            var phases = new Vector<float>(phase) + Synth.Lanes * inc;
            phases -= Vector.Floor(phases);
            var step = new Vector<float>(inc * Width);
            var envs = new Vector<float>(env) * Powers(mul);
            var envStep = MathF.Pow(mul, Width);
            for (; i <= i1 - Width; i += Width)
            {
                var v = new Vector<float>(scratch, i) + envs * Synth.Sine(phases);
                v.CopyTo(scratch, i);
                phases += step;
                phases -= Vector.Floor(phases);
                envs *= envStep;
            }
            phase = phases[0];
            env = envs[0];
        }
        for (; i < i1; i++)
        {
            scratch[i] += env * Synth.Sine(phase);
            phase += inc;
            if (phase >= 1f)
            {
                phase -= 1f;
            }
            env *= mul;
        }
    }

    private void AddFm(float[] scratch, int i0, int i1, long k0, double f, float gain, float decay)
    {
        var inc = (float)(f / Rate);
        var modInc = inc * ModRatio;
        var phase = Synth.Wrap(f * k0 / Rate);
        var mod = Synth.Wrap(f * ModRatio * k0 / Rate);
        var (env, mul) = Decay(gain, decay, k0, ref i1, i0);
        // The index in cycles (radians / 2 pi), falling towards its floor.
        var depth = (Index - IndexFloor) * (float)Math.Exp(-k0 / (IndexDecay * Rate)) / (2 * MathF.PI);
        var depthMul = (float)Math.Exp(-1.0 / (IndexDecay * Rate));
        var floor = IndexFloor / (2 * MathF.PI);
        var i = i0;
        if (i1 - i0 >= Width)
        {
            var phases = new Vector<float>(phase) + Synth.Lanes * inc;
            var mods = new Vector<float>(mod) + Synth.Lanes * modInc;
            mods -= Vector.Floor(mods);
            var step = new Vector<float>(inc * Width);
            var modStep = new Vector<float>(modInc * Width);
            var envs = new Vector<float>(env) * Powers(mul);
            var envStep = MathF.Pow(mul, Width);
            var depths = new Vector<float>(depth) * Powers(depthMul);
            var depthStep = MathF.Pow(depthMul, Width);
            for (; i <= i1 - Width; i += Width)
            {
                var p = phases + (depths + new Vector<float>(floor)) * Synth.Sine(mods);
                var v = new Vector<float>(scratch, i) + envs * Synth.Sine(p - Vector.Floor(p));
                v.CopyTo(scratch, i);
                phases += step;
                phases -= Vector.Floor(phases);
                mods += modStep;
                mods -= Vector.Floor(mods);
                envs *= envStep;
                depths *= depthStep;
            }
            (phase, mod, env, depth) = (phases[0], mods[0], envs[0], depths[0]);
        }
        for (; i < i1; i++)
        {
            var p = phase + (floor + depth) * Synth.Sine(mod);
            scratch[i] += env * Synth.Sine(p - MathF.Floor(p));
            phase += inc;
            if (phase >= 1f)
            {
                phase -= 1f;
            }
            mod += modInc;
            if (mod >= 1f)
            {
                mod -= 1f;
            }
            env *= mul;
            depth *= depthMul;
        }
    }

    /// <summary>A partial's level at the slice's first sample and its fall per sample; the slice ends where it goes quiet.</summary>
    private static (float Env, float Mul) Decay(float gain, float decay, long k0, ref int i1, int i0)
    {
        if (decay <= 0)
        {
            return (gain, 1f);
        }
        var samples = decay * Rate;
        var audible = (long)(samples * Math.Log(gain / Quiet)) - k0;
        i1 = (int)Math.Clamp(i0 + audible, i0, i1);
        return (gain * (float)Math.Exp(-k0 / samples), (float)Math.Exp(-1.0 / samples));
    }

    /// <summary>1, m, m^2, ... across the lanes.</summary>
    private static Vector<float> Powers(float m)
    {
        Span<float> p = stackalloc float[Width];
        p[0] = 1f;
        for (var i = 1; i < p.Length; i++)
        {
            p[i] = p[i - 1] * m;
        }
        return new Vector<float>(p);
    }

    /// <summary>Adds the note into the block under its attack ramp and its closing fade.</summary>
    private void Shape(float[] block, float[] scratch, int i0, int i1, long k0, long total, float held, float velocity)
    {
        var attack = 1f / Math.Max(1f, Attack * Rate);
        var release = 1f / Math.Max(1f, (held > 0 ? Release : Math.Min(Release, Length * 0.5f)) * Rate);
        var k = (float)k0;
        var left = (float)(total - k0);
        var i = i0;
        if (i1 - i0 >= Width)
        {
            var ks = new Vector<float>(k) + Synth.Lanes;
            var lefts = new Vector<float>(left) - Synth.Lanes;
            var step = new Vector<float>(Width);
            for (; i <= i1 - Width; i += Width)
            {
                var g = Vector.Min(Vector<float>.One, ks * attack) * Vector.Min(Vector<float>.One, lefts * release);
                var v = new Vector<float>(block, i) + g * velocity * new Vector<float>(scratch, i);
                v.CopyTo(block, i);
                ks += step;
                lefts -= step;
            }
            (k, left) = (ks[0], lefts[0]);
        }
        for (; i < i1; i++)
        {
            var g = MathF.Min(1f, k * attack) * MathF.Min(1f, left * release);
            block[i] += velocity * g * scratch[i];
            k += 1f;
            left -= 1f;
        }
    }
}
