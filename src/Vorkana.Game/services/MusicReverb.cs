namespace Vorkana.Game.Services;

/// <summary>
/// A small room (four damped combs into two all-passes, after Schroeder and Freeverb) that gives
/// the music its soft tail, in stereo: one mono input, and each side hears the combs at taps of its
/// own and through all-passes of its own lengths, so the two tails are alike in level but not
/// in detail (a wide room). Its buffers are allocated once; a seek just clears them.
/// </summary>
internal sealed class MusicReverb
{
    private const float Feedback = 0.82f;
    private const float Damp = 0.3f;
    private const float InputGain = 0.25f;

    private readonly float[][] combs = [new float[1557], new float[1617], new float[1491], new float[1422]];
    private readonly int[] combAt = new int[4];

    // Where the right side reads each comb, this many samples ahead of the left: the same echoes, sooner.
    private readonly int[] rightLag = [211, 293, 353, 419];
    private readonly float[] combLow = new float[4];
    // The right side's lines are a few samples longer, as Freeverb spreads its two sides.
    private readonly float[][] passes = [new float[556], new float[441], new float[579], new float[464]];
    private readonly int[] passAt = new int[4];
    private readonly float[] input1 = new float[MusicTrack.Block];
    private readonly float[] wetLeft = new float[MusicTrack.Block];
    private readonly float[] wetRight = new float[MusicTrack.Block];

    /// <summary>The left side's answer to the last block, already scaled by its mix.</summary>
    public ReadOnlySpan<float> Left => wetLeft;

    /// <summary>The right side's answer to the last block, already scaled by its mix.</summary>
    public ReadOnlySpan<float> Right => wetRight;

    public void Clear()
    {
        foreach (var c in combs)
        {
            Array.Clear(c);
        }
        foreach (var p in passes)
        {
            Array.Clear(p);
        }
        Array.Clear(combLow);
    }

    /// <summary>
    /// Feeds the room the first <paramref name="count"/> samples of <paramref name="block"/> and
    /// leaves its answer, scaled by <paramref name="mix"/>, in <see cref="Left"/> and <see cref="Right"/>.
    /// </summary>
    public void Process(float[] block, int count, float mix)
    {
        // Line by line over the whole block: every line is longer than a block, so what one sample
        // writes is never read again within it.
        var input = input1.AsSpan(0, count);
        var left = wetLeft.AsSpan(0, count);
        var right = wetRight.AsSpan(0, count);
        for (var i = 0; i < count; i++)
        {
            // A far inaudible offset keeps the decaying tail out of denormal numbers, which are slow.
            input[i] = block[i] * InputGain + 1e-15f;
        }
        left.Clear();
        right.Clear();
        for (var c = 0; c < combs.Length; c++)
        {
            var line = combs[c];
            var at = combAt[c];
            var lowpass = combLow[c];
            var tap = at + rightLag[c];
            if (tap >= line.Length)
            {
                tap -= line.Length;
            }
            for (var i = 0; i < count; i++)
            {
                var y = line[at];
                lowpass = y * (1 - Damp) + lowpass * Damp;
                line[at] = input[i] + lowpass * Feedback;
                left[i] += y;
                right[i] += line[tap];
                if (++at == line.Length)
                {
                    at = 0;
                }
                if (++tap == line.Length)
                {
                    tap = 0;
                }
            }
            combAt[c] = at;
            combLow[c] = lowpass;
        }
        AllPass(0, left);
        AllPass(1, left);
        AllPass(2, right);
        AllPass(3, right);
        var gain = mix * 0.5f;
        for (var i = 0; i < count; i++)
        {
            left[i] *= gain;
            right[i] *= gain;
        }
    }

    private void AllPass(int p, Span<float> wet)
    {
        var line = passes[p];
        var at = passAt[p];
        for (var i = 0; i < wet.Length; i++)
        {
            var y = line[at];
            var x = wet[i];
            line[at] = x + y * 0.5f;
            wet[i] = y - x;
            if (++at == line.Length)
            {
                at = 0;
            }
        }
        passAt[p] = at;
    }
}
