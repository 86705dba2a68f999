/*
 * Turns figures that were measured beforehand into text: a markdown table, then paragraphs with
 * the detail behind it. Print reads the init properties and lets Resources, Latency and Frames
 * write the table before AlsoSeen adds the rest. Each verdict is computed in the call to Row, so a
 * goal's text and its comparison stand side by side and have to be changed together. An absent
 * figure travels as null or NaN; NaN fails every <= or < comparison, so a row judged on it reads
 * as missed, while Ms and Ratio print it as "none" or a blank.
 */
using System.Globalization;

namespace Vorkana.Bench;

/// <summary>The peers figures as a markdown table, each against its goal, and what else was seen.</summary>
internal sealed class PeersReport(int seconds, bool managed)
{
    /// <summary>
    /// Null when the gnome-2048 executable was not found; the rows that need it then say so in the
    /// peer column.
    /// </summary>
    public required IdleFigures? Peer { get; init; }
    public required IdleFigures Quiet { get; init; }
    /// <summary>
    /// Null when no private sound server could be started, so the music stretch was not run.
    /// </summary>
    public required IdleFigures? Music { get; init; }
    public required (double CpuSeconds, double PeakMegabytes) BareBusy { get; init; }
    public required (double CpuSeconds, double PeakMegabytes) OurBusy { get; init; }
    public required Smoothness Smooth { get; init; }
    public required LatencyRun.Figures OurLatency { get; init; }
    public required LatencyRun.Figures BareLatency { get; init; }
    /// <summary>
    /// One entry per start-up run, in milliseconds; BareFirst holds the bare window's from the same
    /// alternating turns.
    /// </summary>
    public required List<(double FirstFrame, double InputOpen)> OurFirst { get; init; }
    public required List<double> BareFirst { get; init; }

    /// <summary>Ours's start-up steps, median milliseconds after the process was started, in order.</summary>
    public List<(string Step, double Ms)> StartupSteps { get; init; } = [];

    /// <summary>
    /// The blank line after the table matters: without it markdown would take the paragraph from
    /// AlsoSeen as a further table row.
    /// </summary>
    public void Print(TextWriter o)
    {
        o.WriteLine($"Measured {DateTime.Now:yyyy-MM-dd} on {Environment.ProcessorCount} processors, Xvfb with software GL (llvmpipe), {seconds} s stretches after {Peers.Settle.TotalSeconds:0} s to settle, "
            + (managed ? "ours and the bare window run as `dotnet X.dll` (managed builds):" : "ours and the bare window as native builds:"));
        o.WriteLine();
        o.WriteLine("| figure | Vorkana | peer | ratio | goal | |");
        o.WriteLine("|---|---|---|---|---|---|");
        Resources(o);
        Latency(o);
        Frames(o);
        o.WriteLine();
        AlsoSeen(o);
    }

    private void Resources(TextWriter o)
    {
        // The 0.05 s limit is absolute and does not scale with the stretch: a run of 20 s has to
        // stay within the same 0.05 s as one of 10 s.
        Row(o, $"idle CPU over {seconds} s, sound and music off", Cpu(Quiet.CpuSeconds), Peer is null ? "gnome-2048 missing" : $"{Cpu(Peer.CpuSeconds)} (gnome-2048)", "", "<= 0.05 s", Quiet.CpuSeconds <= 0.05);
        Row(o, $"idle CPU over {seconds} s, music playing", Music is null ? "no sound server" : Cpu(Music.CpuSeconds), "", "", "<= 0.05 s", Music is not null && Music.CpuSeconds <= 0.05);
        // The worse of the two idle runs is judged, so playing music cannot hide behind the
        // quieter figure; without a music run the quiet one stands alone.
        var ourPeak = Math.Max(Quiet.LargestProcessMegabytes, Music?.LargestProcessMegabytes ?? 0);
        var peerPeak = Peer?.LargestProcessMegabytes;
        // The pattern rejects both null and zero, so there is no division by an absent peak. For
        // example, 60 MB against 80 MB gives 0.75x, which meets 0.85x; with no peer the ratio is
        // NaN, its cell is blank and the goal counts as missed.
        var memoryRatio = peerPeak is > 0 ? ourPeak / peerPeak.Value : double.NaN;
        Row(o, "peak memory (VmHWM)", $"{ourPeak:0.0} MB", peerPeak is null ? "gnome-2048 missing" : $"{peerPeak:0.0} MB (gnome-2048's largest of {Peer!.Processes})", Ratio(memoryRatio), "<= 0.85x", memoryRatio <= 0.85);
        var busyRatio = OurBusy.CpuSeconds / BareBusy.CpuSeconds;
        Row(o, $"CPU over {seconds} s of play", Cpu(OurBusy.CpuSeconds), $"{Cpu(BareBusy.CpuSeconds)} (bare window)", Ratio(busyRatio), "<= 1.25x", busyRatio <= 1.25);
        var ourFirst = Median(OurFirst.Select(f => f.FirstFrame));
        var bareFirst = Median(BareFirst);
        Row(o, $"time to the first drawn frame (median of {BareFirst.Count})", Ms(ourFirst), $"{Ms(bareFirst)} (bare window)", Ratio(ourFirst / bareFirst), "<= 1.1x", ourFirst / bareFirst <= 1.1);
        var ourInput = Median(OurFirst.Select(f => f.InputOpen));
        // Compared with the bare window's first frame, as BareFirst carries no separate time for
        // input; the null verdict leaves the last cell empty because this row has no goal.
        Row(o, $"time to the first frame that takes input (median of {OurFirst.Count})", Ms(ourInput), $"{Ms(bareFirst)} (bare window's first frame)", Ratio(ourInput / bareFirst), "", null);
    }

