/*
 * Builds the score data that MusicTrack reads while rendering: Get picks a track, and a score
 * method fills a new MusicStyle from literals and the small instrument methods. The tables refer
 * to each other by index: a section's Pattern selects a row of Patterns, and that row's entries
 * select tones of a chord's Arp, so with five tones they must stay within -1 to 4. Sections must
 * keep rising bar order, because SectionAt takes the last entry that has already begun. The melody
 * is seeded from the track number and the section's index, so inserting or reordering sections
 * also changes the tunes.
 */
namespace Vorkana.Game.Services;

/// <summary>
/// The scores of the three music tracks: calm, each in its own key, tempo and colour.
/// 1 "Morning" (130 s): C major, 80 BPM, a marimba arpeggio over a soft pad, a bell melody.
/// 2 "Drift" (235 s): E-flat major sevenths, 70 BPM, swung electric-piano chords, a vibraphone tune.
/// 3 "Waltz" (156 s): D major in 3/4, 100 BPM, a music box over "oom-pah-pah" plucks and a celesta.
/// </summary>
internal static class MusicStyles
{
    /// <summary>Each track's length in seconds.</summary>
    public static readonly int[] Seconds = [130, 235, 156];

    /// <summary>
    /// MusicTrack's public constructor comes through here, so a number outside 1 to 3 throws before
    /// a track exists. Each call builds a new style, which leaves tracks sharing no score objects.
    /// </summary>
    public static MusicStyle Get(int number) => number switch
    {
        1 => Morning(),
        2 => Drift(),
        3 => Waltz(),
        _ => throw new ArgumentOutOfRangeException(nameof(number), number, "the tracks are 1, 2 and 3"),
    };

    /// <summary>
    /// Zero decays keep the partials at constant level, so the pad lasts as long as the held time
    /// AddPads passes in, and Length plays no part. The 1.4 s release runs on under the next
    /// chord's attack and so covers the change. For MIDI note 60 (about 262 Hz) the 1.0035 ratio
    /// beats roughly 0.9 times a second, and faster for higher notes.
    /// </summary>
    private static MusicTimbre Pad(float attack = 0.9f) => new()
    {
        // Two sines a few cents apart beat slowly (a gentle chorus); an octave adds air.
        Ratios = [1f, 1.0035f, 2f],
        Gains = [0.5f, 0.5f, 0.1f],
        Decays = [0, 0, 0],
        Attack = attack,
        Release = 1.4f,
    };

    /// <summary>
    /// Decays are the times in which a level falls to 1/e. After 1.35 s the fundamental is down to
    /// about 5% (e^-3), and the 0.25 s release then takes it to zero at Length, avoiding a click.
    /// </summary>
    private static MusicTimbre Marimba() => new()
    {
        Ratios = [1f, 3.93f, 2f],
        Gains = [1f, 0.12f, 0.06f],
        Decays = [0.45f, 0.06f, 0.2f],
        Attack = 0.003f,
        Length = 1.6f,
        Release = 0.25f,
    };

    /// <summary>
    /// Notes overlap freely: in the waltz a step lasts 0.3 s, so a 2.2 s note still sounds some
    /// seven steps later.
    /// </summary>
    private static MusicTimbre MusicBox() => new()
    {
        Ratios = [1f, 2f, 5.1f],
        Gains = [1f, 0.22f, 0.05f],
        Decays = [0.7f, 0.25f, 0.06f],
        Attack = 0.002f,
        Length = 2.2f,
        Release = 0.3f,
    };

    /// <summary>
    /// The upper partials are not whole multiples of the pitch, which gives the metallic strike;
    /// they die sooner than the fundamental, leaving a plain tone.
    /// </summary>
    private static MusicTimbre Bell() => new()
    {
        Ratios = [1f, 2.76f, 5.4f],
        Gains = [1f, 0.2f, 0.05f],
        Decays = [0.9f, 0.3f, 0.1f],
        Attack = 0.003f,
        Length = 2.2f,
        Release = 0.3f,
    };

    /// <summary>
    /// About a quarter of the fundamental's level is left when the closing 0.3 s fade begins, so
    /// that fade is clearly heard. Length also feeds MusicTrack's longestNote: raising it makes
    /// each block look further back for notes still sounding.
    /// </summary>
    private static MusicTimbre Bass() => new()
    {
        Ratios = [1f, 2f],
        Gains = [1f, 0.2f],
        Decays = [1.6f, 0.5f],
        Attack = 0.015f,
        Length = 2.5f,
        Release = 0.3f,
    };

