using System.Buffers;

namespace Vorkana.Game.Services;

/// <summary>
/// Builds one short sound effect by adding tones, FM tones and filtered noise into a buffer, then
/// levels it. Rendered once at start-up, so it favours clarity (doubles, Math.Sin) over speed.
/// Inside <see cref="Sharing"/> its working buffers come from a pool of that scope's own and go
/// back to it: the seventeen effects, made one after the other as the sound device opens, reuse
/// the same few instead of leaving megabytes of doubles behind at the moment the game's memory
/// peaks, and the scope's end lets go of the pool (a shared pool would keep them for good).
/// </summary>
internal sealed class ClipBuilder
{
    private const int Rate = Synth.SampleRate;

    [ThreadStatic]
    private static ArrayPool<double>? scope;

    private readonly ArrayPool<double>? pool;
    private readonly int length;
    private double[]? rented;
    private uint noise;

    public ClipBuilder(double seconds, uint seed)
    {
        length = (int)Math.Round(seconds * Rate);
        pool = scope;
        rented = Take(pool, length);
        // A buffer from the pool still holds the clip made in it before.
        Array.Clear(rented, 0, length);
        noise = seed | 1;
    }

    /// <summary>Until the result is disposed, clips made on this thread share their buffers.</summary>
    public static IDisposable Sharing()
    {
        var outer = scope;
        scope = ArrayPool<double>.Create();
        return new Scope(outer);
    }

    private sealed class Scope(ArrayPool<double>? outer) : IDisposable
    {
        public void Dispose() => scope = outer;
    }

    private static double[] Take(ArrayPool<double>? from, int length) => from?.Rent(Math.Max(length, 1)) ?? new double[length];

    private static void Give(ArrayPool<double>? to, double[] array) => to?.Return(array);

    private Span<double> Samples => (rented ?? throw new InvalidOperationException("the clip is finished")).AsSpan(0, length);

    /// <summary>One partial of a tone: a multiple of its pitch, a gain and its own decay in seconds.</summary>
    public readonly record struct Partial(double Ratio, double Gain, double Decay);

    /// <summary>The soft sine-led partials most of the game's tones use.</summary>
    public static readonly Partial[] Pure = [new(1, 1, 1e9)];

    /// <summary>
    /// A tone starting at <paramref name="at"/> seconds: a soft attack, then each partial decays on
    /// its own; the pitch may glide exponentially to <paramref name="glideTo"/> over <paramref name="glide"/> seconds.
    /// </summary>
    public ClipBuilder Tone(double at, double hz, double gain, double attack, double decay, Partial[]? partials = null,
        double glideTo = 0, double glide = 0, double vibratoHz = 0, double vibratoCents = 0, double length = 0)
    {
        partials ??= Pure;
        var phases = new double[partials.Length];
        var buffer = Samples;
        var (start, end) = Span(at, length > 0 ? length : attack + decay * 7);
        for (var n = start; n < end; n++)
        {
            var t = (n - start) / (double)Rate;
            var f = Pitch(hz, glideTo, glide, t);
            if (vibratoHz > 0)
            {
                f *= Math.Pow(2, vibratoCents / 1200 * Math.Sin(2 * Math.PI * vibratoHz * t));
            }
            var env = Envelope(t, attack, decay, (end - n) / (double)Rate);
            var sum = 0.0;
            for (var p = 0; p < partials.Length; p++)
            {
                phases[p] += f * partials[p].Ratio / Rate;
                sum += partials[p].Gain * Math.Exp(-t / partials[p].Decay) * Math.Sin(2 * Math.PI * phases[p]);
            }
            buffer[n] += gain * env * sum;
        }
        return this;
    }

    /// <summary>A two-operator FM tone (bells, electric piano, zaps): the modulation index falls from <paramref name="index"/> with <paramref name="indexDecay"/>.</summary>
    public ClipBuilder Fm(double at, double hz, double ratio, double index, double indexDecay, double gain, double attack, double decay,
        double glideTo = 0, double glide = 0, double vibratoHz = 0, double vibratoCents = 0)
    {
        double carrier = 0, modulator = 0;
        var buffer = Samples;
        var (start, end) = Span(at, attack + decay * 7);
        for (var n = start; n < end; n++)
        {
            var t = (n - start) / (double)Rate;
            var f = Pitch(hz, glideTo, glide, t);
            if (vibratoHz > 0)
            {
                f *= Math.Pow(2, vibratoCents / 1200 * Math.Sin(2 * Math.PI * vibratoHz * t));
            }
            carrier += f / Rate;
            modulator += f * ratio / Rate;
            var i = index * Math.Exp(-t / indexDecay);
            var env = Envelope(t, attack, decay, (end - n) / (double)Rate);
            buffer[n] += gain * env * Math.Sin(2 * Math.PI * carrier + i * Math.Sin(2 * Math.PI * modulator));
        }
        return this;
    }

    /// <summary>Above this the noise is cut steeply: the band-pass alone lets white noise's top through, heard as a hiss.</summary>
    public const double NoiseTop = 10000;

