using System.Numerics;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>
/// An object's world transform from its parent's, composed the way <see cref="SceneObject"/>
/// does it, but in one pass down the tree instead of a walk up from every object.
/// </summary>
public static class Placement
{
    public static void Of(SceneObject o, Matrix3x2 parent, float parentZ, Vector2 parentScale, float parentRotation,
        out Matrix3x2 m, out float z, out Vector2 scale, out float rotation)
    {
        var p = o.LocalPosition;
        var s = o.LocalScale;
        var r = o.LocalRotation;
        m = Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(r * (MathF.PI / 180f))
            * Matrix3x2.CreateTranslation(p.X, p.Y) * parent;
        z = parentZ + p.Z;
        scale = parentScale * new Vector2(s.X, s.Y);
        rotation = parentRotation + r;
    }
}
