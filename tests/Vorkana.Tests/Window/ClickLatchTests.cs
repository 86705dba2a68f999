using Vorkana.Desktop;

namespace Vorkana.Tests.Window;

public class ClickLatchTests
{
    /// <summary>
    /// One turn per word: raw presses (p) and releases (r) read that turn, then what raylib shows:
    /// P pressed, D down, R released, "-" nothing. "pr-" is a quick click's two raw events with raylib
    /// showing nothing; "pPD" a press raylib saw at once.
    /// </summary>
    public static TheoryData<string, string, string> Turns => new()
    {
        { "a click raylib sees is left to raylib", "pPD D D rR - - -", "1 1 1 0 0 0 0" },
        { "raylib may show the press a turn after it is read", "p PD D rR - -", "0 1 1 0 0 0" },
        { "a press and release in one poll are played back once", "pr- - - - -", "0 1 0 0 0" },
        { "the raw release may come a turn later", "p- r- - - -", "0 1 0 0 0" },
        { "a release whose press was elsewhere is no click", "r- - - -", "0 0 0 0" },
        { "two quick clicks are two playbacks", "pr- - - pr- - - -", "0 1 0 0 1 0 0" },
        { "a new press while the playback is released waits its turn", "pr- - pr- - - -", "0 1 0 1 0 0" },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Clicks_raylib_missed_are_played_back_and_no_others(string why, string turns, string expected)
    {
        var latch = new ClickLatch();
        var held = turns.Split(' ').Select(t => latch.Turn(t.Count(c => c == 'p'), t.Count(c => c == 'r'), t.Contains('P'), t.Contains('D'), t.Contains('R')) ? "1" : "0");
        Assert.True(expected == string.Join(' ', held), why);
    }

    [Fact]
    public void A_press_that_never_ends_or_shows_is_given_up_and_its_late_release_plays_nothing()
    {
        var latch = new ClickLatch();
        Assert.False(latch.Turn(1, 0, false, false, false));
        for (var i = 0; i < ClickLatch.GiveUpTurns; i++)
        {
            Assert.False(latch.Turn(0, 0, false, false, false));
        }
        Assert.False(latch.Turn(0, 1, false, false, false));
        Assert.False(latch.Turn(0, 0, false, false, false));
        Assert.False(latch.Turn(0, 0, false, false, false));
    }
}