    /// <summary>
    /// White noise through a resonant band-pass whose centre moves exponentially from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/>, then a steep low-pass at <see cref="NoiseTop"/>;
    /// the envelope swells over <paramref name="attack"/> and fades over the rest.
    /// </summary>
    public ClipBuilder Noise(double at, double length, double gain, double attack, double fromHz, double toHz, double q = 2)
    {
        double low = 0, band = 0;
        var (start, end) = Span(at, length);
        var total = Math.Max(1, end - start);
        var borrowed = Take(pool, end - start);
        var part = borrowed.AsSpan(0, end - start);
        for (var n = start; n < end; n++)
        {
            var u = (n - start) / (double)total;
            var t = (n - start) / (double)Rate;
            var centre = fromHz * Math.Pow(toHz / fromHz, u);
            var f = 2 * Math.Sin(Math.PI * Math.Min(centre, Rate / 6.0) / Rate);
            var high = NextNoise() - low - band / q;
            band += f * high;
            low += f * band;
            // Rises as a half sine over the attack, then falls as a raised cosine to the end.
            var env = t < attack ? Math.Sin(Math.PI / 2 * t / attack) : 0.5 + 0.5 * Math.Cos(Math.PI * (t - attack) / Math.Max(1e-6, length - attack));
            part[n - start] = gain * env * band;
        }
        // A fourth-order Butterworth low-pass as two biquads; made by the bilinear transform, it has
        // nothing left at all at the top of the band.
        LowPass(part, NoiseTop, 0.5412);
        LowPass(part, NoiseTop, 1.3066);
        var buffer = Samples;
        for (var n = start; n < end; n++)
        {
            buffer[n] += part[n - start];
        }
        Give(pool, borrowed);
        return this;
    }

    /// <summary>A second-order low-pass (the cookbook's biquad) run over the samples in place.</summary>
    private static void LowPass(Span<double> x, double hz, double q)
    {
        var w = 2 * Math.PI * hz / Rate;
        var alpha = Math.Sin(w) / (2 * q);
        var cos = Math.Cos(w);
        var a0 = 1 + alpha;
        var (b0, b1, a1, a2) = ((1 - cos) / 2 / a0, (1 - cos) / a0, -2 * cos / a0, (1 - alpha) / a0);
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var y = b0 * x[i] + b1 * x1 + b0 * x2 - a1 * y1 - a2 * y2;
            (x2, x1, y2, y1) = (x1, x[i], y1, y);
            x[i] = y;
        }
    }

    /// <summary>
    /// The finished clip as floats, levelled so its loudest moment (a 100 ms window, lows weighed
    /// less, as the ear does) sits at <paramref name="loudnessDb"/> dBFS, its peak never above
    /// <paramref name="peakDb"/>, and its ends at silence.
    /// </summary>
    public float[] Finish(double loudnessDb, double peakDb)
    {
        var buffer = Samples;
        var fade = Math.Min(buffer.Length / 4, Rate / 200);
        for (var i = 0; i < fade; i++)
        {
            buffer[buffer.Length - 1 - i] *= i / (double)fade;
        }
        var gain = Math.Pow(10, loudnessDb / 20) / Math.Max(1e-9, Loudness(buffer));
        var largest = 0.0;
        foreach (var v in buffer)
        {
            largest = Math.Max(largest, Math.Abs(v));
        }
        var peak = largest * gain;
        var cap = Math.Pow(10, peakDb / 20);
        if (peak > cap)
        {
            gain *= cap / peak;
        }
        var clip = new float[buffer.Length];
        for (var i = 0; i < clip.Length; i++)
        {
            clip[i] = (float)(buffer[i] * gain);
        }
        Give(pool, rented!);
        rented = null;
        return clip;
    }

    /// <summary>The largest RMS over 100 ms windows (10 ms apart) after a gentle high-pass at 150 Hz.</summary>
    public static double Loudness(ReadOnlySpan<double> samples)
    {
        var from = scope;
        var borrowed = Take(from, samples.Length);
        var weighted = borrowed.AsSpan(0, samples.Length);
        var a = Math.Exp(-2 * Math.PI * 150 / Rate);
        double prevIn = 0, prevOut = 0;
        for (var i = 0; i < weighted.Length; i++)
        {
            prevOut = a * (prevOut + samples[i] - prevIn);
            prevIn = samples[i];
            weighted[i] = prevOut;
        }
        var window = Rate / 10;
        var loudest = 0.0;
        for (var start = 0; start < weighted.Length; start += Rate / 100)
        {
            var sum = 0.0;
            var end = Math.Min(weighted.Length, start + window);
            for (var i = start; i < end; i++)
            {
                sum += weighted[i] * weighted[i];
            }
            loudest = Math.Max(loudest, Math.Sqrt(sum / window));
        }
        Give(from, borrowed);
        return loudest;
    }

    private (int Start, int End) Span(double at, double length)
    {
        var start = Math.Clamp((int)Math.Round(at * Rate), 0, this.length);
        return (start, Math.Clamp(start + (int)Math.Round(length * Rate), start, this.length));
    }

    private static double Pitch(double hz, double glideTo, double glide, double t) =>
        glideTo <= 0 || glide <= 0 ? hz : hz * Math.Pow(glideTo / hz, Math.Min(1, t / glide));

    /// <summary>A raised-cosine attack, an exponential decay, and a 10 ms fade before the tone's end.</summary>
    private static double Envelope(double t, double attack, double decay, double left)
    {
        var rise = t < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * t / attack) : Math.Exp(-(t - attack) / decay);
        return rise * Math.Min(1, left / 0.01);
    }

    private double NextNoise()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return noise / (double)uint.MaxValue * 2 - 1;
    }
}
