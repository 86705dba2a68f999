namespace Vorkana.Game.Core.Rules;

/// <summary>One merge group: the main tile that survives and gains levels, and the tiles that melt into it.</summary>
public sealed class MergeGroup(int level, int main, Cell mainCell, IReadOnlyList<int> meltingTiles, IReadOnlyList<Cell> meltingCells)
{
    /// <summary>The group's level before the merge.</summary>
    public int Level { get; } = level;

    /// <summary>The tile that survives.</summary>
    public int Main { get; } = main;

    public Cell MainCell { get; } = mainCell;

    /// <summary>The tiles that melt, in the order they melt.</summary>
    public IReadOnlyList<int> Melting { get; } = meltingTiles;

    public IReadOnlyList<Cell> MeltingCells { get; } = meltingCells;

    /// <summary>One level per melting tile, one to three.</summary>
    public int Gain => BoardRules.Gain(Melting.Count);

    /// <summary>The main tile's level after the merge (never above the last element).</summary>
    public int After => BoardRules.Raise(Level, Gain);

    public int Size => Melting.Count + 1;
}
