namespace Vorkana.Game.Services;

/// <summary>
/// One music track, composed and rendered as it plays: each call renders the next samples only
/// (a block of 512 at a time), so no track is ever held in memory. Every note follows from the
/// score and its position, so the track can start anywhere (<see cref="Seek"/>); only the room's
/// tail is rebuilt after a jump. Exactly <see cref="Length"/> samples long; silence after that.
/// </summary>
public sealed class MusicTrack
{
    public const int Block = 512;

    private const float FadeInSeconds = 1.5f;
    private const float FadeOutSeconds = 6f;
    private const float SeekFadeSeconds = 0.08f;

    private static readonly int[] Rhythms8 = [0b10001000, 0b10101000, 0b10010010, 0b10110010, 0b00101010, 0b10001010];
    private static readonly int[] Rhythms6 = [0b100010, 0b101010, 0b100000, 0b100110, 0b001010];

    private readonly MusicStyle style;
    private readonly float[] block = new float[Block];
    private readonly float[] scratch = new float[Block];
    private readonly MusicReverb reverb = new();
    private readonly double stepSamples;
    private readonly double barSamples;
    private readonly int bars;
    private readonly long closing;
    private readonly long longestNote;
    private float low;
    private long seekFadeEnd = -1;

    public MusicTrack(int number)
        : this(MusicStyles.Get(number))
    {
    }

    internal MusicTrack(MusicStyle style)
    {
        this.style = style;
        barSamples = style.BarSeconds * Synth.SampleRate;
        stepSamples = barSamples / style.StepsPerBar;
        Length = (long)style.Seconds * Synth.SampleRate;
        // The notes end in time for the last chord to ring out through the closing fade.
        bars = (int)((style.Seconds - FadeOutSeconds) / style.BarSeconds);
        closing = (long)(bars * barSamples);
        longestNote = (long)(new[] { style.ArpTimbre, style.StabTimbre ?? style.ArpTimbre, style.BassTimbre, style.MelodyTimbre }
            .Max(t => t.Length) * Synth.SampleRate) + 1;
    }

    /// <summary>The track number, 1 to 3.</summary>
    public int Number => style.Number;

    /// <summary>The track's length in samples (its seconds at 44100 Hz, exactly).</summary>
    public long Length { get; }

    /// <summary>The next sample to render.</summary>
    public long Position { get; private set; }

    /// <summary>Jumps to a sample (from the start when 0); a jump into the middle fades in over a moment.</summary>
    public void Seek(long position)
    {
        Position = Math.Max(0, position);
        reverb.Clear();
        low = 0;
        seekFadeEnd = Position > 0 ? Position + (long)(SeekFadeSeconds * Synth.SampleRate) : -1;
    }

    /// <summary>Renders the next <c>destination.Length</c> samples and moves on; past the end, silence.</summary>
    public void Render(Span<float> destination)
    {
        while (destination.Length > 0)
        {
            var n = Math.Min(Block, destination.Length);
            if (Position >= Length)
            {
                destination.Clear();
                Position += destination.Length;
                return;
            }
            n = (int)Math.Min(n, Length - Position);
            RenderBlock(Position, n);
            block.AsSpan(0, n).CopyTo(destination);
            destination = destination[n..];
            Position += n;
        }
    }

    private void RenderBlock(long start, int n)
    {
        Array.Clear(block, 0, n);
        AddPads(start, n);
        AddSteps(start, n);
        reverb.Process(block, n, style.ReverbMix);
        Master(start, n);
    }

    /// <summary>Each chord's pad swells in, holds for the chord, and fades into the next; the last chord holds to the end.</summary>
    private void AddPads(long start, int n)
    {
        var chordSamples = barSamples * style.BarsPerChord;
        var release = style.PadTimbre.Release * Synth.SampleRate;
        var first = (int)Math.Floor((start - chordSamples - release) / chordSamples);
        var last = (int)Math.Floor((start + n) / chordSamples);
        for (var c = Math.Max(0, first); c <= last; c++)
        {
            var bar = c * style.BarsPerChord;
            if (bar >= bars)
            {
                break;
            }
            var noteStart = (long)(c * chordSamples);
            var end = (long)(Math.Min(bar + style.BarsPerChord, bars) * barSamples);
            var level = style.SectionAt(bar).Pad * style.PadGain;
            if (level > 0)
            {
                Chord(style.PadTimbre, style.ChordAt(bar).Pad, start, n, noteStart, level, (end - noteStart) / (float)Synth.SampleRate);
            }
        }
        if (start + n > closing)
        {
            var held = (Length - closing) / (float)Synth.SampleRate - style.PadTimbre.Release;
            Chord(style.PadTimbre, style.Chords[0].Pad, start, n, closing, style.PadGain, held);
        }
    }

    private void Chord(MusicTimbre timbre, int[] notes, long start, int n, long noteStart, float level, float held)
    {
        foreach (var m in notes)
        {
            timbre.Add(block, scratch, n, start, noteStart, Synth.Hz(m), level, held);
        }
    }

