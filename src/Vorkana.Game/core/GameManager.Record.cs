namespace Vorkana.Game.Core;

public sealed partial class GameManager
{
    /// <summary>
    /// The game on the board is over for good: given up after no moves were left, or replaced by a
    /// new game. It goes into the history once; a game with no drop is not a game.
    /// </summary>
    public void Finished()
    {
        var data = DataManager.THIS;
        if (Tally.Moves > 0)
        {
            Record(data.Score, data.Level, Tally);
            // Counted once: a second call before the next game finds nothing to record.
            Tally.Start(data.data.highScore);
        }
    }

    /// <summary>The saved game, never taken up this run, given up for a new one from the menu.</summary>
    public void FinishedSaved(Snapshot saved)
    {
        if (saved.score > 0 && Tally.Moves == 0)
        {
            // Its merges, moves and time were counted when it was played and are not saved.
            Record(saved.score, saved.level, new GameTally());
        }
    }

    private void Record(int score, int level, GameTally tally) =>
        Scene.Services.Find<History>()?.Append(new HistoryEntry
        {
            Date = History.Now(),
            Kind = DataManager.THIS.Daily.Playing ? HistoryEntry.Daily : HistoryEntry.Normal,
            Seed = Scene.Random.Seed,
            Score = score,
            Best = level,
            Moves = tally.Moves,
            Merges = tally.Merges,
            Chain = tally.LongestChain,
            Seconds = tally.Seconds,
        });
}
