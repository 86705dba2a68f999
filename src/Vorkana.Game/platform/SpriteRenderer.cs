namespace Vorkana.Game.Platform;

/// <summary>A world sprite: drawn by drawing order, then by depth, then by scene order.</summary>
public sealed class SpriteRenderer : Graphic
{
    private int sortingOrder;
    private string material = "";

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            if (sortingOrder != value)
            {
                sortingOrder = value;
                Changed();
            }
        }
    }

    /// <summary>Named look for the renderer (backdrops use it); empty for a plain colour.</summary>
    public string Material
    {
        get => material;
        set
        {
            if (material != value)
            {
                material = value;
                Changed();
            }
        }
    }
}
