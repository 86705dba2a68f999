namespace Vorkana.Game.Core;

/// <summary>The game stalled at every start: a run of games cannot go on.</summary>
public sealed class GameStartException(string message) : Exception(message);
