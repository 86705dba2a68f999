using System.Diagnostics;

namespace Vorkana.Bench;

/// <summary>
/// Frame intervals while tiles move: the game's built-in player (or the bare window) in a traced
/// window for a stretch, each present's time and phases read from its frame lines afterwards.
/// </summary>
internal static class SmoothnessRun
{
    /// <summary>The intervals that count (ms, see <see cref="FrameFigures.MotionIntervals"/>) and the presents of the stretch.</summary>
    public sealed record Figures(List<double> Intervals, List<FrameLine> Frames)
    {
        public static Figures None { get; } = new([], []);

        public double P99 => FrameFigures.Percentile(Intervals, 0.99);

        public double Longest => Intervals.Count == 0 ? double.NaN : Intervals.Max();

        public double DroppedPerMinute => FrameFigures.DroppedPerMinute(Intervals);

        public double MotionSeconds => Intervals.Sum() / 1000.0;

        /// <summary>Median and 99th percentile (ms) of one phase of the presents.</summary>
        public (double Median, double P99) Phase(Func<FrameLine, long> phase)
        {
            var values = Frames.Select(f => phase(f) / 1000.0).ToList();
            return (FrameFigures.Percentile(values, 0.5), FrameFigures.Percentile(values, 0.99));
        }
    }

    public static Figures Measure(PeerBench bench, string what, ProcessStartInfo psi, TimeSpan settle, TimeSpan stretch)
    {
        using var p = PeerProgram.Start(PeerBench.Traced(psi));
        if (!p.WaitReady(Peers.Patience))
        {
            bench.Fail(what, p, "never drew a frame");
            return Figures.None;
        }
        Thread.Sleep(settle);
        var from = FrameLine.Micros(Stopwatch.GetTimestamp());
        Thread.Sleep(stretch);
        var to = FrameLine.Micros(Stopwatch.GetTimestamp());
        bench.Finish(what, p);
        var frames = FrameLine.Read(p.Output).Where(f => f.At >= from && f.At <= to).ToList();
        return new Figures(FrameFigures.MotionIntervals(frames), frames);
    }
}
