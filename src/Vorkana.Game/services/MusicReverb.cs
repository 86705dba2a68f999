namespace Vorkana.Game.Services;

/// <summary>
/// A small mono room (four damped combs into two all-passes, after Schroeder and Freeverb) that
/// gives the music its soft tail. Its buffers are allocated once; a seek just clears them.
/// </summary>
internal sealed class MusicReverb
{
    private const float Feedback = 0.82f;
    private const float Damp = 0.3f;
    private const float InputGain = 0.25f;

    private readonly float[][] combs = [new float[1557], new float[1617], new float[1491], new float[1422]];
    private readonly int[] combAt = new int[4];
    private readonly float[] combLow = new float[4];
    private readonly float[][] passes = [new float[556], new float[441]];
    private readonly int[] passAt = new int[2];
    private readonly float[] input1 = new float[MusicTrack.Block];
    private readonly float[] wet1 = new float[MusicTrack.Block];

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

    /// <summary>Mixes <paramref name="mix"/> of the room's answer into the first <paramref name="count"/> samples, in place.</summary>
    public void Process(float[] block, int count, float mix)
    {
        // Line by line over the whole block: every line is longer than a block, so what one sample
        // writes is never read again within it.
        var input = input1.AsSpan(0, count);
        var wet = wet1.AsSpan(0, count);
        for (var i = 0; i < count; i++)
        {
            // A far inaudible offset keeps the decaying tail out of denormal numbers, which are slow.
            input[i] = block[i] * InputGain + 1e-15f;
        }
        wet.Clear();
        for (var c = 0; c < combs.Length; c++)
        {
            var line = combs[c];
            var at = combAt[c];
            var lowpass = combLow[c];
            for (var i = 0; i < count; i++)
            {
                var y = line[at];
                lowpass = y * (1 - Damp) + lowpass * Damp;
                line[at] = input[i] + lowpass * Feedback;
                wet[i] += y;
                if (++at == line.Length)
                {
                    at = 0;
                }
            }
            combAt[c] = at;
            combLow[c] = lowpass;
        }
        for (var p = 0; p < passes.Length; p++)
        {
            var line = passes[p];
            var at = passAt[p];
            for (var i = 0; i < count; i++)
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
        var gain = mix * 0.5f;
        for (var i = 0; i < count; i++)
        {
            block[i] += gain * wet[i];
        }
    }
}
