using System.Numerics;
using Raylib_cs;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>Draws one shape or picture, already placed in window pixels.</summary>
public sealed class ShapePainter
{
    /// <summary>How far, in pixels, a curve's chords may stray from the true arc.</summary>
    private const float ArcError = 0.25f;

    private readonly PictureCache pictures;
    private readonly IReadOnlyDictionary<string, Vorkana.Game.UI.Gradient> materials;

    public ShapePainter(PictureCache pictures, IReadOnlyDictionary<string, Vorkana.Game.UI.Gradient> materials)
    {
        this.pictures = pictures;
        this.materials = materials;
    }

    /// <param name="centre">Centre in window pixels.</param>
    /// <param name="size">Width and height in window pixels.</param>
    /// <param name="rotation">Degrees counter-clockwise on screen.</param>
    public void Draw(Graphic g, Vector2 centre, Vector2 size, float rotation)
    {
        var color = Colors.ToRaylib(g.Color);
        if (color.A == 0 || size.X <= 0f || size.Y <= 0f)
        {
            return;
        }
        // A material paints the sprite's rectangle with its own blend, tinted by the sprite's colour.
        if (g is SpriteRenderer { Material.Length: > 0 } sprite && materials.TryGetValue(sprite.Material, out var m))
        {
            var rect = new Rectangle(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
            Raylib.DrawRectangleGradientV((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height),
                Colors.ToRaylib(Tint(m.color1, g.Color)), Colors.ToRaylib(Tint(m.color2, g.Color)));
            return;
        }
        switch (g.Shape)
        {
            case Shape.Rect:
                Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, size.X, size.Y), size * 0.5f, -rotation, color);
                break;
            case Shape.RoundedRect:
                DrawRounded(centre, size, g.Roundness, color);
                break;
            case Shape.Circle:
                {
                    var r = MathF.Min(size.X, size.Y) * 0.5f;
                    SmoothShapes.Disc(centre, r, Segments(r, 1f), color);
                    break;
                }
            case Shape.Ring:
                {
                    var r = MathF.Min(size.X, size.Y) * 0.5f;
                    var inner = r * (1f - Math.Clamp(g.Thickness, 0f, 1f));
                    SmoothShapes.Ring(centre, inner, r, Segments(r, 1f), color);
                    break;
                }
            case Shape.RoundedRing:
                DrawRoundedRing(centre, size, g.Roundness, g.Thickness, color);
                break;
            case Shape.Picture:
                if (pictures.Get(g.Picture) is { } t)
                {
                    var src = new Rectangle(0, 0, t.Width, t.Height);
                    Raylib.DrawTexturePro(t, src, new Rectangle(centre.X, centre.Y, size.X, size.Y), size * 0.5f, -rotation, color);
                }
                break;
            case Shape.None:
                break;
        }
    }

    /// <summary>The skin a sprite is painted with, if it names one.</summary>
    /// <summary>
    /// The room beside the canvas in the backdrop's colours: its blend over the rows the backdrop
    /// spans (<paramref name="top"/> to <paramref name="bottom"/>, window pixels), its end colours above and below.
    /// </summary>
    public static void DrawBeside(Rgba top, Rgba bottom, float from, float to, int width, int height)
    {
        var (a, b) = (Colors.ToRaylib(top), Colors.ToRaylib(bottom));
        // Rounded as Draw rounds the backdrop itself, so the blend meets the canvas's without a step.
        var y = (int)from;
        var h = (int)MathF.Ceiling(to - from);
        Raylib.DrawRectangle(0, 0, width, Math.Max(y, 0), a);
        Raylib.DrawRectangleGradientV(0, y, width, h, a, b);
        Raylib.DrawRectangle(0, y + h, width, Math.Max(height - y - h, 0), b);
    }

    /// <summary>The colours a material paints a sprite with: its blend, tinted by the sprite's colour.</summary>
    public (Rgba Top, Rgba Bottom)? Blend(Graphic g) =>
        Material(g) is { } m ? (Tint(m.color1, g.Color), Tint(m.color2, g.Color)) : null;

    public Vorkana.Game.UI.Gradient? Material(Graphic g) =>
        g is SpriteRenderer { Material.Length: > 0 } sprite && materials.TryGetValue(sprite.Material, out var m) ? m : null;

    /// <summary>The window pixels <see cref="Draw"/> may touch for this centre, size and rotation.</summary>
    public static PixelBox Bounds(Vector2 centre, Vector2 size, float rotation)
    {
        if (!(size.X > 0f && size.Y > 0f))
        {
            return PixelBox.Empty;
        }
        // Rounded shapes and skins are drawn unturned, pictures and plain rectangles turned: both fit.
        var (sin, cos) = MathF.SinCos(rotation * (MathF.PI / 180f));
        var halfX = MathF.Max(size.X, MathF.Abs(size.X * cos) + MathF.Abs(size.Y * sin)) * 0.5f + BoundsMargin;
        var halfY = MathF.Max(size.Y, MathF.Abs(size.X * sin) + MathF.Abs(size.Y * cos)) * 0.5f + BoundsMargin;
        return PixelBox.Around(centre.X - halfX, centre.Y - halfY, centre.X + halfX, centre.Y + halfY);
    }

    /// <summary>Pixels beyond the shape that drawing may still touch: the smoothed edge and rounding to whole pixels.</summary>
    private const float BoundsMargin = 2f;

    private static Rgba Tint(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static void DrawRounded(Vector2 centre, Vector2 size, float roundness, Color color)
    {
        var rect = new Rectangle(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
        roundness = Math.Clamp(roundness, 0f, 1f);
        if (roundness <= 0f)
        {
            Raylib.DrawRectangleRec(rect, color);
            return;
        }
        var radius = MathF.Min(size.X, size.Y) * 0.5f * roundness;
        SmoothShapes.RoundedRect(rect, radius, Segments(radius, 0.25f), color);
    }

    private static void DrawRoundedRing(Vector2 centre, Vector2 size, float roundness, float thickness, Color color)
    {
        var rect = new Rectangle(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
        var half = MathF.Min(size.X, size.Y) * 0.5f;
        var radius = half * Math.Clamp(roundness, 0f, 1f);
        var width = half * Math.Clamp(thickness, 0f, 1f);
        SmoothShapes.RoundedRing(rect, radius, width, Segments(Math.Max(radius, 1f), 0.25f), color);
    }

    /// <summary>Chords for <paramref name="turns"/> of a circle of radius <paramref name="r"/> pixels, fine enough to look round.</summary>
    private static int Segments(float r, float turns)
    {
        if (r <= ArcError * 2f)
        {
            return Math.Max(4, (int)(8 * turns));
        }
        var k = 1f - ArcError / r;
        var step = MathF.Acos(Math.Clamp(2f * k * k - 1f, -1f, 1f));
        var n = (int)MathF.Ceiling(2f * MathF.PI * turns / step);
        return Math.Clamp(n, 4, (int)(360 * turns));
    }
}
