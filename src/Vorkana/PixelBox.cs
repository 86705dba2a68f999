/*
 * Integer rectangle arithmetic in which a box without positive width and height counts as empty,
 * whatever its coordinates.
 */
namespace Vorkana.Desktop;

/// <summary>A rectangle of whole window pixels, top-left origin, right and bottom edges exclusive.</summary>
public readonly record struct PixelBox(int Left, int Top, int Right, int Bottom)
{
    public static readonly PixelBox Empty = new(0, 0, 0, 0);

    public int Width => Right - Left;

    public int Height => Bottom - Top;

    public bool IsEmpty => Right <= Left || Bottom <= Top;

    /// <summary>
    /// Widened before multiplying, since 100,000 by 100,000 would overflow an int.
    /// </summary>
    public long Area => IsEmpty ? 0 : (long)Width * Height;

    /// <summary>The whole pixels touched by a box given in fractional pixels.</summary>
    public static PixelBox Around(float left, float top, float right, float bottom) =>
        float.IsFinite(left) && float.IsFinite(top) && float.IsFinite(right) && float.IsFinite(bottom)
            ? new((int)MathF.Floor(Math.Clamp(left, -1e6f, 1e6f)), (int)MathF.Floor(Math.Clamp(top, -1e6f, 1e6f)),
                (int)MathF.Ceiling(Math.Clamp(right, -1e6f, 1e6f)), (int)MathF.Ceiling(Math.Clamp(bottom, -1e6f, 1e6f)))
            : Empty;

    /// <summary>
    /// An empty side is skipped, or Empty joined with (5, 5, 9, 9) would stretch to the origin.
    /// </summary>
    public PixelBox Union(PixelBox other) =>
        IsEmpty ? other : other.IsEmpty ? this
            : new(Math.Min(Left, other.Left), Math.Min(Top, other.Top), Math.Max(Right, other.Right), Math.Max(Bottom, other.Bottom));

    public PixelBox Intersect(PixelBox other)
    {
        var box = new PixelBox(Math.Max(Left, other.Left), Math.Max(Top, other.Top), Math.Min(Right, other.Right), Math.Min(Bottom, other.Bottom));
        // Boxes lying apart give crossed edges, such as Left 6 and Right 4; these become Empty, so
        // the result equals it.
        return box.IsEmpty ? Empty : box;
    }

    public bool Intersects(PixelBox other) => !Intersect(other).IsEmpty;

    /// <summary>
    /// A negative amount can cross the edges: (0, 0, 4, 4) by -3 gives (3, 3, 1, 1), which is empty
    /// but not equal to Empty.
    /// </summary>
    public PixelBox Inflate(int by) => IsEmpty ? this : new(Left - by, Top - by, Right + by, Bottom + by);
}
