using Vorkana.Game;
using Vorkana.Game.Core;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>
/// The run with no window: the built-in player plays whole games with the real rules and one
/// summary line is printed. Exit 0 when no fault (a stall, a button that does nothing, a save that
/// could not be written, a logged error) was found; a game that stalls before its first move at a
/// few starts in a row ends the run with status 1.
/// </summary>
public static class HeadlessRunner
{
    public const int DefaultGames = 100;

    /// <summary>Start again from the saved files every this many games, as a returning player does.</summary>
    public const int RelaunchEvery = 50;

    public static int Run(HostOptions options, TextWriter output, TextWriter errors)
    {
        using var scratch = options.DataDirectory is null ? new ScratchDataFolder() : null;
        string dir;
        try
        {
            dir = Path.GetFullPath(scratch?.Path ?? options.DataDirectory!);
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"vorkana: cannot use the data folder '{options.DataDirectory}': {e.Message}");
            return Program.ExitFailed;
        }
        using var folderLock = DataFolderLock.Take(dir);
        if (Program.Refusal(folderLock, dir, errors, notice: false) is { } refused)
        {
            return refused;
        }
        var seed = options.Seed ?? Random.Shared.Next();
        var session = new AutoPlaySession(new AutoPlaySessionOptions
        {
            DataDirectory = dir,
            Seed = seed,
            Player = new AutoPlayerOptions { Seed = seed },
            // Frames as long and as uneven as a window's, up to its longest step.
            MaxFrame = GameWindow.MaxStep,
            RelaunchEvery = RelaunchEvery,
            Log = (level, line) =>
            {
                if (level == LogLevel.Warning)
                {
                    errors.WriteLine($"vorkana: warning: {line}");
                }
            },
            Sound = new SilentSoundOutput(),
        });
        session.Fault += note => errors.WriteLine($"vorkana: fault: {note}");
        using var signals = new QuitSignals();
        AutoPlayReport report;
        try
        {
            report = session.Run(options.Games ?? DefaultGames, () => signals.Requested);
        }
        catch (GameStartException e)
        {
            errors.WriteLine($"vorkana: the game cannot start in '{dir}': {e.Message}");
            return Program.ExitFailed;
        }
        catch (Exception e)
        {
            errors.WriteLine($"vorkana: the headless run failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            return Program.ExitFailed;
        }
        output.WriteLine(report.Summary());
        return report.Faults == 0 ? Program.ExitOk : Program.ExitFailed;
    }
}
