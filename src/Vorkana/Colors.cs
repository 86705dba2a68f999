using Raylib_cs;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

public static class Colors
{
    /// <summary>The letterbox bars around the canvas.</summary>
    public static readonly Color Bars = new(8, 10, 18, 255);

    /// <summary>Raylib's colour for a game colour; components over 1 (a flash) clamp to full.</summary>
    public static Color ToRaylib(Rgba c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }
}
