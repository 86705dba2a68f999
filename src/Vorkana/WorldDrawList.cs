using System.Numerics;
using System.Runtime.InteropServices;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>
/// The world's sprites and labels in the order they are drawn: by drawing order, then depth
/// (larger z is further away, so drawn first), then scene order. The list is reused, so a
/// drawn frame allocates nothing once it has grown to the scene's size.
/// </summary>
public sealed class WorldDrawList
{
    private static readonly Comparison<WorldItem> Order = static (a, b) =>
    {
        var c = a.Order.CompareTo(b.Order);
        if (c != 0)
        {
            return c;
        }
        c = b.Z.CompareTo(a.Z);
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    };

    private readonly List<WorldItem> items = [];

    public ReadOnlySpan<WorldItem> Items => CollectionsMarshal.AsSpan(items);

    public void Build(SceneObject world)
    {
        items.Clear();
        var seq = 0;
        Collect(world, Matrix3x2.Identity, 0f, Vector2.One, 0f, ref seq);
        CollectionsMarshal.AsSpan(items).Sort(Order);
    }

    /// <summary>Drops the references, so destroyed objects aren't kept alive between frames.</summary>
    public void Clear() => items.Clear();

    private void Collect(SceneObject o, Matrix3x2 parent, float parentZ, Vector2 parentScale, float parentRotation, ref int seq)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        Placement.Of(o, parent, parentZ, parentScale, parentRotation, out var m, out var z, out var scale, out var rotation);
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var order = components[i] switch
            {
                SpriteRenderer sprite => sprite.SortingOrder,
                TextLabel label => label.SortingOrder,
                _ => (int?)null,
            };
            if (order is { } sortingOrder)
            {
                items.Add(new WorldItem(components[i], sortingOrder, z, seq++, m.Translation, scale, rotation));
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], m, z, scale, rotation, ref seq);
        }
    }
}