    /// <summary>The parts that play on the step grid: arpeggio, chord stabs, bass and melody, then the closing notes.</summary>
    private void AddSteps(long start, int n)
    {
        var first = (long)Math.Floor((start - longestNote) / stepSamples) - 1;
        var last = (long)Math.Floor((start + n) / stepSamples);
        var steps = style.StepsPerBar;
        for (var j = Math.Max(0, first); j <= last; j++)
        {
            var bar = (int)(j / steps);
            if (bar >= bars)
            {
                break;
            }
            var s = (int)(j % steps);
            var section = style.SectionAt(bar);
            var chord = style.ChordAt(bar);
            var feel = 0.9f + 0.1f * Synth.Unit(style.Number, (int)j, 1);
            var noteStart = (long)(j * stepSamples + (s % 2 == 1 ? style.Swing * stepSamples : 0)
                + Synth.Unit(style.Number, (int)j, 2) * 0.006 * Synth.SampleRate);
            if (section.Arp > 0)
            {
                var pattern = style.Patterns[section.Pattern];
                var index = pattern[s % pattern.Length];
                if (index >= 0)
                {
                    var accent = s == 0 ? 1f : s % style.StepsPerBeat == 0 ? 0.85f : 0.72f;
                    Note(style.ArpTimbre, chord.Arp[index], start, n, noteStart, section.Arp * style.ArpGain * accent * feel);
                }
            }
            if (section.Stab > 0 && style.StabTimbre is { } stab && Array.IndexOf(style.StabSteps, s) >= 0)
            {
                var accent = s == 0 ? 1f : 0.75f;
                foreach (var m in chord.StabNotes)
                {
                    Note(stab, m, start, n, noteStart, section.Stab * style.StabGain * accent * feel);
                }
            }
            if (section.Bass > 0 && Array.IndexOf(style.BassSteps, s) >= 0)
            {
                Note(style.BassTimbre, chord.Bass, start, n, noteStart, section.Bass * style.BassGain * (s == 0 ? 1f : 0.8f));
            }
            var tune = section.Melody > 0 ? MelodyNote(bar, s, section, chord) : 0;
            if (tune > 0)
            {
                Note(style.MelodyTimbre, tune, start, n, noteStart, section.Melody * style.MelodyGain * feel);
            }
        }
        if (start + n > closing && start < closing + longestNote)
        {
            var home = style.Chords[0];
            Note(style.BassTimbre, home.Bass, start, n, closing, style.BassGain);
            Note(style.ArpTimbre, home.Arp[0], start, n, closing, style.ArpGain);
            Note(style.MelodyTimbre, home.Arp[0] + 12, start, n, closing + (long)(stepSamples * 2), style.MelodyGain * 0.7f);
        }
    }

    private void Note(MusicTimbre timbre, int midi, long start, int n, long noteStart, float level) =>
        timbre.Add(block, scratch, n, start, noteStart, Synth.Hz(midi), level);

    /// <summary>
    /// The melody's note at a step (0: a rest). Four-bar phrases: each bar picks a rhythm, the
    /// pitch follows a slow wave through the scale, strong steps land on a chord tone, and every
    /// fourth bar closes on one long note; the second phrase of eight bars varies the first.
    /// </summary>
    private int MelodyNote(int bar, int s, MusicSection section, MusicChord chord)
    {
        var steps = style.StepsPerBar;
        var inSection = bar - section.Bar;
        var motif = inSection % 4;
        var variation = inSection / 4 % 2;
        var key = Array.IndexOf(style.Sections, section) * 8 + motif;
        var rhythms = steps == 6 ? Rhythms6 : Rhythms8;
        var rhythm = motif == 3 ? 1 << (steps - 1) : rhythms[Synth.Hash(style.Number, key, 5) % (uint)rhythms.Length];
        if ((rhythm & (1 << (steps - 1 - s))) == 0)
        {
            return 0;
        }
        var wave = Synth.Unit(style.Number, Array.IndexOf(style.Sections, section), 6) * 2 * Math.PI;
        var at = (motif * steps + s) / (4.0 * steps);
        var jitter = (int)(Synth.Hash(style.Number, key * 16 + s + variation * 7, 8) % 4) - 1;
        var degree = 4 + (int)Math.Round(2.6 * Math.Sin(2 * Math.PI * at + wave)) + (jitter > 1 ? 0 : jitter) + (variation == 1 && motif >= 2 ? 1 : 0);
        var midi = ScaleNote(degree);
        return s == 0 || s * 2 == steps || motif == 3 ? NearestChordTone(midi, chord) : midi;
    }

    private int ScaleNote(int degree)
    {
        var scale = style.Scale;
        var octave = (int)Math.Floor(degree / (double)scale.Length);
        return scale[degree - octave * scale.Length] + 12 * octave;
    }

    private static int NearestChordTone(int midi, MusicChord chord)
    {
        for (var d = 0; d < 7; d++)
        {
            foreach (var candidate in (int[])[midi - d, midi + d])
            {
                if (Array.Exists(chord.Pad, p => (p - candidate) % 12 == 0) || Array.Exists(chord.Arp, p => (p - candidate) % 12 == 0))
                {
                    return candidate;
                }
            }
        }
        return midi;
    }

    /// <summary>The mix's gain, a gentle high cut, and the fades: in at the start, in after a jump, out to silence at the end.</summary>
    private void Master(long start, int n)
    {
        const float cut = 0.6f;
        var fadeIn = FadeInSeconds * Synth.SampleRate;
        var fadeOut = FadeOutSeconds * Synth.SampleRate;
        var seekFade = SeekFadeSeconds * Synth.SampleRate;
        var simple = start > fadeIn && start + n < Length - fadeOut && start > seekFadeEnd;
        for (var i = 0; i < n; i++)
        {
            low += cut * (block[i] - low);
            var g = style.Master;
            if (!simple)
            {
                var k = start + i;
                g *= Smooth(k / fadeIn) * Smooth((Length - k) / fadeOut);
                if (k < seekFadeEnd)
                {
                    g *= Smooth(1 - (seekFadeEnd - k) / seekFade);
                }
            }
            block[i] = low * g;
        }
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3 - 2 * x);
    }
}
