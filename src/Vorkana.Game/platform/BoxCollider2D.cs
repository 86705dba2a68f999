using System.Numerics;

namespace Vorkana.Game.Platform;

/// <summary>A box the pointer ray can hit, centred on its object and scaled with it.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 Size { get; set; } = Vector2.One;

    public bool Enabled { get; set; } = true;

    public bool Contains(Vector2 worldPoint)
    {
        var centre = Owner.Position;
        var half = Size * Owner.WorldScale * 0.5f;
        return MathF.Abs(worldPoint.X - centre.X) <= MathF.Abs(half.X) && MathF.Abs(worldPoint.Y - centre.Y) <= MathF.Abs(half.Y);
    }
}
