namespace Vorkana.Game.Progress;

/// <summary>One finished game as the history keeps it: one JSON line of history.jsonl.</summary>
public sealed record HistoryEntry
{
    public const string Normal = "normal";

    /// <summary>The day's challenge.</summary>
    public const string Daily = "daily";

    /// <summary>When the game ended, local time with its offset (ISO 8601).</summary>
    public string Date { get; init; } = "";

    /// <summary>What sort of game it was: "normal", or a mode's own name.</summary>
    public string Kind { get; init; } = Normal;

    /// <summary>The seed of the run's random draws.</summary>
    public int Seed { get; init; }

    public int Score { get; init; }

    /// <summary>The highest element reached (its level, 1 for H).</summary>
    public int Best { get; init; }

    public int Moves { get; init; }

    public int Merges { get; init; }

    /// <summary>The longest chain of one turn, in merge steps.</summary>
    public int Chain { get; init; }

    public double Seconds { get; init; }
}
