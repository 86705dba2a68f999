using Vorkana.Desktop;

namespace Vorkana.Tests.Window;

public class FramePacerTests
{
    [Fact]
    public void After_the_first_frames_only_a_changed_scene_is_drawn()
    {
        var p = new FramePacer();
        for (var i = 0; i < FramePacer.StartupFrames; i++)
        {
            Assert.True(p.ShouldDraw(5));
            Assert.True(p.Whole);
            p.Drawn(5);
        }
        Assert.False(p.ShouldDraw(5));
        Assert.True(p.ShouldDraw(6));
        // A changed scene alone is drawn where it changed; a forced frame is drawn whole.
        Assert.False(p.Whole);
        p.Drawn(6);
        Assert.False(p.ShouldDraw(6));
        p.Force();
        Assert.True(p.ShouldDraw(6));
        Assert.True(p.Whole);
        p.Drawn(6);
        Assert.False(p.ShouldDraw(6));
        Assert.False(p.Whole);
    }

    [Theory]
    [InlineData(false, false, 100.0, false, FramePacer.IdleSeconds)] // nothing going on: slow polls
    [InlineData(false, false, 100.0, true, FramePacer.WakingIdleSeconds)] // slower still where input wakes the loop
    [InlineData(true, false, 100.0, true, FramePacer.FrameSeconds)] // just drew: hold the frame rate
    [InlineData(false, true, 100.0, true, FramePacer.FrameSeconds)] // tweens pending
    [InlineData(false, false, 0.2, true, FramePacer.FrameSeconds)] // the pointer moved 0.2 s ago
    public void Sleeps_to_the_rate_the_moment_needs(bool drew, bool busy, double sinceInput, bool waking, double period)
    {
        var p = new FramePacer { IdlePeriod = waking ? FramePacer.WakingIdleSeconds : FramePacer.IdleSeconds };
        const double start = 1000.0;
        p.NoteInput(start - sinceInput);
        Assert.Equal(period, p.SleepSeconds(drew, busy, start, start), 9);
        // The turn's own work counts against the sleep, and an overrun never sleeps.
        Assert.Equal(period - 0.005, p.SleepSeconds(drew, busy, start, start + 0.005), 9);
        Assert.Equal(0.0, p.SleepSeconds(drew, busy, start, start + 1.0));
    }
}

public class FramePacerPresentTests
{
    private const double Present = 0.002;

    /// <summary>
    /// Runs the loop's turns as the window does, with the given work per turn (start to picture
    /// ready) and a swap of 2 ms; the times each present returned.
    /// </summary>
    private static List<double> Presents(FramePacer p, IEnumerable<double> works, double start = 100.0)
    {
        var shown = new List<double>();
        var t = start;
        foreach (var w in works)
        {
            var ready = t + w;
            var presenting = ready + p.PresentWait(ready);
            var back = presenting + Present;
            p.Shown(t, ready, presenting, back);
            shown.Add(back);
            t = back + p.SleepSeconds(drew: true, sceneBusy: true, t, back);
        }
        return shown;
    }

    private static double[] Intervals(List<double> at) => [.. at.Zip(at.Skip(1), (a, b) => b - a)];

    [Fact]
    public void Turns_of_uneven_work_present_one_frame_apart()
    {
        // A light turn and a heavy one in turn, as sparks come and go: a fixed beat of turn starts
        // would show them 16.7 + 6 and 16.7 - 6 ms apart.
        var works = Enumerable.Range(0, 60).Select(i => i % 2 == 0 ? 0.002 : 0.008);
        var intervals = Intervals(Presents(new FramePacer(), works));
        // The first turns learn how long a turn takes; after them every present is on the beat.
        Assert.All(intervals.Skip(2), i => Assert.InRange(i, FramePacer.FrameSeconds - 1e-6, FramePacer.FrameSeconds + 1e-6));
    }

    [Fact]
    public void A_turn_starts_only_as_early_as_recent_turns_needed()
    {
        var p = new FramePacer();
        var shown = Presents(p, Enumerable.Repeat(0.003, 20));
        // Input is read as late as the work allows: 3 ms of work, its margin and the swap before the present.
        var sleep = p.SleepSeconds(true, true, shown[^1] - 0.005, shown[^1]);
        Assert.Equal(FramePacer.FrameSeconds - Present - 0.003 - FramePacer.WorkMargin, sleep, 9);
        // A turn longer than most of a frame is not started earlier still: it presents late instead.
        Presents(p, Enumerable.Repeat(0.015, 16));
        Assert.Equal(FramePacer.MostAhead, p.ExpectedWork, 9);
    }

    [Fact]
    public void The_first_picture_after_a_still_turn_is_shown_at_once()
    {
        var p = new FramePacer();
        var shown = Presents(p, [0.003, 0.003, 0.003]);
        Assert.Equal(shown[^1] + FramePacer.FrameSeconds, p.Due, 9);
        // A turn with nothing to draw ends the run of frames: the next picture (a tap's drop) waits for no beat.
        p.SleepSeconds(drew: false, sceneBusy: false, shown[^1] + 0.01, shown[^1] + 0.011);
        Assert.True(double.IsNaN(p.Due));
        Assert.Equal(0.0, p.PresentWait(shown[^1] + 0.03));
    }

    [Fact]
    public void A_turn_that_overruns_presents_late_and_the_beat_goes_on_from_it()
    {
        var works = Enumerable.Repeat(0.003, 10).Append(0.025).Concat(Enumerable.Repeat(0.003, 10)).ToArray();
        var intervals = Intervals(Presents(new FramePacer(), works));
        // The long turn shows late; no sleep is negative, nothing is shown early to catch up.
        Assert.All(intervals, i => Assert.True(i >= FramePacer.FrameSeconds - 1e-6, $"a present {i * 1000:0.0} ms after the last"));
        Assert.True(intervals[9] > 0.025);
        Assert.All(intervals.Skip(11), i => Assert.Equal(FramePacer.FrameSeconds, i, 6));
    }
}
