namespace Vorkana.Game.Services;

/// <summary>The player as the game services know them.</summary>
public sealed record GamePlayer(string Name)
{
    public string Description => $"{Name} (local player)";
}
