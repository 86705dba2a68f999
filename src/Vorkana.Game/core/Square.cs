namespace Vorkana.Game.Core;

/// <summary>One cell of the board; holds at most one tile, and a destroyed tile counts as none.</summary>
public sealed class Square : Component
{
    public int col;
    public int row;
    private Item? tile;
    public SpriteRenderer spriteRenderer = null!;
    public SpriteRenderer hlRenderer = null!;

    /// <summary>The ring around the cell a skin may draw; clear unless the skin has an outline.</summary>
    public SpriteRenderer? outlineRenderer;

    public Item? item
    {
        get => tile is { Destroyed: false } ? tile : null;
        set => tile = value;
    }
}