    /// <summary>
    /// A bar lasts 60 / 80 * 4 = 3 s, so (130 - 6) / 3 leaves 41 whole bars, and the closing chord
    /// starts at 123 s. The last section therefore plays only bar 40. Sections start on multiples
    /// of four bars, where the four-chord cycle returns to its first chord.
    /// </summary>
    private static MusicStyle Morning() => new()
    {
        Number = 1,
        Seconds = Seconds[0],
        Bpm = 80,
        BeatsPerBar = 4,
        Chords =
        [
            new(48, [60, 64, 67, 74], [72, 74, 76, 79, 84]), // C add 9
            new(47, [59, 62, 67, 74], [71, 74, 79, 81, 83]), // G over B
            new(45, [57, 60, 64, 67], [69, 72, 76, 79, 81]), // A minor 7
            new(41, [57, 60, 64, 65], [69, 72, 76, 77, 81]), // F major 7
        ],
        Sections =
        [
            new(0, Pad: 1, Arp: 0.6f, Stab: 0, Bass: 0, Melody: 0),
            new(4, Pad: 1, Arp: 1, Stab: 0, Bass: 1, Melody: 0),
            new(12, Pad: 1, Arp: 1, Stab: 0, Bass: 1, Melody: 1, Pattern: 1),
            new(28, Pad: 1, Arp: 0.8f, Stab: 0, Bass: 1, Melody: 0, Pattern: 2),
            new(32, Pad: 1, Arp: 1, Stab: 0, Bass: 1, Melody: 1, Pattern: 1),
            new(40, Pad: 1, Arp: 0.6f, Stab: 0, Bass: 0.6f, Melody: 0),
        ],
        Patterns = [[0, 2, 3, 4, 3, 2, 1, 2], [0, 2, 4, 3, 1, 3, 4, 2], [0, -1, 2, -1, 4, -1, 3, -1]],
        BassSteps = [0, 4],
        Scale = [72, 74, 76, 77, 79, 81, 83],
        PadTimbre = Pad(),
        ArpTimbre = Marimba(),
        BassTimbre = Bass(),
        MelodyTimbre = Bell(),
        PadGain = 0.05f,
        ArpGain = 0.13f,
        BassGain = 0.15f,
        MelodyGain = 0.11f,
        ReverbMix = 0.35f,
    };

    /// <summary>
    /// Bars of about 3.43 s give 66 whole bars, with the closing chord near 226 s. Swing delays odd
    /// steps only, by 0.16 of a 0.43 s step (about 69 ms), so the stab on step 3 and the bass on
    /// step 5 come late while steps 0 and 6 stay put. Chords carry their own stab voicing, without
    /// which StabNotes would repeat the pad's.
    /// </summary>
    private static MusicStyle Drift() => new()
    {
        Number = 2,
        Seconds = Seconds[1],
        Bpm = 70,
        BeatsPerBar = 4,
        Chords =
        [
            new(44, [56, 63, 67], [72, 75, 79, 82, 84], [60, 63, 67, 70]), // A-flat major 9
            new(43, [55, 62, 65], [70, 74, 77, 79, 82], [58, 62, 65, 67]), // G minor 7
            new(41, [53, 60, 63], [68, 72, 75, 79, 80], [56, 60, 63, 67]), // F minor 9
            new(39, [51, 58, 62], [67, 70, 74, 75, 79], [55, 58, 62, 65]), // E-flat major 9
        ],
        Sections =
        [
            new(0, Pad: 0.6f, Arp: 0, Stab: 1, Bass: 0, Melody: 0),
            new(4, Pad: 0.6f, Arp: 0, Stab: 1, Bass: 1, Melody: 0),
            new(12, Pad: 0.6f, Arp: 0, Stab: 1, Bass: 1, Melody: 1),
            new(28, Pad: 1, Arp: 1, Stab: 0.8f, Bass: 1, Melody: 0, Pattern: 1),
            new(36, Pad: 0.8f, Arp: 0.6f, Stab: 1, Bass: 1, Melody: 1),
            new(52, Pad: 0.6f, Arp: 0, Stab: 1, Bass: 1, Melody: 0.8f),
            new(60, Pad: 0.8f, Arp: 0, Stab: 0.8f, Bass: 0.7f, Melody: 0),
        ],
        Patterns = [[0, -1, -1, 2, -1, -1, 4, -1], [-1, 2, -1, 3, -1, 4, -1, 1]],
        StabSteps = [0, 3, 6],
        BassSteps = [0, 5],
        Swing = 0.16f,
        Scale = [75, 77, 79, 80, 82, 84, 86],
        PadTimbre = Pad(1.4f),
        ArpTimbre = MusicBox(),
        StabTimbre = new MusicTimbre
        {
            // Electric piano: FM at 1:1 whose brightness fades into a round tone.
            Ratios = [1f],
            Gains = [1f],
            Decays = [1.4f],
            ModRatio = 1f,
            Index = 1.6f,
            IndexDecay = 0.35f,
            IndexFloor = 0.25f,
            Attack = 0.004f,
            Length = 3f,
            Release = 0.4f,
        },
        BassTimbre = Bass(),
        MelodyTimbre = new MusicTimbre
        {
            // Vibraphone: a nearly pure tone with a faint, quickly gone fourth partial.
            Ratios = [1f, 3.98f, 9.9f],
            Gains = [1f, 0.1f, 0.03f],
            Decays = [1.2f, 0.3f, 0.08f],
            Attack = 0.004f,
            Length = 2.6f,
            Release = 0.4f,
        },
        PadGain = 0.035f,
        ArpGain = 0.07f,
        StabGain = 0.055f,
        BassGain = 0.16f,
        MelodyGain = 0.11f,
        ReverbMix = 0.3f,
    };

