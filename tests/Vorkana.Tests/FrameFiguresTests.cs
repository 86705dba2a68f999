using Vorkana.Bench;
using Vorkana.Desktop;

namespace Vorkana.Tests;

/// <summary>The frame lines the window writes for the peers bench, and the figures the bench makes of them.</summary>
public class FrameFiguresTests
{
    private static FrameLine Frame(long turn, long atMicros, int moves = 0) => new(turn, moves, atMicros, 0, 0, 0, 0);

    [Fact]
    public void The_trace_writes_one_line_per_present_that_the_bench_reads_back()
    {
        var output = new StringWriter();
        var moves = 3;
        var trace = new FrameTrace(() => moves, output);
        for (var i = 0; i < 2; i++)
        {
            trace.TurnStarted(System.Diagnostics.Stopwatch.GetTimestamp());
            trace.InputRead();
            trace.Stepped();
            trace.Drawn();
            trace.Presenting();
            trace.Presented();
            moves++;
        }
        // The game's other lines and the bare window's prefix are read around.
        var frames = FrameLine.Read("vorkana: info: first frame after 180 ms\n" + output + "bare: " + FrameTrace.Line(9, 1, 123, 0, 0, 45, 678) + "\n");
        Assert.Equal([1L, 2L, 9L], frames.Select(f => f.Turn));
        Assert.Equal([3, 4, 1], frames.Select(f => f.Moves));
        Assert.True(frames[1].At >= frames[0].At, "the presents' times go backwards");
        Assert.Equal(new FrameLine(9, 1, 123, 0, 0, 45, 678), frames[2]);
    }

    [Fact]
    public void Start_up_steps_are_read_in_the_order_first_marked()
    {
        var output = string.Join('\n',
            StartupTrace.Line("main", 10),
            "vorkana: info: Vorkana 0.1.0, data in /tmp/x, seed 1",
            StartupTrace.Line("window-open", 30),
            "frame 1 moves 0 at 40 input 1 step 2 draw 3 present 4",
            StartupTrace.Line("game-built", 20) + "\r",
            // Marked again (a second window), a step name of another form, a log line about start-up.
            StartupTrace.Line("window-open", 50),
            "startup Window_Open at 60",
            "vorkana: info: startup main at 70");
        Assert.Equal(["main", "window-open", "game-built"], StartupLine.Steps(output));
        Assert.StartsWith(StartupLine.Mark("game-built"), StartupTrace.Line("game-built", 20));
    }

    [Theory]
    [InlineData("frame 4 moves 2 at 1000 input 1 step 2 draw 3", "a line cut short")]
    [InlineData("frame 4 moves 2 at -1000 input 1 step 2 draw 3 present 4", "a time before the clock's start")]
    [InlineData("frame 4 moves 2 at 1000 input 1 step 2 draw 3 present 4 and more", "words after the line")]
    [InlineData("vorkana: info: the frame 4 moves on", "a log line that mentions a frame")]
    public void Lines_that_are_not_frame_lines_are_skipped(string line, string why)
    {
        Assert.False(FrameLine.TryParse(line, out _), why);
    }

    [Theory]
    [InlineData(new[] { 5.0 }, 0.5, 5.0)]
    [InlineData(new[] { 4.0, 1.0, 3.0, 2.0 }, 0.5, 2.5)] // unsorted, even count: between the middle two
    [InlineData(new[] { 3.0, 1.0, 2.0 }, 0.0, 1.0)]
    [InlineData(new[] { 3.0, 1.0, 2.0 }, 1.0, 3.0)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0, 5.0, 6.0, 7.0, 8.0, 9.0, 10.0 }, 0.95, 9.55)]
    public void Percentiles_lie_between_the_nearest_ranks(double[] values, double p, double expected)
    {
        Assert.Equal(expected, FrameFigures.Percentile(values, p), 9);
    }

    [Fact]
    public void No_values_have_no_percentile()
    {
        Assert.True(double.IsNaN(FrameFigures.Percentile([], 0.5)));
    }

    [Fact]
    public void Only_presents_of_back_to_back_turns_make_an_interval()
    {
        // Turn 4 showed nothing: the gap from 3 to 5 is stillness, not a late frame.
        FrameLine[] frames = [Frame(1, 0), Frame(2, 16_700), Frame(3, 50_000), Frame(5, 90_000), Frame(6, 106_000)];
        Assert.Equal([16.7, 33.3, 16.0], FrameFigures.MotionIntervals(frames));
        // Within a stretch: an interval counts only with both its presents inside.
        Assert.Equal([33.3], FrameFigures.MotionIntervals(frames, from: 16_700, to: 60_000));
    }

    [Theory]
    [InlineData(new[] { 16.7, 25.0, 16.7 }, 0)] // exactly 1.5 frames is not yet a drop
    [InlineData(new[] { 16.7, 25.1, 16.7, 50.0 }, 2)]
    [InlineData(new double[0], 0)]
    public void An_interval_over_one_and_a_half_frames_dropped_one(double[] intervals, int dropped)
    {
        Assert.Equal(dropped, FrameFigures.Dropped(intervals));
    }

    [Fact]
    public void Dropped_frames_count_per_minute_of_motion()
    {
        // 30 s of motion with 3 late frames among them.
        var intervals = Enumerable.Repeat(20.0, 1497).Concat([30.0, 30.0, 30.0]).ToList();
        Assert.Equal(6.0, FrameFigures.DroppedPerMinute(intervals), 1);
        Assert.True(double.IsNaN(FrameFigures.DroppedPerMinute([])));
    }

    [Fact]
    public void A_late_interval_splits_into_the_late_turns_work_and_the_wait_before_it()
    {
        FrameLine[] frames =
        [
            new(1, 0, 0, 0, 0, 0, 0),
            new(2, 0, 16_000, 100, 200, 2_000, 3_000), // on time: not split
            new(3, 0, 46_000, 100, 400, 4_500, 5_000), // 30 ms: 10 ms of work, 20 ms of waiting
            new(5, 0, 90_000, 0, 0, 0, 0), // after a still turn: not an interval
        ];
        Assert.Equal([(10.0, 20.0)], FrameFigures.LateSplit(frames));
        Assert.Equal([(5.3, 10.7), (10.0, 20.0)], FrameFigures.LateSplit(frames, overMilliseconds: 15));
    }

    [Fact]
    public void A_latency_ends_at_the_first_present_whose_moves_passed_the_ones_before_the_input()
    {
        FrameLine[] frames = [Frame(1, 1_000, moves: 0), Frame(2, 9_000, moves: 0), Frame(3, 21_000, moves: 1), Frame(4, 38_000, moves: 1), Frame(5, 60_000, moves: 2)];
        (long, int)[] inputs =
        [
            (5_000, 0), // shown at turn 3, not at turn 2 (same moves) nor at 4
            (45_500, 1), // shown at turn 5
            (61_000, 2), // never shown
            (30_000, 0), // its frame came before it: the clocks disagree
        ];
        var latencies = FrameFigures.Latencies(inputs, frames);
        Assert.Equal(16.0, latencies[0], 9);
        Assert.Equal(14.5, latencies[1], 9);
        Assert.True(double.IsNaN(latencies[2]), "an input no frame showed has no latency");
        Assert.True(double.IsNaN(latencies[3]), "a frame before its input is no latency");
    }
}