    private void Latency(TextWriter o)
    {
        foreach (var (what, ours, bare) in (ReadOnlySpan<(string, List<double>, List<double>)>)[("mouse release", OurLatency.Click, BareLatency.Click), ("number key", OurLatency.Key, BareLatency.Key)])
        {
            var (ourMedian, bareMedian) = (Median(ours), Median(bare));
            // The allowance moves with the bare window's own median, so a slow display server
            // weighs on both sides: with a bare median of 20.0 ms and a frame of about 16.7 ms,
            // ours may take up to 36.7 ms.
            var budget = bareMedian + FrameFigures.FrameMilliseconds;
            Row(o, $"{what} to the frame showing the drop, median of {Count(ours)}", Ms(ourMedian, "0.0"), $"{Ms(bareMedian, "0.0")} (bare window, {Count(bare)})", "",
                $"<= bare + 1 frame ({budget:0.0} ms)", ourMedian <= budget);
            // Valid is called here by hand because Percentile is used directly; Median does that
            // filtering itself.
            var (our95, bare95) = (FrameFigures.Percentile(Valid(ours), 0.95), FrameFigures.Percentile(Valid(bare), 0.95));
            Row(o, $"{what} to the frame showing the drop, 95th percentile", Ms(our95, "0.0"), $"{Ms(bare95, "0.0")} (bare window)", "", "< 50 ms", our95 < 50);
        }
    }

    private void Frames(TextWriter o)
    {
        foreach (var (where, ours, bare) in (ReadOnlySpan<(string, SmoothnessRun.Figures, SmoothnessRun.Figures)>)[("the window it opens with", Smooth.Ours, Smooth.Bare), ("full screen, 1920x1080", Smooth.OursFull, Smooth.BareFull)])
        {
            Row(o, $"frame interval while tiles move, 99th percentile, {where}", Ms(ours.P99, "0.0"), $"{Ms(bare.P99, "0.0")} (bare window)", "", "<= 20 ms", ours.P99 <= 20);
            Row(o, $"longest frame interval while tiles move, {where}", Ms(ours.Longest, "0.0"), $"{Ms(bare.Longest, "0.0")} (bare window)", "", "<= 50 ms", ours.Longest <= 50);
            // A double picks the Count overload that formats a rate, not the one that counts a
            // list's finite values.
            Row(o, $"dropped frames per minute of motion, {where}", Count(ours.DroppedPerMinute), $"{Count(bare.DroppedPerMinute)} (bare window)", "", "", null);
        }
    }

    private void AlsoSeen(TextWriter o)
    {
        o.WriteLine($"Also seen: peak memory with sound and music off {Quiet.LargestProcessMegabytes:0.0} MB, with music {Music?.LargestProcessMegabytes ?? double.NaN:0.0} MB, "
            + $"while playing {OurBusy.PeakMegabytes:0.0} MB (bare window {BareBusy.PeakMegabytes:0.0} MB); "
            + $"first frames, ours {List(OurFirst.Select(f => f.FirstFrame))} ms, bare {List(BareFirst)} ms; "
            + $"ours takes input at {List(OurFirst.Select(f => f.InputOpen))} ms.");
        // StartupSteps is optional and defaults to an empty list, in which case its sentence is
        // left out.
        if (StartupSteps.Count > 0)
        {
            o.WriteLine(Steps("ours", StartupSteps));
        }
        // The brackets of both programs are pooled, since they describe the uncertainty of the
        // bench's input times and not either program's speed.
        o.WriteLine($"Latency: each input's time is the bench's monotonic clock once the X server answered the round trip after it "
            + $"(the event was taken between sending and that answer: {Median(OurLatency.Brackets.Concat(BareLatency.Brackets)):0.00} ms median, {Max(OurLatency.Brackets.Concat(BareLatency.Brackets)):0.00} ms at most); "
            + $"a frame's is the program's once its present returned. Sent again because the board was still busy: {OurLatency.Refused} of ours, {BareLatency.Refused} of the bare window's. "
            + $"Ours, mouse {List(OurLatency.Click, "0.0")} ms; keys {List(OurLatency.Key, "0.0")} ms.");
        o.WriteLine("Frames: an interval counts between the presents of two back-to-back loop turns (ours presents only when the picture changed, so a turn "
            + "without one means nothing moved); dropped: an interval over 1.5 frames (25 ms).");
        foreach (var (where, f) in (ReadOnlySpan<(string, SmoothnessRun.Figures)>)[("window", Smooth.Ours), ("full screen", Smooth.OursFull)])
        {
            // Phase gives a pair for the chosen part of a turn, printed below as median and 99th
            // percentile.
            var (step, step99) = f.Phase(static l => l.Step);
            var (draw, draw99) = f.Phase(static l => l.Draw);
            var (present, present99) = f.Phase(static l => l.Present);
            o.WriteLine($"Ours, {where}: {f.Frames.Count} presents, {f.Intervals.Count} counted intervals over {f.MotionSeconds:0.0} s of motion; per present, median / 99th percentile: "
                + $"step {step:0.00} / {step99:0.00} ms, draw {draw:0.00} / {draw99:0.00} ms, present (GL and the copy to the X server) {present:0.00} / {present99:0.00} ms; "
                + Late(f) + ".");
        }
        foreach (var (where, f) in (ReadOnlySpan<(string, SmoothnessRun.Figures)>)[("window", Smooth.Bare), ("full screen", Smooth.BareFull)])
        {
            var (draw, _) = f.Phase(static l => l.Draw);
            var (present, present99) = f.Phase(static l => l.Present);
            o.WriteLine($"Bare window, {where}: {f.Frames.Count} presents; per present, median draw {draw:0.00} ms, present {present:0.00} / {present99:0.00} ms; {Late(f)}.");
        }
    }

