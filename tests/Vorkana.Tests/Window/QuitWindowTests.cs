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
public sealed class QuitWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Far more than a bounded quit takes; a quit that hangs for ever fails here instead of hanging the run.</summary>
    private static readonly TimeSpan QuitPatience = TimeSpan.FromSeconds(20);

    private readonly XvfbServer x;
    private readonly string work = Directory.CreateTempSubdirectory("vorkana-quit-").FullName;
    private readonly (int R, int G, int B) empty = GameScreen.ParseHex("#283257");
    private readonly (int R, int G, int B) acceptFace = GameScreen.ParseHex("#2fa86b");
    private bool passed;

    public QuitWindowTests(XvfbServer x) => this.x = x;

    private string DataDir => Path.Combine(work, "data");

    [Theory]
    [InlineData(Build.Managed)]
    [InlineData(Build.Native)]
    public void With_the_sound_server_gone_mid_game_the_game_plays_on_and_quits_saved(Build build)
    {
        var accept = AcceptButton(Path.Combine(work, "headless"));
        using var pulse = PulseServer.Start(Path.Combine(work, "pulse"));
        using var game = GameProcess.Start(build, x.Display, new Dictionary<string, string> { ["PULSE_SERVER"] = pulse.Address },
            "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        // The music plays from the first frame: the device's stream is open on the server.
        Waits.Until(() => pulse.PlaybackStreams() > 0, Patience, $"the game never opened a playback stream:\n{game.Output}");
        pulse.Kill();

        var shot = Path.Combine(work, "welcome.png");
        // A point on the accept button's face left of its label.
        WaitFor(screen, shot, s => GameScreen.Near(GameScreen.ColourAt(s, screen.CanvasOnScreen(accept + new Vector2(-235, 0))), acceptFace),
            $"with the sound server gone, the welcome never offered its accept button (see {shot}):\n{game.Output}");
        screen.MoveTo(screen.CanvasOnScreen(accept));
        Thread.Sleep(100);
        screen.Press();
        Thread.Sleep(80);
        screen.Release();
        var cell = Path.Combine(work, "board.png");
        WaitFor(screen, cell, s => GameScreen.Near(GameScreen.ColourAt(s, BelowCentre(screen, 2, 0)), empty),
            $"with the sound server gone, accepting the welcome never showed the empty board (see {cell}):\n{game.Output}");
        // The first game opens its input a moment after the board is built.
        Thread.Sleep(1500);
        Key("3");
        WaitFor(screen, cell, s => !GameScreen.Near(GameScreen.ColourAt(s, BelowCentre(screen, 2, 0)), empty),
            $"with the sound server gone, the key 3 dropped no tile (see {cell}):\n{game.Output}");

        Key("ctrl+q");
        Assert.True(game.WaitForExit(QuitPatience), $"still running {QuitPatience.TotalSeconds} s after Ctrl+Q with the sound server gone:\n{game.Output}");
        Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode} after Ctrl+Q:\n{game.Output}");
        Assert.DoesNotContain("error:", game.Output);
        using (var stream = File.OpenRead(Path.Combine(DataDir, SaveFile.FileName)))
        {
            Assert.True(SaveFile.Read(stream).HasSavedGame, $"Ctrl+Q did not keep the game on the board:\n{game.Output}");
        }
        passed = true;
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
        Waits.Until(() => game.Output.Contains("first frame after", StringComparison.Ordinal), Patience, $"the game never drew its first frame:\n{game.Output}");
        if (quit == "SIGTERM")
        {
            game.Terminate();
        }
        else
        {
            screen.MoveTo(screen.CanvasOnScreen(Vector2.Zero));
            Key(quit);
        }
        Waits.Until(() => game.Output.Contains("the quit hangs here", StringComparison.Ordinal), Patience,
            $"the quit never reached the sound device's close:\n{game.Output}");
        Assert.False(game.HasExited, $"the quit that should hang ended by itself:\n{game.Output}");
        // The game has saved before it closes the sound device.
        Assert.True(File.Exists(Path.Combine(DataDir, WindowPlacement.FileName)), $"no {WindowPlacement.FileName} written before the hang:\n{game.Output}");

        Tool.Run(null, TimeSpan.FromSeconds(5), "kill", "-" + signal, game.Id.ToString(CultureInfo.InvariantCulture));
        Assert.True(game.WaitForExit(QuitPatience), $"still running {QuitPatience.TotalSeconds} s after SIG{signal} during a hung quit:\n{game.Output}");
        Assert.Equal(status, game.ExitCode);
        passed = true;
    }

    /// <summary>A real key press and release; X sends it to the window under the pointer.</summary>
    private void Key(string key) => Tool.Run(x.Display, TimeSpan.FromSeconds(5), "xdotool", "key", "--delay", "60", key);

    private static Vector2 AcceptButton(string dataDir)
    {
        var host = new GameHost(new GameOptions { DataDirectory = dataDir, Seed = 1, Log = new Log(static (_, _) => { }) });
        var p = host.Scene.Find("/Canvas/UI/Popups/Terms/Accept")!.Position;
        return new Vector2(p.X, p.Y);
    }

    private static (int X, int Y) BelowCentre(GameScreen screen, int col, int row) =>
        screen.OnScreen(GameScreen.Cell(col, row) + new Vector2(0, -0.33f));

    private static void WaitFor(GameScreen screen, string png, Func<string, bool> condition, string failure) =>
        Waits.Until(() =>
        {
            screen.Shoot(png);
            return condition(png);
        }, Patience, failure);

    public void Dispose() => Tool.RemoveUnlessFailed(work, passed);
}
