namespace Vorkana.Game.Core.Rules;

/// <summary>What one move did, step by step in the order the scene shows it.</summary>
public sealed class Turn
{
    public List<TurnStep> Steps { get; } = [];

    /// <summary>Levels gained by every merge of the move (a top merge gains one).</summary>
    public int Gained { get; internal set; }

    public IEnumerable<MergeRound> Rounds => Steps.OfType<MergeRound>();

    internal void Add(TurnStep step) => Steps.Add(step);
}

/// <summary>One step of a <see cref="Turn"/>.</summary>
public abstract record TurnStep;

/// <summary>A dropped tile lands in the lowest free cell of its column.</summary>
public sealed record TileLanded(Cell Cell, int Level) : TurnStep;

/// <summary>A drop onto a full column whose top tile equals it: the top tile takes it at once.</summary>
public sealed record TopMerged(Cell Cell, int Before, int After) : TurnStep;

/// <summary>A tile taken off by the hammer or the removal of low tiles.</summary>
public sealed record TileRemoved(Cell Cell, int Level) : TurnStep;

/// <summary>The swap booster exchanged the tiles of two cells.</summary>
public sealed record TilesSwapped(Cell First, Cell Second) : TurnStep;

/// <summary>Every group found by one merge search, melting together.</summary>
public sealed record MergeRound(IReadOnlyList<MergeGroup> Groups) : TurnStep;

/// <summary>A tile fell from one cell to another.</summary>
public sealed record TileFell(int Tile, Cell From, Cell To) : TurnStep;

/// <summary>A merge added its new level to the score.</summary>
public sealed record ScoreAdded(int Added, int Total) : TurnStep;

/// <summary>A merge made the game's highest element higher.</summary>
public sealed record LevelRaised(int Before, int After) : TurnStep;
