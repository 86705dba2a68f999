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
    [InlineData(false, false, 100.0, FramePacer.IdleSeconds)] // nothing going on: slow polls
    [InlineData(true, false, 100.0, FramePacer.FrameSeconds)] // just drew: hold the frame rate
    [InlineData(false, true, 100.0, FramePacer.FrameSeconds)] // tweens pending
    [InlineData(false, false, 0.2, FramePacer.FrameSeconds)] // the pointer moved 0.2 s ago
    public void Sleeps_to_the_rate_the_moment_needs(bool drew, bool busy, double sinceInput, double period)
    {
        var p = new FramePacer();
        const double start = 1000.0;
        p.NoteInput(start - sinceInput);
        Assert.Equal(period, p.SleepSeconds(drew, busy, start, start), 9);
        // The turn's own work counts against the sleep, and an overrun never sleeps.
        Assert.Equal(period - 0.005, p.SleepSeconds(drew, busy, start, start + 0.005), 9);
        Assert.Equal(0.0, p.SleepSeconds(drew, busy, start, start + 1.0));
    }
}
