using System.Globalization;

namespace Vorkana.Tests.Window;

/// <summary>
/// The window redraws only what changed and copies just that to the screen. Run with
/// VORKANA_REDRAW=check, the game draws every partial frame whole as well and logs any pixel the
/// two disagree on: a part of the picture the damage missed.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class PartialRedrawWindowTests : WindowTest
{
    public PartialRedrawWindowTests(XvfbServer x)
        : base(x, "redraw")
    {
    }

    [Fact]
    public void While_the_built_in_player_plays_and_the_window_is_resized_partial_frames_match_whole_ones()
    {
        var check = new Dictionary<string, string> { ["VORKANA_REDRAW"] = "check" };
        using var game = GameProcess.Start(x.Display, check, "--autoplay", "--seed", "3", "--data-dir", Path.Combine(Work, "data"));
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        game.WaitFor("drawing only what changes", Patience, "the window never drew partial frames");
        // What is checked is every partial frame of a stretch of play: no event marks its end.
        Thread.Sleep(6000);
        // A new size mid-game: the next frames are swapped whole, then partial again at the new size.
        Tool.Run(x.Display, TimeSpan.FromSeconds(5), "xdotool", "windowsize", screen.Window, "600", "800");
        Thread.Sleep(4000);
        Assert.False(game.HasExited, $"the game stopped (status {(game.HasExited ? game.ExitCode : 0)}):\n{game.Output}");
        var output = game.Output;
        Assert.Contains("drawing only what changes", output);
        Assert.DoesNotContain("differs from the whole frame", output);
        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), $"still running 10 s after SIGTERM:\n{game.Output}");
        Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode.ToString(CultureInfo.InvariantCulture)}:\n{game.Output}");
        Passed();
    }
}
