namespace Vorkana.Game.Progress;

/// <summary>The statistics window's figures, summed over a history of finished games.</summary>
public sealed class HistoryFigures
{
    /// <summary>How many of the latest games the score chart shows.</summary>
    public const int Recent = 100;

    public int Games { get; private init; }

    public double Seconds { get; private init; }

    public long Merges { get; private init; }

    /// <summary>The highest element any game reached (0 with no games).</summary>
    public int BestLevel { get; private init; }

    public int BestScore { get; private init; }

    public int LongestChain { get; private init; }

    /// <summary>The scores of the latest <see cref="Recent"/> games, oldest first.</summary>
    public IReadOnlyList<int> RecentScores { get; private init; } = [];

    /// <summary>Where the best of <see cref="RecentScores"/> stands among them (the first of equals), or -1.</summary>
    public int RecentBest { get; private init; } = -1;

    /// <summary>Per element level (index 0 unused): how many games it was the best element of.</summary>
    public IReadOnlyList<int> BestCounts { get; private init; } = new int[Elements.Count + 1];

    public static HistoryFigures Of(IReadOnlyList<HistoryEntry> games)
    {
        var counts = new int[Elements.Count + 1];
        double seconds = 0;
        long merges = 0;
        int bestLevel = 0, bestScore = 0, chain = 0;
        foreach (var g in games)
        {
            seconds += g.Seconds;
            merges += g.Merges;
            bestLevel = Math.Max(bestLevel, g.Best);
            bestScore = Math.Max(bestScore, g.Score);
            chain = Math.Max(chain, g.Chain);
            if (g.Best >= 1 && g.Best < counts.Length)
            {
                counts[g.Best]++;
            }
        }
        var recent = games.Skip(Math.Max(0, games.Count - Recent)).Select(static g => g.Score).ToArray();
        var best = recent.Length == 0 ? -1 : Array.IndexOf(recent, recent.Max());
        return new HistoryFigures
        {
            Games = games.Count,
            Seconds = seconds,
            Merges = merges,
            BestLevel = bestLevel,
            BestScore = bestScore,
            LongestChain = chain,
            RecentScores = recent,
            RecentBest = best,
            BestCounts = counts,
        };
    }
}
