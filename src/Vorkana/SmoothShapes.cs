using System.Numerics;
using Raylib_cs;

namespace Vorkana.Desktop;

/// <summary>
/// Rounded rectangles, discs and rings with anti-aliased edges and no multisampling: each outline
/// gets a fringe one pixel wide whose outer vertices are fully transparent, so the edge fades over
/// that pixel (the way NanoVG and Dear ImGui smooth their shapes). Multisampling would do the same
/// for four times the pixels, which a software renderer pays for in full on every frame.
/// </summary>
public static class SmoothShapes
{
    /// <summary>Half the fringe: the edge fades from this far inside the true outline to this far outside.</summary>
    public const float Feather = 0.5f;

    // Outline points and their outward normals, reused: drawing allocates nothing.
    private static Vector2[] points = new Vector2[256];
    private static Vector2[] normals = new Vector2[256];

    /// <param name="rect">The rectangle in window pixels.</param>
    /// <param name="radius">Corner radius in pixels, at most half the shorter side.</param>
    /// <param name="segments">Chords per corner.</param>
    public static void RoundedRect(Rectangle rect, float radius, int segments, Color color)
    {
        var half = MathF.Min(rect.Width, rect.Height) * 0.5f;
        if (half <= Feather)
        {
            // Under a pixel across: there is no edge to smooth.
            Raylib.DrawRectangleRec(rect, color);
            return;
        }
        radius = Math.Clamp(radius, Feather, half);
        segments = Math.Max(segments, 1);
        var n = 4 * (segments + 1);
        Reserve(n);
        Outline(rect, radius, segments, 0);
        Fill(new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f), n, color);
    }

    public static void Disc(Vector2 centre, float radius, int segments, Color color)
    {
        if (radius <= Feather)
        {
            Raylib.DrawCircleV(centre, radius, color);
            return;
        }
        var n = Circle(centre, radius, segments);
        Fill(centre, n, color);
    }

    public static void Ring(Vector2 centre, float inner, float outer, int segments, Color color)
    {
        inner = Math.Max(inner, 0f);
        if (outer <= Feather || outer <= inner)
        {
            return;
        }
        if (inner <= Feather)
        {
            Disc(centre, outer, segments, color);
            return;
        }
        // A ring thinner than the fringe: one faded band at its middle, as faint as it is thin.
        var width = outer - inner;
        var middle = (outer + inner) * 0.5f;
        var solid = width >= 2f * Feather;
        var band = solid ? color : color with { A = (byte)(color.A * (width / (2f * Feather))) };
        var n = Circle(centre, solid ? outer : middle, segments);
        var clear = band with { A = 0 };
        Rlgl.CheckRenderBatchLimit(n * 18);
        Begin();
        var innerEdge = solid ? inner : middle;
        var outerEdge = solid ? outer : middle;
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var (ni, nj) = (normals[i], normals[j]);
            // The solid band, then the fade outwards and the fade inwards.
            if (solid)
            {
                Quad(centre + ni * (innerEdge + Feather), centre + ni * (outerEdge - Feather), centre + nj * (outerEdge - Feather), centre + nj * (innerEdge + Feather), band, band);
            }
            Quad(centre + ni * (outerEdge - (solid ? Feather : 0f)), centre + ni * (outerEdge + Feather), centre + nj * (outerEdge + Feather), centre + nj * (outerEdge - (solid ? Feather : 0f)), band, clear);
            Quad(centre + ni * (innerEdge + (solid ? Feather : 0f)), centre + ni * (innerEdge - Feather), centre + nj * (innerEdge - Feather), centre + nj * (innerEdge + (solid ? Feather : 0f)), band, clear);
        }
        End();
    }

    /// <summary>
    /// The band between a rounded rectangle and the one <paramref name="width"/> inside it, whose
    /// corners are rounded by what is left of the radius: an outline that hugs a rounded tile.
    /// </summary>
    public static void RoundedRing(Rectangle rect, float radius, float width, int segments, Color color)
    {
        var half = MathF.Min(rect.Width, rect.Height) * 0.5f;
        if (width <= 0f || half <= Feather)
        {
            return;
        }
        if (width >= half)
        {
            RoundedRect(rect, radius, segments, color);
            return;
        }
        radius = Math.Clamp(radius, 0f, half);
        var innerRadius = Math.Max(radius - width, 0f);
        segments = Math.Max(segments, 1);
        var n = 4 * (segments + 1);
        Reserve(2 * n);
        // Outer outline in the first n points, inner in the next n, on the same normals.
        Outline(rect, radius, segments, 0);
        Outline(new Rectangle(rect.X + width, rect.Y + width, rect.Width - 2f * width, rect.Height - 2f * width), innerRadius, segments, n);
        var solid = width >= 2f * Feather;
        var band = solid ? color : color with { A = (byte)(color.A * (width / (2f * Feather))) };
        var clear = band with { A = 0 };
        Rlgl.CheckRenderBatchLimit(n * 18);
        Begin();
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var (oi, oj, ii, ij) = (points[i], points[j], points[n + i], points[n + j]);
            var (ni, nj) = (normals[i], normals[j]);
            if (solid)
            {
                Quad(ii + ni * Feather, oi - ni * Feather, oj - nj * Feather, ij + nj * Feather, band, band);
                Quad(oi - ni * Feather, oi + ni * Feather, oj + nj * Feather, oj - nj * Feather, band, clear);
                Quad(ii + ni * Feather, ii - ni * Feather, ij - nj * Feather, ij + nj * Feather, band, clear);
            }
            else
            {
                var (mi, mj) = ((oi + ii) * 0.5f, (oj + ij) * 0.5f);
                Quad(mi, mi + ni * Feather, mj + nj * Feather, mj, band, clear);
                Quad(mi, mi - ni * Feather, mj - nj * Feather, mj, band, clear);
            }
        }
        End();
    }

    /// <summary>
    /// A rounded rectangle's outline points and normals from <paramref name="at"/>, clockwise on
    /// screen from the left end of the top-left corner (y grows downwards).
    /// </summary>
    private static void Outline(Rectangle rect, float radius, int segments, int at)
    {
        Span<Vector2> centres =
        [
            new(rect.X + radius, rect.Y + radius),
            new(rect.X + rect.Width - radius, rect.Y + radius),
            new(rect.X + rect.Width - radius, rect.Y + rect.Height - radius),
            new(rect.X + radius, rect.Y + rect.Height - radius),
        ];
        var k = at;
        for (var corner = 0; corner < 4; corner++)
        {
            var start = MathF.PI * (1f + corner * 0.5f);
            for (var i = 0; i <= segments; i++)
            {
                var a = start + MathF.PI * 0.5f * i / segments;
                var normal = new Vector2(MathF.Cos(a), MathF.Sin(a));
                points[k] = centres[corner] + normal * radius;
                normals[k] = normal;
                k++;
            }
        }
    }

    /// <summary>Points around a circle and their normals; returns how many.</summary>
    private static int Circle(Vector2 centre, float radius, int segments)
    {
        var n = Math.Max(segments, 8);
        Reserve(n);
        for (var i = 0; i < n; i++)
        {
            var a = MathF.Tau * i / n;
            var normal = new Vector2(MathF.Cos(a), MathF.Sin(a));
            points[i] = centre + normal * radius;
            normals[i] = normal;
        }
        return n;
    }

    /// <summary>The convex outline in <see cref="points"/>: a solid fan inside, then the fading fringe around it.</summary>
    private static void Fill(Vector2 middle, int n, Color color)
    {
        var clear = color with { A = 0 };
        Rlgl.CheckRenderBatchLimit(n * 9);
        Begin();
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var inI = points[i] - normals[i] * Feather;
            var inJ = points[j] - normals[j] * Feather;
            Triangle(middle, inI, inJ, color, color, color);
            Quad(inI, points[i] + normals[i] * Feather, points[j] + normals[j] * Feather, inJ, color, clear);
        }
        End();
    }

    private static void Reserve(int n)
    {
        if (points.Length < n)
        {
            points = new Vector2[n * 2];
            normals = new Vector2[n * 2];
        }
    }

    private static void Begin()
    {
        Rlgl.SetTexture(Raylib.GetShapesTexture().Id);
        var r = Raylib.GetShapesTextureRectangle();
        var t = Raylib.GetShapesTexture();
        texCoord = new Vector2((r.X + r.Width * 0.5f) / t.Width, (r.Y + r.Height * 0.5f) / t.Height);
        Rlgl.Begin(DrawMode.Triangles);
    }

    private static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Vector2 texCoord;

    /// <summary>Inner edge a-d in <paramref name="inner"/>, outer edge b-c in <paramref name="outer"/>.</summary>
    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color inner, Color outer)
    {
        Triangle(a, b, c, inner, outer, outer);
        Triangle(a, c, d, inner, outer, inner);
    }

    /// <summary>One triangle, wound so that it faces the viewer whichever way it was given.</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color ca, Color cb, Color cc)
    {
        // Counter-clockwise on screen (y down) is a negative cross product.
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0f)
        {
            (b, c) = (c, b);
            (cb, cc) = (cc, cb);
        }
        Vertex(a, ca);
        Vertex(b, cb);
        Vertex(c, cc);
    }

    private static void Vertex(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(texCoord.X, texCoord.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