    /// <summary>
    /// Public because the start-up mode of Peers prints the same sentence for both programs without
    /// building a report; the steps appear in the order of the list given.
    /// </summary>
    public static string Steps(string whose, List<(string Step, double Ms)> steps) =>
        $"Start-up, {whose} traced, median ms after the process was started: {string.Join(", ", steps.Select(s => $"{s.Step} {s.Ms:0}"))}.";

    /// <summary>Where the time of the intervals over the 99th percentile's goal, and of those that lost a frame, went, in medians.</summary>
    private static string Late(SmoothnessRun.Figures f)
    {
        var over = FrameFigures.LateSplit(f.Frames, 20);
        var late = FrameFigures.LateSplit(f.Frames);
        // The four parts are logged in microseconds, hence the division: 200 + 300 + 1500 + 4000
        // becomes 6.00 ms. The first frame is left out of this median.
        var all = f.Frames.Skip(1).Select(l => (l.Input + l.Step + l.Draw + l.Present) / 1000.0);
        return $"a turn's work {Median(all):0.00} ms; {over.Count} intervals over 20 ms, {Split(over)}; {late.Count} lost a frame, {Split(late)}";

        // Work and wait each get their own median, so the two numbers need not add up to the
        // length of any one interval.
        static string Split(List<(double Work, double Wait)> s) => s.Count == 0
            ? "none"
            : $"median {Median(s.Select(l => l.Work)):0.00} ms of work in the later turn and {Median(s.Select(l => l.Wait)):0.00} ms waiting before it";
    }

    /// <summary>
    /// The six cells must match the header's six columns, and a cell's text must not contain a
    /// pipe, which would start another column. A null verdict marks a row shown for information.
    /// </summary>
    private static void Row(TextWriter o, string figure, string ours, string peer, string ratio, string goal, bool? met) =>
        o.WriteLine($"| {figure} | {ours} | {peer} | {ratio} | {goal} | {met switch { true => "met", false => "**missed**", null => "" }} |");

    /// <summary>
    /// Drops NaN and both infinities, so a measurement that gave no figure neither shifts a median
    /// nor adds to the counts printed beside it.
    /// </summary>
    private static List<double> Valid(IEnumerable<double> values) => [.. values.Where(double.IsFinite)];

    private static int Count(IEnumerable<double> values) => Valid(values).Count;

    private static double Median(IEnumerable<double> values) => FrameFigures.Percentile(Valid(values), 0.5);

    /// <summary>
    /// Enumerable.Max throws on an empty sequence of doubles, so an empty list is answered with NaN
    /// first.
    /// </summary>
    private static double Max(IEnumerable<double> values) => Valid(values) is { Count: > 0 } v ? v.Max() : double.NaN;

    private static string Count(double perMinute) => double.IsNaN(perMinute) ? "none" : perMinute.ToString("0.0", CultureInfo.InvariantCulture);

    private static string Cpu(double seconds) => $"{seconds:0.00} s";

    private static string Ms(double ms, string format = "0") => double.IsNaN(ms) ? "none" : ms.ToString(format, CultureInfo.InvariantCulture) + " ms";

    private static string Ratio(double r) => double.IsNaN(r) ? "" : $"{r:0.00}x";

    /// <summary>
    /// Unlike Median this does not filter: a run without a figure stays visible as NaN in its place
    /// in the sequence.
    /// </summary>
    public static string List(IEnumerable<double> values, string format = "0") => string.Join(", ", values.Select(v => v.ToString(format, CultureInfo.InvariantCulture)));
}
