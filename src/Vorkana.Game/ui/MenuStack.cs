using System.Numerics;

namespace Vorkana.Game.UI;

/// <summary>
/// Stacks the menu's middle blocks (best, play, new game) top to bottom without a gap where one
/// is hidden, centred in the room between the showcase and the bottom row; with the showcase
/// beside the canvas, in the room it leaves.
/// </summary>
public sealed class MenuStack : Behaviour
{
    public List<SceneObject> items = [];

    /// <summary>Per item: from its top edge down to its own position, and its whole height.</summary>
    public List<float> tops = [];

    public List<float> heights = [];

    public float gap = 40f;

    /// <summary>The room's top and bottom edges, in canvas units.</summary>
    public Vector2 room;

    /// <summary>The room while the showcase stands beside the canvas.</summary>
    public Vector2 roomBeside;

    public SideDock? dock;

    protected internal override void Awake()
    {
        Scene.ViewChanged += Arrange;
        Arrange();
    }

    protected internal override void OnDestroyed() => Scene.ViewChanged -= Arrange;

    /// <summary>Places the shown items again; call after showing or hiding one.</summary>
    public void Arrange()
    {
        var (top, bottom) = dock is { Beside: true } ? (roomBeside.X, roomBeside.Y) : (room.X, room.Y);
        var total = -gap;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].ActiveSelf)
            {
                total += heights[i] + gap;
            }
        }
        var y = top - Math.Max(0f, top - bottom - total) / 2;
        for (var i = 0; i < items.Count; i++)
        {
            if (items[i].ActiveSelf)
            {
                items[i].LocalPosition = items[i].LocalPosition with { Y = y - tops[i] };
                y -= heights[i] + gap;
            }
        }
    }
}
