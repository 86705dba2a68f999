namespace Vorkana.Game.Core;

/// <summary>
/// Watches a run of the built-in player at its moments and reports what is wrong through the
/// session's report. The game runs with none; the tests and benches bring their checks.
/// </summary>
public interface IAutoPlayChecker
{
    /// <summary>A new game host is up (at the start and after every relaunch), its player made; <paramref name="report"/> takes a fault's kind and what broke.</summary>
    void Launched(GameHost host, Action<string, string> report);

    /// <summary>Just before a frame is stepped.</summary>
    void BeforeFrame();

    /// <summary>Just after a frame was stepped.</summary>
    void AfterFrame();

    /// <summary>The board stands still after a turn or a press; <paramref name="game"/> counts from 1.</summary>
    void TurnSettled(int game);

    /// <summary>A save is written to <paramref name="temp"/> and is about to replace the file.</summary>
    void SaveReplacing(string temp);

    /// <summary>The game was quit as a player closes it (before a relaunch, and at the end of the run).</summary>
    void Quit();

    /// <summary>The game started again: <paramref name="saved"/> is what it held when quit, <paramref name="loaded"/> what the new launch read.</summary>
    void Relaunched(Data saved, Data loaded);
}
