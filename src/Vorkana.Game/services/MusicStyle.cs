namespace Vorkana.Game.Services;

/// <summary>One chord of a progression: its bass note, a pad voicing and the tones an arpeggio climbs (MIDI numbers).</summary>
internal sealed record MusicChord(int Bass, int[] Pad, int[] Arp, int[]? Stab = null)
{
    /// <summary>The notes a chord stab plays: its own voicing, or the pad's.</summary>
    public int[] StabNotes => Stab ?? Pad;
}

/// <summary>From <paramref name="Bar"/> on, how loud each part plays (0 = silent) and which arpeggio pattern runs.</summary>
internal sealed record MusicSection(int Bar, float Pad, float Arp, float Stab, float Bass, float Melody, int Pattern = 0);

/// <summary>
/// What a track is made of: tempo and metre, a chord progression, its arrangement in sections, its
/// instruments and its mix. <see cref="MusicTrack"/> turns this into sound.
/// </summary>
internal sealed class MusicStyle
{
    public required int Number { get; init; }

    public required int Seconds { get; init; }

    public required double Bpm { get; init; }

    public required int BeatsPerBar { get; init; }

    /// <summary>Arpeggio and melody steps per beat (2: eighth notes).</summary>
    public int StepsPerBeat { get; init; } = 2;

    public required MusicChord[] Chords { get; init; }

    public int BarsPerChord { get; init; } = 1;

    public required MusicSection[] Sections { get; init; }

    /// <summary>Arpeggio patterns: indices into a chord's arpeggio tones, one a step; -1 rests.</summary>
    public required int[][] Patterns { get; init; }

    /// <summary>Steps of a bar where the chord stabs sound (empty: no stabs).</summary>
    public int[] StabSteps { get; init; } = [];

    /// <summary>Steps of a bar where the bass plays its root.</summary>
    public int[] BassSteps { get; init; } = [0];

    /// <summary>The melody's scale as MIDI notes over one octave, lowest first.</summary>
    public required int[] Scale { get; init; }

    /// <summary>How late the off-beat steps come, as a share of a step (0: straight).</summary>
    public float Swing { get; init; }

    public required MusicTimbre PadTimbre { get; init; }

    public required MusicTimbre ArpTimbre { get; init; }

    public MusicTimbre? StabTimbre { get; init; }

    public required MusicTimbre BassTimbre { get; init; }

    public required MusicTimbre MelodyTimbre { get; init; }

    public float PadGain { get; init; } = 0.05f;

    public float ArpGain { get; init; } = 0.12f;

    public float StabGain { get; init; } = 0.06f;

    public float BassGain { get; init; } = 0.16f;

    public float MelodyGain { get; init; } = 0.12f;

    public float ReverbMix { get; init; } = 0.3f;

    /// <summary>The whole mix's gain: peaks near -7 dBFS, the body near -22, a few dB under the effects.</summary>
    public float Master { get; init; } = 0.75f;

    public double BarSeconds => 60.0 / Bpm * BeatsPerBar;

    public int StepsPerBar => BeatsPerBar * StepsPerBeat;

    public MusicChord ChordAt(int bar) => Chords[bar / BarsPerChord % Chords.Length];

    public MusicSection SectionAt(int bar)
    {
        var s = Sections[0];
        foreach (var x in Sections)
        {
            if (x.Bar <= bar)
            {
                s = x;
            }
        }
        return s;
    }
}