    /// <summary>
    /// Three beats make six steps a bar, so patterns hold six entries and MelodyNote uses its
    /// six-step rhythms. Steps 2 and 4 are beats two and three, answering the bass on step 0. A bar
    /// lasts 1.8 s, giving 83 bars; with two bars per chord the cycle takes eight, which is why
    /// sections start on multiples of eight. The odd count cuts the last chord to one bar before
    /// the closing chord at 149.4 s.
    /// </summary>
    private static MusicStyle Waltz() => new()
    {
        Number = 3,
        Seconds = Seconds[2],
        Bpm = 100,
        BeatsPerBar = 3,
        BarsPerChord = 2,
        Chords =
        [
            new(50, [62, 66, 69], [74, 78, 81, 86, 90], [66, 69, 74]), // D
            new(47, [62, 66, 71], [71, 74, 78, 83, 86], [66, 71, 74]), // B minor
            new(43, [62, 67, 71], [71, 74, 79, 83, 86], [67, 71, 74]), // G
            new(45, [61, 64, 69], [73, 76, 81, 85, 88], [64, 69, 73]), // A
        ],
        Sections =
        [
            new(0, Pad: 1, Arp: 0.7f, Stab: 0, Bass: 0, Melody: 0, Pattern: 2),
            new(8, Pad: 1, Arp: 1, Stab: 1, Bass: 1, Melody: 0),
            new(24, Pad: 1, Arp: 1, Stab: 1, Bass: 1, Melody: 1),
            new(40, Pad: 1, Arp: 1, Stab: 0.7f, Bass: 1, Melody: 0, Pattern: 1),
            new(48, Pad: 1, Arp: 1, Stab: 1, Bass: 1, Melody: 1),
            new(64, Pad: 1, Arp: 0.8f, Stab: 1, Bass: 1, Melody: 0.8f, Pattern: 1),
            new(72, Pad: 1, Arp: 0.6f, Stab: 0.6f, Bass: 0.7f, Melody: 0, Pattern: 2),
        ],
        Patterns = [[0, 2, 3, 4, 3, 2], [0, 3, 2, 4, 1, 3], [0, -1, 2, -1, 4, -1]],
        StabSteps = [2, 4],
        BassSteps = [0],
        Scale = [74, 76, 78, 79, 81, 83, 85],
        PadTimbre = Pad(),
        ArpTimbre = MusicBox(),
        StabTimbre = Marimba(),
        BassTimbre = Bass(),
        MelodyTimbre = new MusicTimbre
        {
            // Celesta: bright, harmonic, and quick to fade.
            Ratios = [1f, 2f, 3f],
            Gains = [1f, 0.3f, 0.1f],
            Decays = [1f, 0.4f, 0.2f],
            Attack = 0.003f,
            Length = 2f,
            Release = 0.3f,
        },
        PadGain = 0.045f,
        ArpGain = 0.1f,
        StabGain = 0.035f,
        BassGain = 0.15f,
        MelodyGain = 0.1f,
        ReverbMix = 0.35f,
    };
}
