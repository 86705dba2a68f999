namespace Vorkana.Game.Services;

/// <summary>
/// One music track, composed and rendered as it plays: each call renders the next frames only
/// (a block of 512 at a time), so no track is ever held in memory. It plays in stereo, frames of
/// a left and a right sample: the bass and the chords' roots sit in the middle, the other voices
/// lean a little to one side or the other (the arpeggio from one to the other), and the room
/// answers each side on its own. Every note follows from the score and its position, so the
/// track can start anywhere (<see cref="Seek"/>); only the room's tail is rebuilt after a jump.
/// Exactly <see cref="Length"/> frames long; silence after that.
/// </summary>
public sealed class MusicTrack
{
    public const int Block = 512;

    /// <summary>Raised whenever a change to this code changes what a track sounds like: the cached renders of the older music are then made again.</summary>
    public const int CompositionVersion = 1;

    /// <summary>How long the music fades in after a jump into its middle.</summary>
    public const float SeekFadeSeconds = 0.08f;

    private const float FadeInSeconds = 1.5f;
    private const float FadeOutSeconds = 6f;

    /// <summary>How far the leaning voices lean: their near side gets 1 + this, the far side 1 - this, before the power is kept.</summary>
    private const float Spread = 0.3f;

    /// <summary>A leaning voice's gain on its near and its far side; the two keep its power as it was in the middle.</summary>
    private static readonly float Near = (1 + Spread) / MathF.Sqrt(1 + Spread * Spread);

    private static readonly float Far = (1 - Spread) / MathF.Sqrt(1 + Spread * Spread);

    private static readonly int[] Rhythms8 = [0b10001000, 0b10101000, 0b10010010, 0b10110010, 0b00101010, 0b10001010];
    private static readonly int[] Rhythms6 = [0b100010, 0b101010, 0b100000, 0b100110, 0b001010];

    private readonly MusicStyle style;
    // The voices in the middle, those leaning left and those leaning right, and the frames made of them.
    private readonly float[] block = new float[Block];
    private readonly float[] toLeft = new float[Block];
    private readonly float[] toRight = new float[Block];
    private readonly float[] frames = new float[Block * 2];
    private readonly float[] scratch = new float[Block];
    private readonly MusicReverb reverb = new();
    private readonly double stepSamples;
    private readonly double barSamples;
    private readonly int bars;
    private readonly long closing;
    private readonly long longestNote;
    private float lowLeft;
    private float lowRight;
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

    /// <summary>The track's length in frames (its seconds at 44100 Hz, exactly).</summary>
    public long Length { get; }

    /// <summary>The next frame to render.</summary>
    public long Position { get; private set; }

    /// <summary>Where the fade-in after the last jump ends (-1 when there was none).</summary>
    public long SeekFadeEnd => seekFadeEnd;

    /// <summary>Everything the music is made of, for the identity of its cached render.</summary>
    internal MusicStyle Style => style;

    /// <summary>Jumps to a frame (from the start when 0); a jump into the middle fades in over a moment.</summary>
    public void Seek(long position)
    {
        Position = Math.Max(0, position);
        reverb.Clear();
        lowLeft = 0;
        lowRight = 0;
        seekFadeEnd = Position > 0 ? Position + (long)(SeekFadeSeconds * Synth.SampleRate) : -1;
    }

    /// <summary>
    /// Renders the next frames, left and right sample in turn, <c>destination.Length / 2</c> of
    /// them, and moves on; past the end, silence. The destination holds whole frames.
    /// </summary>
    public void Render(Span<float> destination)
    {
        if (destination.Length % 2 != 0)
        {
            throw new ArgumentException("a stereo track renders whole frames: an even number of samples", nameof(destination));
        }
        while (destination.Length > 0)
        {
            var n = Math.Min(Block, destination.Length / 2);
            if (Position >= Length)
            {
                destination.Clear();
                Position += destination.Length / 2;
                return;
            }
            n = (int)Math.Min(n, Length - Position);
            RenderBlock(Position, n);
            frames.AsSpan(0, n * 2).CopyTo(destination);
            destination = destination[(n * 2)..];
            Position += n;
        }
    }

