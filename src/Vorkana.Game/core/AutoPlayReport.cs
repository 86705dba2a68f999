using System.Globalization;

namespace Vorkana.Game.Core;

/// <summary>What a run of the built-in player came to.</summary>
public sealed record AutoPlayReport
{
    public int Games { get; init; }

    public long Moves { get; init; }

    /// <summary>The highest element any game reached, and its symbol.</summary>
    public int BestElement { get; init; }

    public string BestSymbol { get; init; } = "";

    public double MeanScore { get; init; }

    public int Faults { get; init; }

    /// <summary>The first faults, each with the game and move it happened at.</summary>
    public IReadOnlyList<string> FaultNotes { get; init; } = [];

    /// <summary>Each kind of fault found: how often, and the game and frame it first came in.</summary>
    public IReadOnlyList<string> FaultKinds { get; init; } = [];

    public long Frames { get; init; }

    /// <summary>Saves written (each read back and checked when a checker watches the run).</summary>
    public long Saves { get; init; }

    public int Launches { get; init; }

    public TimeSpan Elapsed { get; init; }

    /// <summary>The one line the headless run prints.</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"games {Games}, moves {Moves}, best element {BestElement}{(BestSymbol.Length > 0 ? $" ({BestSymbol})" : "")}, mean score {MeanScore:F1}, faults {Faults}");
}
