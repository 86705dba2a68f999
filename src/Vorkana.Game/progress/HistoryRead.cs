namespace Vorkana.Game.Progress;

/// <summary>What the history file gave: its good lines in order, and how many lines were skipped as damaged.</summary>
public sealed record HistoryRead(IReadOnlyList<HistoryEntry> Entries, int Skipped);
