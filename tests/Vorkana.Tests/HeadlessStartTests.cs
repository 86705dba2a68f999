using Vorkana.Game.Core;
using Vorkana.Game.Progress;
using Vorkana.Tests.Window;

namespace Vorkana.Tests;

/// <summary>A headless run on a data folder the game cannot start from ends with an error, never relaunching for ever.</summary>
public sealed class HeadlessStartTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string dir = Directory.CreateTempSubdirectory("vorkana-start-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>What is put in the way, where the data folder is given, and what the run must say.</summary>
    public static TheoryData<string, string, string> Setups => new()
    {
        { "the data folder is a file", "file", "cannot use the data folder" },
        { "the save's temporary file is a folder with a file in it", SaveFile.FileName + ".tmp/keep/", "Progress can't be saved" },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void A_headless_run_that_cannot_start_or_save_stops_with_an_error(string setup, string obstacle, string says)
    {
        var data = dir;
        if (obstacle == "file")
        {
            data = Path.Combine(dir, "folder");
            File.WriteAllText(data, "not a folder");
        }
        else
        {
            Directory.CreateDirectory(Path.Combine(dir, obstacle));
        }
        using var game = GameProcess.Start(null, "--headless", "--autoplay", "--games", "2", "--seed", "1", "--data-dir", data);
        Assert.True(game.WaitForExit(Patience), $"{setup}: the run did not end:\n{Tail(game.Output)}");
        Assert.True(game.ExitCode == 1, $"{setup}: status {game.ExitCode}:\n{Tail(game.Output)}");
        Assert.Contains(says, game.Output);
    }

    /// <summary>A player too slow to ever drop stands in for a game that cannot get going: the run stops after three launches, not never.</summary>
    [Fact]
    public void Launches_that_stall_before_their_first_move_stop_the_run_after_three()
    {
        var session = new AutoPlaySession(new AutoPlaySessionOptions
        {
            DataDirectory = dir,
            Seed = 1,
            Player = new AutoPlayerOptions { Seed = 1, MinThink = 1e6f, MaxThink = 1e6f },
            StallSeconds = 3f,
        }, new AutoPlayAudit());
        var stopped = Assert.Throws<GameStartException>(() => session.Run(2));
        Assert.StartsWith($"{AutoPlaySession.MaxFailedStarts} launches in a row stalled before their first move", stopped.Message);
    }

    private static string Tail(string output) => output.Length > 4000 ? output[^4000..] : output;
}
