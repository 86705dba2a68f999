using System.Globalization;

namespace Vorkana.Game.Core;

/// <summary>
/// What one game has counted for its end summary: the merges made, the time played and the best
/// score it started against. Kept in memory only (the save format stays as it is), so a continued
/// game counts from the moment it was loaded.
/// </summary>
public sealed class GameTally
{
    /// <summary>Merge groups made this game: each group that melts together and each drop onto an equal top tile.</summary>
    public int Merges { get; private set; }

    /// <summary>Seconds played this game: on the board, with no window over it, not paused.</summary>
    public double Seconds { get; private set; }

    /// <summary>Drops made this game.</summary>
    public int Moves { get; private set; }

    /// <summary>The most merge steps one turn of this game ran to.</summary>
    public int LongestChain { get; private set; }

    /// <summary>The best score before this game; beating it is a new best.</summary>
    public int BestBefore { get; private set; }

    /// <summary>True when this game's score beat the best it started against.</summary>
    public bool NewBest(int score) => score > BestBefore;

    /// <summary>A new game against the best score as it stands.</summary>
    public void Start(int best)
    {
        Merges = 0;
        Seconds = 0;
        Moves = 0;
        LongestChain = 0;
        BestBefore = best;
    }

    /// <summary>
    /// A saved game taken up again, counting from now. The best it had to beat is not saved: a game
    /// whose score is the best already set it (a tie with another game is taken as its own).
    /// </summary>
    public void Continue(int score, int best) => Start(score > 0 && score >= best ? 0 : best);

    public void Merged(int groups) => Merges += groups;

    public void Moved() => Moves++;

    public void Chained(int step) => LongestChain = Math.Max(LongestChain, step);

    public void Played(float seconds) => Seconds += seconds;

    /// <summary>Whole seconds as minutes and two-digit seconds ("4:07", "61:30").</summary>
    public static string Clock(double seconds)
    {
        var whole = (long)Math.Max(0, seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }
}
