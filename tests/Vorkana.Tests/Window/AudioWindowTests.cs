using Vorkana.Game;
using Vorkana.Game.Platform;
using Vorkana.Game.Services;

namespace Vorkana.Tests.Window;

/// <summary>
/// The real desktop game's sound, heard: the game runs in a window on the private X server and
/// plays into a private PulseAudio server whose only sink is a null sink; the sink's monitor is
/// recorded and measured.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class AudioWindowTests : WindowTest
{
    public AudioWindowTests(XvfbServer x)
        : base(x, "audio")
    {
    }

    [Theory]
    [InlineData(Build.Managed)]
    [InlineData(Build.Native)]
    public void The_running_game_plays_its_music_out_loud(Build build)
    {
        using var pulse = PulseServer.Start(Path.Combine(Work, "pulse"));
        using var game = StartGame(pulse, build);
        // The music plays from the first frame: the device's stream is open on the server.
        Waits.Until(() => pulse.PlaybackStreams() > 0, Patience, $"the game never opened a playback stream:\n{game.Output}");
        // The music fades in over its first 1.5 s after the first frame; a slow machine gets a few more tries.
        float[] samples = [];
        var rms = 0.0;
        for (var attempt = 0; attempt < 5 && rms <= 0.003; attempt++)
        {
            samples = pulse.Record(TimeSpan.FromSeconds(3));
            rms = Rms(samples);
        }
        Assert.False(game.HasExited, $"the game stopped:\n{game.Output}");
        Assert.True(samples.Length > PulseServer.Rate, $"recorded only {samples.Length} samples");
        Assert.True(rms > 0.003, $"the recording is silent (RMS {rms:0.00000}):\n{game.Output}");
        Assert.True(samples.Max(Math.Abs) < 0.95, "the recording clips");
        Assert.DoesNotContain("no audio device", game.Output);
        Quit(game);
        Passed();
    }

    [Fact]
    public void The_music_is_rendered_once_then_played_from_its_render_and_a_damaged_render_is_made_again()
    {
        using var pulse = PulseServer.Start(Path.Combine(Work, "pulse"));
        var first = Path.Combine(DataDir, MusicCache.FileName(1));
        using (var game = StartGame(pulse))
        {
            // A first start: the track playing is rendered in the background and the music goes over to it.
            Waits.Until(() => game.Output.Contains(ReadFromRender, StringComparison.Ordinal), Rendering, $"the music never went over to its render:\n{game.Output}");
            AssertHeard(pulse, game);
            // Only what is heard is rendered: the next tracks wait for their turn.
            Assert.False(File.Exists(Path.Combine(DataDir, MusicCache.FileName(2))), "track 2 was rendered before it played");
            Quit(game);
        }

        var bytes = File.ReadAllBytes(first);
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(first, bytes);
        using var again = StartGame(pulse);
        Waits.Until(() => again.Output.Contains(ReadFromRender, StringComparison.Ordinal), Rendering, $"the music never went over to its render:\n{again.Output}");
        Assert.Contains("music-1.cache is not fit to play (samples that do not match their checksum): it is made again", again.Output);
        AssertHeard(pulse, again);
        Assert.NotEqual(bytes, File.ReadAllBytes(first));
        Quit(again);
        Passed();
    }

    [Fact]
    public void With_music_and_sound_off_the_running_game_is_silent()
    {
        // A first start-up writes the new record (which turns both on); the settings change after it.
        var quiet = new Log(static (_, _) => { });
        var host = new GameHost(new GameOptions { DataDirectory = DataDir, Seed = 1, Log = quiet });
        host.Run(0.5f);
        host.Quit();
        var prefs = new PreferenceStore(DataDir, quiet);
        prefs.SetInt("music", 0);
        prefs.SetInt("sfx", 0);

        using var pulse = PulseServer.Start(Path.Combine(Work, "pulse"));
        using var game = StartGame(pulse);
        // Start-up is over: whatever it plays, it has begun.
        game.WaitFor(GameProcess.MenuInputOpen, Patience, "the game never took input");
        var samples = pulse.Record(TimeSpan.FromSeconds(3));
        Assert.False(game.HasExited, $"the game stopped:\n{game.Output}");
        // Nothing to be heard, so no stream is held open either: its mixing thread would wake the
        // idle game all the time. (With no stream the null sink renders nothing, and a recording
        // of it stays short.)
        Assert.True(pulse.PlaybackStreams() == 0, $"the silent game holds {pulse.PlaybackStreams()} playback streams open:\n{game.Output}");
        var rms = Rms(samples);
        Assert.True(rms < 1e-4, $"something played with music and sound off (RMS {rms:0.00000})");
        Assert.DoesNotContain("no audio device", game.Output);
        // Music never heard is never rendered either.
        Assert.Empty(Directory.GetFiles(DataDir, "music-*"));
        Quit(game);
        Passed();
    }

    private const string ReadFromRender = "music-1.cache: the music is read from its render";

    /// <summary>Rendering a track takes about a second of a core, at the lowest priority: a busy machine gives it far less.</summary>
    private static readonly TimeSpan Rendering = TimeSpan.FromMinutes(3);

    /// <summary>The sink plays music, unclipped, and the game is still running.</summary>
    private static void AssertHeard(PulseServer pulse, GameProcess game)
    {
        var samples = pulse.Record(TimeSpan.FromSeconds(3));
        var rms = Rms(samples);
        Assert.False(game.HasExited, $"the game stopped:\n{game.Output}");
        Assert.True(rms > 0.003, $"the recording is silent (RMS {rms:0.00000}):\n{game.Output}");
        Assert.True(samples.Max(Math.Abs) < 0.95, "the recording clips");
    }

    /// <summary>Starts the built game on the private display, its sound going to <paramref name="pulse"/>; waits for its first frame.</summary>
    private GameProcess StartGame(PulseServer pulse, Build build = Build.Managed)
    {
        var game = GameProcess.Start(build, x.Display, new Dictionary<string, string> { ["PULSE_SERVER"] = pulse.Address }, "--seed", "1", "--data-dir", DataDir);
        game.WaitFor(GameProcess.FirstFrame, Patience, "the game never drew its first frame");
        return game;
    }

    private static void Quit(GameProcess game) => Terminate(game);

    private static double Rms(float[] samples) => Math.Sqrt(samples.Sum(s => (double)s * s) / Math.Max(1, samples.Length));
}