    private void RenderBlock(long start, int n)
    {
        Array.Clear(block, 0, n);
        Array.Clear(toLeft, 0, n);
        Array.Clear(toRight, 0, n);
        AddPads(start, n);
        AddSteps(start, n);
        // The room hears the whole band from where the listener sits.
        for (var i = 0; i < n; i++)
        {
            scratch[i] = block[i] + toLeft[i] + toRight[i];
        }
        reverb.Process(scratch, n, style.ReverbMix);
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

    /// <summary>The chord's lowest note in the middle, the others spread to either side in turn.</summary>
    private void Chord(MusicTimbre timbre, int[] notes, long start, int n, long noteStart, float level, float held)
    {
        for (var k = 0; k < notes.Length; k++)
        {
            timbre.Add(Spot(k), scratch, n, start, noteStart, Synth.Hz(notes[k]), level, held);
        }
    }

    /// <summary>Where the k-th note of a chord sits: the first in the middle, then right, left, right...</summary>
    private float[] Spot(int k) => k == 0 ? block : k % 2 == 1 ? toRight : toLeft;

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
                    // The arpeggio's tones take turns on either side, as a player's two hands would.
                    Note(index % 2 == 0 ? toLeft : toRight, style.ArpTimbre, chord.Arp[index], start, n, noteStart, section.Arp * style.ArpGain * accent * feel);
                }
            }
            if (section.Stab > 0 && style.StabTimbre is { } stab && Array.IndexOf(style.StabSteps, s) >= 0)
            {
                var accent = s == 0 ? 1f : 0.75f;
                var notes = chord.StabNotes;
                for (var k = 0; k < notes.Length; k++)
                {
                    Note(Spot(k), stab, notes[k], start, n, noteStart, section.Stab * style.StabGain * accent * feel);
                }
            }
            if (section.Bass > 0 && Array.IndexOf(style.BassSteps, s) >= 0)
            {
                Note(block, style.BassTimbre, chord.Bass, start, n, noteStart, section.Bass * style.BassGain * (s == 0 ? 1f : 0.8f));
            }
            var tune = section.Melody > 0 ? MelodyNote(bar, s, section, chord) : 0;
            if (tune > 0)
            {
                Note(toRight, style.MelodyTimbre, tune, start, n, noteStart, section.Melody * style.MelodyGain * feel);
            }
        }
        if (start + n > closing && start < closing + longestNote)
        {
            var home = style.Chords[0];
            Note(block, style.BassTimbre, home.Bass, start, n, closing, style.BassGain);
            Note(toLeft, style.ArpTimbre, home.Arp[0], start, n, closing, style.ArpGain);
            Note(toRight, style.MelodyTimbre, home.Arp[0] + 12, start, n, closing + (long)(stepSamples * 2), style.MelodyGain * 0.7f);
        }
    }

    private void Note(float[] into, MusicTimbre timbre, int midi, long start, int n, long noteStart, float level) =>
        timbre.Add(into, scratch, n, start, noteStart, Synth.Hz(midi), level);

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

    /// <summary>
    /// The two sides mixed into frames, each with the room's answer, then the mix's gain, a gentle
    /// high cut, and the fades: in at the start, in after a jump, out to silence at the end.
    /// </summary>
    private void Master(long start, int n)
    {
        const float cut = 0.6f;
        var fadeIn = FadeInSeconds * Synth.SampleRate;
        var fadeOut = FadeOutSeconds * Synth.SampleRate;
        var seekFade = SeekFadeSeconds * Synth.SampleRate;
        var simple = start > fadeIn && start + n < Length - fadeOut && start > seekFadeEnd;
        var (near, far) = (Near, Far);
        var wetLeft = reverb.Left;
        var wetRight = reverb.Right;
        for (var i = 0; i < n; i++)
        {
            var middle = block[i];
            lowLeft += cut * (middle + near * toLeft[i] + far * toRight[i] + wetLeft[i] - lowLeft);
            lowRight += cut * (middle + far * toLeft[i] + near * toRight[i] + wetRight[i] - lowRight);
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
            frames[2 * i] = lowLeft * g;
            frames[2 * i + 1] = lowRight * g;
        }
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3 - 2 * x);
    }
}
