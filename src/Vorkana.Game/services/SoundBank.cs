using P = Vorkana.Game.Services.ClipBuilder.Partial;

namespace Vorkana.Game.Services;

/// <summary>
/// The game's sound effects, every one synthesised here (no samples): float PCM, mono, 44100 Hz,
/// each short, levelled to about the same loudness and peaking below -3 dBFS.
/// </summary>
public static class SoundBank
{
    /// <summary>How loud each clip's loudest 100 ms is, in dBFS, before its own trim.</summary>
    public const double Loudness = -16;

    /// <summary>No clip peaks above this, in dBFS.</summary>
    public const double Peak = -4;

    /// <summary>Every sound the game plays, by the names the game asks for them.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        "Popup", "Unlock", "Fall", "Collision", "Merge", "MergeSpecial", "Lose", "Booster",
        "Transition", "Click", "Cash", "CoinsUnlocked", "CoinsCollision", "Link",
        "Skip", "Undo", "No",
    ];

    // Timbres: a marimba's strong fundamental with an inharmonic, quickly gone overtone; a glockenspiel
    // bell; a coin's bright, clashing partials.
    private static P[] Marimba(double d) => [new(1, 1, d), new(3.93, 0.14, d * 0.18), new(2, 0.08, d * 0.4)];

    private static P[] Bell(double d) => [new(1, 1, d), new(2.76, 0.3, d * 0.35), new(5.4, 0.1, d * 0.15)];

    private static P[] Coin(double d) => [new(1, 1, d), new(2.41, 0.45, d * 0.55), new(3.87, 0.2, d * 0.3)];

    private static P[] Soft(double d) => [new(1, 1, d), new(2, 0.16, d * 0.5)];

    /// <summary>The named clip, freshly rendered; null for a name that is not a sound.</summary>
    public static float[]? Render(string name)
    {
        var seed = (uint)Names.ToList().IndexOf(name) + 1;
        return name switch
        {
            // A soft rising "bwip" as a window opens or closes.
            "Popup" => new ClipBuilder(0.2, seed)
                .Tone(0, 430, 1, 0.006, 0.06, Soft(0.08), glideTo: 780, glide: 0.09)
                .Finish(Loudness, Peak),
            // A bright major arpeggio of bells over a warm low C.
            "Unlock" => new ClipBuilder(1.0, seed)
                .Tone(0, 523.25, 0.3, 0.03, 0.35, Soft(0.4))
                .Tone(0.00, 1046.50, 0.75, 0.003, 0.35, Bell(0.4))
                .Tone(0.07, 1318.51, 0.75, 0.003, 0.35, Bell(0.4))
                .Tone(0.14, 1567.98, 0.8, 0.003, 0.35, Bell(0.4))
                .Tone(0.21, 2093.00, 0.85, 0.003, 0.4, Bell(0.45))
                .Finish(Loudness, Peak),
            // A tile dropping: a quick falling tone over a falling breath of noise.
            "Fall" => new ClipBuilder(0.26, seed)
                .Tone(0, 820, 1, 0.008, 0.09, Soft(0.1), glideTo: 330, glide: 0.16)
                .Noise(0, 0.18, 0.25, 0.03, 3200, 700, 3)
                .Finish(Loudness - 1, Peak),
            // A tile landing: a short woody knock with a tiny click on top.
            "Collision" => new ClipBuilder(0.18, seed)
                .Tone(0, 210, 1, 0.002, 0.045, [new(1, 1, 1e9), new(2.7, 0.35, 0.02), new(5.2, 0.12, 0.01)], glideTo: 140, glide: 0.05)
                .Noise(0, 0.025, 0.5, 0.001, 1800, 900, 1)
                .Finish(Loudness, Peak),
            // Two tiles becoming one: a rising fourth on the marimba.
            "Merge" => new ClipBuilder(0.45, seed)
                .Tone(0, 783.99, 0.8, 0.002, 0.16, Marimba(0.16))
                .Tone(0.075, 1046.50, 1, 0.002, 0.22, Marimba(0.22))
                .Finish(Loudness, Peak),
            // A big merge: a quick pentatonic run of bells over a shimmering chord.
            "MergeSpecial" => MergeSpecial(seed),
            // No moves left: three falling electric-piano notes, the last one held and wavering.
            "Lose" => new ClipBuilder(1.25, seed)
                .Fm(0.00, 329.63, 1, 1.2, 0.3, 0.8, 0.01, 0.3)
                .Fm(0.24, 261.63, 1, 1.2, 0.3, 0.8, 0.01, 0.3)
                .Fm(0.48, 220.00, 1, 1.2, 0.4, 0.9, 0.01, 0.55, vibratoHz: 5, vibratoCents: 12)
                .Finish(Loudness - 1, Peak),
            // Magic: a rising, trembling FM sweep landing on a bell.
            "Booster" => new ClipBuilder(0.6, seed)
                .Fm(0, 392, 2, 2.5, 0.25, 0.8, 0.02, 0.14, glideTo: 1568, glide: 0.3, vibratoHz: 14, vibratoCents: 30)
                .Tone(0.25, 1567.98, 0.35, 0.003, 0.2, Bell(0.25))
                .Finish(Loudness, Peak),
            // A screen change: a soft swelling whoosh over a low hum.
            "Transition" => new ClipBuilder(0.6, seed)
                .Noise(0, 0.55, 1, 0.22, 300, 1800, 4)
                .Tone(0, 220, 0.2, 0.2, 0.15, Soft(0.2), glideTo: 330, glide: 0.4)
                .Finish(Loudness - 2, Peak),
            // A switch: a tiny dry tick.
            "Click" => new ClipBuilder(0.06, seed)
                .Tone(0, 1500, 0.6, 0.0005, 0.008)
                .Tone(0, 750, 0.5, 0.0008, 0.015)
                .Finish(Loudness - 3, Peak),
            // Coins spent: a metallic "ka-ching".
            "Cash" => new ClipBuilder(0.55, seed)
                .Noise(0, 0.03, 0.6, 0.001, 5000, 3000, 1.2)
                .Tone(0.03, 1975.53, 0.7, 0.001, 0.18, Coin(0.18))
                .Tone(0.09, 2637.02, 0.8, 0.001, 0.3, Coin(0.3))
                .Finish(Loudness, Peak),
            "CoinsUnlocked" => CoinsUnlocked(seed),
            // One flying coin reaching the counter: a single small "tink".
            "CoinsCollision" => new ClipBuilder(0.12, seed)
                .Tone(0, 2349.32, 1, 0.001, 0.05, Coin(0.05))
                .Noise(0, 0.01, 0.3, 0.0005, 6000, 5000, 1)
                .Finish(Loudness - 3, Peak),
            // A connection: a soft two-note chime (played lower, at a random pitch).
            "Link" => new ClipBuilder(0.35, seed)
                .Tone(0, 880, 1, 0.003, 0.15, [new(1, 1, 0.15), new(2, 0.2, 0.06), new(3, 0.08, 0.03)])
                .Tone(0.05, 1318.51, 0.5, 0.003, 0.12, Soft(0.12))
                .Finish(Loudness, Peak),
            // The next tile thrown away: a quick upward flick of air with a small rising chirp.
            "Skip" => new ClipBuilder(0.3, seed)
                .Noise(0, 0.2, 0.9, 0.03, 700, 4500, 2.5)
                .Tone(0.02, 520, 0.45, 0.004, 0.05, Soft(0.06), glideTo: 1560, glide: 0.08)
                .Finish(Loudness, Peak),
            // A move taken back: a tape rewinding, a wavering FM sweep falling two octaves, landing low.
            "Undo" => new ClipBuilder(0.55, seed)
                .Fm(0, 1568, 1.5, 2, 0.2, 0.8, 0.01, 0.11, glideTo: 392, glide: 0.28, vibratoHz: 22, vibratoCents: 40)
                .Noise(0, 0.3, 0.25, 0.02, 3500, 500, 3)
                .Tone(0.26, 392, 0.4, 0.003, 0.1, Marimba(0.1))
                .Finish(Loudness, Peak),
            // A drop the board refuses: a soft low blip falling a fourth, quieter than a click.
            "No" => new ClipBuilder(0.3, seed)
                .Tone(0, 392, 1, 0.004, 0.05, Soft(0.05))
                .Tone(0.09, 293.66, 1, 0.004, 0.08, Soft(0.08))
                .Finish(Loudness - 5, Peak),
            _ => null,
        };
    }

    /// <summary>Every clip by name, made one after the other in shared buffers let go at the end.</summary>
    public static Dictionary<string, float[]> RenderAll()
    {
        using var sharing = ClipBuilder.Sharing();
        return Names.ToDictionary(n => n, n => Render(n)!);
    }

    /// <summary>
    /// A big merge: a fast harp-like sweep of marimba notes up two octaves of a pentatonic scale,
    /// over a trembling open fifth and a breath of bright noise.
    /// </summary>
    private static float[] MergeSpecial(uint seed)
    {
        var b = new ClipBuilder(0.7, seed);
        b.Tone(0, 392.00, 0.3, 0.02, 0.35, Soft(0.4), vibratoHz: 7, vibratoCents: 15);
        b.Tone(0, 587.33, 0.22, 0.02, 0.35, Soft(0.4), vibratoHz: 7, vibratoCents: 15);
        double[] sweep = [523.25, 587.33, 659.25, 783.99, 880.00, 1046.50, 1174.66, 1318.51, 1567.98, 1760.00];
        for (var i = 0; i < sweep.Length; i++)
        {
            b.Tone(i * 0.028, sweep[i], 0.45 + 0.04 * i, 0.002, 0.12, Marimba(0.12));
        }
        b.Noise(0.05, 0.45, 0.05, 0.2, 5000, 8000, 4);
        return b.Finish(Loudness, Peak);
    }

    /// <summary>Coins credited: a cascade of coin pings climbing a pentatonic scale.</summary>
    private static float[] CoinsUnlocked(uint seed)
    {
        var b = new ClipBuilder(0.8, seed);
        double[] steps = [1318.51, 1567.98, 1760.00, 2093.00, 2349.32, 2637.02];
        for (var i = 0; i < steps.Length; i++)
        {
            var last = i == steps.Length - 1;
            b.Tone(i * 0.07, steps[i], last ? 0.8 : 0.6, 0.001, last ? 0.3 : 0.15, Coin(last ? 0.3 : 0.15));
        }
        return b.Finish(Loudness, Peak);
    }
}
