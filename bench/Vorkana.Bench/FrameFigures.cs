namespace Vorkana.Bench;

/// <summary>
/// What the frame lines say about a player's feel: percentiles, the frame intervals that count
/// while something moves, dropped frames, and the latency from an input to the frame showing it.
/// </summary>
public static class FrameFigures
{
    public const double FrameMilliseconds = 1000.0 / 60.0;

    /// <summary>An interval longer than this many frame times lost at least one frame.</summary>
    public const double DroppedAfterFrames = 1.5;

    /// <summary>The p-quantile (0 to 1), linear between the two nearest ranks; NaN for no values.</summary>
    public static double Percentile(IReadOnlyCollection<double> values, double p)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }
        var sorted = values.Order().ToArray();
        var rank = Math.Clamp(p, 0, 1) * (sorted.Length - 1);
        var low = (int)Math.Floor(rank);
        var high = Math.Min(low + 1, sorted.Length - 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (rank - low);
    }

    /// <summary>
    /// Milliseconds between presents of back-to-back loop turns, within [from, to] (µs). The game
    /// presents only when the picture changed, so a turn that showed nothing means nothing moved
    /// then, and the gap across it is stillness, not a late frame; the bare window presents every
    /// turn, so all its gaps count.
    /// </summary>
    public static List<double> MotionIntervals(IReadOnlyList<FrameLine> frames, long from = long.MinValue, long to = long.MaxValue)
    {
        var intervals = new List<double>();
        for (var i = 1; i < frames.Count; i++)
        {
            var (a, b) = (frames[i - 1], frames[i]);
            if (b.Turn == a.Turn + 1 && a.At >= from && b.At <= to)
            {
                intervals.Add((b.At - a.At) / 1000.0);
            }
        }
        return intervals;
    }

    /// <summary>
    /// Where the time of each interval longer than <paramref name="overMilliseconds"/> (by default,
    /// each that lost a frame) went (ms): the later turn's own work
    /// (input, step, draw and present) and the rest, the wait between the two turns (the pace's
    /// sleep and how late it woke).
    /// </summary>
    public static List<(double Work, double Wait)> LateSplit(IReadOnlyList<FrameLine> frames, double overMilliseconds = DroppedAfterFrames * FrameMilliseconds)
    {
        var split = new List<(double, double)>();
        for (var i = 1; i < frames.Count; i++)
        {
            var (a, b) = (frames[i - 1], frames[i]);
            var interval = (b.At - a.At) / 1000.0;
            if (b.Turn == a.Turn + 1 && interval > overMilliseconds)
            {
                var work = (b.Input + b.Step + b.Draw + b.Present) / 1000.0;
                split.Add((work, interval - work));
            }
        }
        return split;
    }

    /// <summary>Intervals that lost at least one frame.</summary>
    public static int Dropped(IEnumerable<double> intervals) => intervals.Count(i => i > DroppedAfterFrames * FrameMilliseconds);

    /// <summary>Dropped frames per minute of motion (the intervals' own total); NaN without motion.</summary>
    public static double DroppedPerMinute(IReadOnlyCollection<double> intervals)
    {
        var minutes = intervals.Sum() / 60_000.0;
        return minutes > 0 ? Dropped(intervals) / minutes : double.NaN;
    }

    /// <summary>
    /// For each input (its time in µs, and the moves counted before it), milliseconds to the first
    /// present after it whose moves count is past that: the first frame that shows the move.
    /// NaN where no such frame came, or where one came before the input (a clock that cannot be trusted).
    /// </summary>
    public static List<double> Latencies(IReadOnlyList<(long At, int MovesBefore)> inputs, IReadOnlyList<FrameLine> frames)
    {
        var latencies = new List<double>();
        foreach (var (at, before) in inputs)
        {
            var shown = frames.FirstOrDefault(f => f.Moves > before, new FrameLine(-1, 0, long.MinValue, 0, 0, 0, 0));
            latencies.Add(shown.Turn < 0 || shown.At < at ? double.NaN : (shown.At - at) / 1000.0);
        }
        return latencies;
    }
}
