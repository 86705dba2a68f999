using System.Globalization;
using System.Numerics;
using Vorkana.Desktop;
using Vorkana.Game;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;

namespace Vorkana.Tests.Window;

/// <summary>
/// Quitting never hangs: not when the sound server went away during the game (closing the
/// sound device then never returns by itself), and not when the quit is stuck on anything else,
/// since a further SIGTERM or Ctrl+C then ends the process at once.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class QuitWindowTests : WindowTest
{
    /// <summary>Far more than a bounded quit takes; a quit that hangs for ever fails here instead of hanging the run.</summary>
    private static readonly TimeSpan QuitPatience = TimeSpan.FromSeconds(20);

    private readonly (int R, int G, int B) empty = EmptyCell;
    private readonly (int R, int G, int B) acceptFace = GameScreen.ParseHex("#2fa86b");

    public QuitWindowTests(XvfbServer x)
        : base(x, "quit")
    {
    }

    [Theory]
    [InlineData(Build.Managed)]
    [InlineData(Build.Native)]
    public void With_the_sound_server_gone_mid_game_the_game_plays_on_and_quits_saved(Build build)
    {
        var accept = Accept().Centre;
        using var pulse = PulseServer.Start(Path.Combine(Work, "pulse"));
        using var game = GameProcess.Start(build, x.Display, new Dictionary<string, string> { ["PULSE_SERVER"] = pulse.Address },
            "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        // The music plays from the first frame: the device's stream is open on the server.
        Waits.Until(() => pulse.PlaybackStreams() > 0, Patience, $"the game never opened a playback stream:\n{game.Output}");
        pulse.Kill();

        var shot = Path.Combine(Work, "welcome.png");
        // A point on the accept button's face left of its label.
        WaitFor(screen, shot, s => GameScreen.Near(GameScreen.ColourAt(s, screen.CanvasOnScreen(accept + new Vector2(-235, 0))), acceptFace),
            $"with the sound server gone, the welcome never offered its accept button (see {shot}):\n{game.Output}");
        game.WaitFor(GameProcess.MenuInputOpen, Patience, "with the sound server gone, the welcome never took input");
        screen.Click(screen.CanvasOnScreen(accept));
        var cell = Path.Combine(Work, "board.png");
        WaitFor(screen, cell, s => GameScreen.Near(GameScreen.ColourAt(s, BelowCentre(screen, 2, 0)), empty),
            $"with the sound server gone, accepting the welcome never showed the empty board (see {cell}):\n{game.Output}");
        // The first game opens its input a moment after the board is built.
        game.WaitFor(GameProcess.BoardInputOpen, Patience, "with the sound server gone, the first game never opened its board");
        DropUntil(screen, cell, () => Key("3"), s => !GameScreen.Near(GameScreen.ColourAt(s, BelowCentre(screen, 2, 0)), empty),
            $"with the sound server gone, the key 3 dropped no tile (see {cell}):\n{game.Output}");

        // The quit ends the window's reading of keys, so a repeat of a lost Ctrl+Q cannot act twice.
        KeyUntil("ctrl+q", () => game.HasExited || game.Output.Contains("did not close within", StringComparison.Ordinal),
            $"Ctrl+Q never started the quit with the sound server gone:\n{game.Output}");
        Assert.True(game.WaitForExit(QuitPatience), $"still running {QuitPatience.TotalSeconds} s after Ctrl+Q with the sound server gone:\n{game.Output}");
        Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode} after Ctrl+Q:\n{game.Output}");
        Assert.DoesNotContain("error:", game.Output);
        using (var stream = File.OpenRead(Path.Combine(DataDir, SaveFile.FileName)))
        {
            Assert.True(SaveFile.Read(stream).HasSavedGame, $"Ctrl+Q did not keep the game on the board:\n{game.Output}");
        }
        Passed();
    }

    [Theory]
    [InlineData(Build.Managed, "SIGTERM", "TERM", 128 + 15)]
    [InlineData(Build.Native, "SIGTERM", "TERM", 128 + 15)]
    [InlineData(Build.Managed, "ctrl+q", "INT", 128 + 2)]
    [InlineData(Build.Native, "ctrl+q", "INT", 128 + 2)]
    public void A_signal_during_a_hung_quit_ends_the_game_at_once_after_it_saved(Build build, string quit, string signal, int status)
    {
        using var game = GameProcess.Start(build, x.Display, new Dictionary<string, string> { [RaylibAudio.HangVariable] = "1" },
            "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        game.WaitFor(GameProcess.FirstFrame, Patience, "the game never drew its first frame");
        if (quit == "SIGTERM")
        {
            game.Terminate();
        }
        else
        {
            screen.MoveTo(screen.CanvasOnScreen(Vector2.Zero));
            KeyUntil(quit, () => game.Output.Contains("the quit hangs here", StringComparison.Ordinal),
                $"{quit} never brought the quit to the sound device's close:\n{game.Output}");
        }
        game.WaitFor("the quit hangs here", Patience, "the quit never reached the sound device's close");
        Assert.False(game.HasExited, $"the quit that should hang ended by itself:\n{game.Output}");
        // The game has saved before it closes the sound device.
        Assert.True(File.Exists(Path.Combine(DataDir, WindowPlacement.FileName)), $"no {WindowPlacement.FileName} written before the hang:\n{game.Output}");

        game.Signal(signal);
        Assert.True(game.WaitForExit(QuitPatience), $"still running {QuitPatience.TotalSeconds} s after SIG{signal} during a hung quit:\n{game.Output}");
        Assert.Equal(status, game.ExitCode);
        Passed();
    }
}
