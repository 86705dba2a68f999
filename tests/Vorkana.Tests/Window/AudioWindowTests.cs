using System.Diagnostics;
using System.Globalization;
using System.Text;
using Vorkana.Game;
using Vorkana.Game.Platform;

namespace Vorkana.Tests.Window;

/// <summary>
/// The real desktop game's sound, heard: the game runs in a window on the private X server and
/// plays into a private PulseAudio server whose only sink is a null sink; the sink's monitor is
/// recorded and measured.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class AudioWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly XvfbServer x;
    private readonly string work = Directory.CreateTempSubdirectory("vorkana-audio-").FullName;
    private bool passed;

    public AudioWindowTests(XvfbServer x) => this.x = x;

    private string DataDir => Path.Combine(work, "data");

    [Theory]
    [InlineData(Build.Managed)]
    [InlineData(Build.Native)]
    public void The_running_game_plays_its_music_out_loud(Build build)
    {
        using var pulse = PulseServer.Start(Path.Combine(work, "pulse"));
        using var game = StartGame(pulse, build);
        // The music fades in over its first 1.5 s after the first frame; a slow machine gets a few more tries.
        float[] samples = [];
        var rms = 0.0;
        for (var attempt = 0; attempt < 5 && rms <= 0.003; attempt++)
        {
            samples = pulse.Record(TimeSpan.FromSeconds(3));
            rms = Rms(samples);
        }
        Assert.False(game.HasExited, $"the game stopped:\n{Output(game)}");
        Assert.True(samples.Length > PulseServer.Rate, $"recorded only {samples.Length} samples");
        Assert.True(rms > 0.003, $"the recording is silent (RMS {rms:0.00000}):\n{Output(game)}");
        Assert.True(samples.Max(Math.Abs) < 0.95, "the recording clips");
        Assert.DoesNotContain("no audio device", Output(game));
        Quit(game);
        passed = true;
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

        using var pulse = PulseServer.Start(Path.Combine(work, "pulse"));
        using var game = StartGame(pulse);
        var samples = pulse.Record(TimeSpan.FromSeconds(3));
        Assert.False(game.HasExited, $"the game stopped:\n{Output(game)}");
        // Nothing to be heard, so no stream is held open either: its mixing thread would wake the
        // idle game all the time. (With no stream the null sink renders nothing, and a recording
        // of it stays short.)
        Assert.True(pulse.PlaybackStreams() == 0, $"the silent game holds {pulse.PlaybackStreams()} playback streams open:\n{Output(game)}");
        var rms = Rms(samples);
        Assert.True(rms < 1e-4, $"something played with music and sound off (RMS {rms:0.00000})");
        Assert.DoesNotContain("no audio device", Output(game));
        Quit(game);
        passed = true;
    }

    /// <summary>Starts the built game on the private display, its sound going to <paramref name="pulse"/>; waits until its window exists.</summary>
    private Process StartGame(PulseServer pulse, Build build = Build.Managed)
    {
        var psi = GameProcess.StartInfo(build);
        foreach (var a in (string[])["--seed", "1", "--data-dir", DataDir])
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["DISPLAY"] = x.Display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        psi.Environment["PULSE_SERVER"] = pulse.Address;
        var game = Process.Start(psi)!;
        var output = new StringBuilder();
        outputs[game] = output;
        game.OutputDataReceived += (_, e) => Append(output, e.Data);
        game.ErrorDataReceived += (_, e) => Append(output, e.Data);
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var until = DateTime.UtcNow + Patience;
        while (!Output(game).Contains("info: Vorkana", StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < until && !game.HasExited, $"the game did not start:\n{Output(game)}");
            Thread.Sleep(100);
        }
        // The music starts on the first frame, just after the window opens.
        Tool.Run(x.Display, Patience, "xdotool", "search", "--sync", "--name", "^Vorkana$");
        Thread.Sleep(2500);
        Assert.False(game.HasExited, $"the game stopped:\n{Output(game)}");
        return game;
    }

    private readonly Dictionary<Process, StringBuilder> outputs = [];

    private string Output(Process game)
    {
        var output = outputs[game];
        lock (output)
        {
            return output.ToString();
        }
    }

    private static void Append(StringBuilder output, string? line)
    {
        if (line is not null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }

    private void Quit(Process game)
    {
        Tool.Run(null, TimeSpan.FromSeconds(5), "kill", "-TERM", game.Id.ToString(CultureInfo.InvariantCulture));
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), $"still running 10 s after SIGTERM:\n{Output(game)}");
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode}:\n{Output(game)}");
    }

    private static double Rms(float[] samples) => Math.Sqrt(samples.Sum(s => (double)s * s) / Math.Max(1, samples.Length));

    public void Dispose()
    {
        foreach (var game in outputs.Keys)
        {
            Tool.Stop(game);
        }
        Tool.RemoveUnlessFailed(work, passed);
    }
}
