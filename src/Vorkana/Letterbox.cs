using System.Numerics;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>
/// The canvas fitted whole into the window at one uniform scale, centred, with bars on the
/// spare sides. Canvas points have their origin at the canvas centre and y up; window points
/// have theirs top-left and y down.
/// </summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset, int WindowWidth, int WindowHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        var w = Math.Max(windowWidth, 1);
        var h = Math.Max(windowHeight, 1);
        var scale = MathF.Min(w / Scene.CanvasWidth, h / Scene.CanvasHeight);
        var offset = new Vector2((w - Scene.CanvasWidth * scale) * 0.5f, (h - Scene.CanvasHeight * scale) * 0.5f);
        return new Letterbox(scale, offset, w, h);
    }

    public Vector2 ToWindow(Vector2 canvas) =>
        Offset + new Vector2(canvas.X + Scene.CanvasWidth * 0.5f, Scene.CanvasHeight * 0.5f - canvas.Y) * Scale;

    public Vector2 ToCanvas(Vector2 window)
    {
        var p = (window - Offset) / Scale;
        return new Vector2(p.X - Scene.CanvasWidth * 0.5f, Scene.CanvasHeight * 0.5f - p.Y);
    }

    /// <summary>The whole window in canvas units: what the scene lays itself out for.</summary>
    public Vector2 ViewSize => Scene.ViewSizeFor(WindowWidth, WindowHeight);

    /// <summary>The canvas area in window pixels, rounded outwards, for clipping.</summary>
    public (int X, int Y, int Width, int Height) CanvasRect()
    {
        var x = (int)MathF.Floor(Offset.X);
        var y = (int)MathF.Floor(Offset.Y);
        var r = (int)MathF.Ceiling(Offset.X + Scene.CanvasWidth * Scale);
        var b = (int)MathF.Ceiling(Offset.Y + Scene.CanvasHeight * Scale);
        return (x, y, r - x, b - y);
    }

    /// <summary>The room beside the canvas, left and right of it (or above and below): empty boxes where there is none.</summary>
    public (PixelBox First, PixelBox Second) Beside()
    {
        var (x, y, w, h) = CanvasRect();
        var window = new PixelBox(0, 0, WindowWidth, WindowHeight);
        return Offset.X >= Offset.Y
            ? (new PixelBox(0, 0, x, WindowHeight).Intersect(window), new PixelBox(x + w, 0, WindowWidth, WindowHeight).Intersect(window))
            : (new PixelBox(0, 0, WindowWidth, y).Intersect(window), new PixelBox(0, y + h, WindowWidth, WindowHeight).Intersect(window));
    }
}
