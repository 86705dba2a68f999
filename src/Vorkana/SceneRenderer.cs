using System.Numerics;
using Raylib_cs;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>
/// Draws a scene straight to the window: the world through the camera in its drawing order,
/// then the interface over it in scene order. Everything is clipped to the letterboxed canvas.
/// </summary>
public sealed class SceneRenderer
{
    private readonly ShapePainter shapes;
    private readonly TextPainter text;
    private readonly WorldDrawList world = new();

    public SceneRenderer(ShapePainter shapes, TextPainter text)
    {
        this.shapes = shapes;
        this.text = text;
    }

    public void Draw(Scene scene, Letterbox box)
    {
        Raylib.ClearBackground(Colors.Bars);
        var (x, y, w, h) = box.CanvasRect();
        Raylib.BeginScissorMode(x, y, w, h);

        world.Build(scene.World);
        var camera = scene.Camera;
        var ppu = camera.PixelsPerUnit;
        foreach (ref readonly var item in world.Items)
        {
            var at = box.ToWindow(camera.WorldToCanvas(item.Position));
            DrawOne(item.Component, at, item.Scale, item.Rotation, ppu, box.Scale);
        }
        world.Clear();

        DrawInterface(scene.Canvas, Matrix3x2.Identity, Vector2.One, 0f, box);

        Raylib.EndScissorMode();
        text.EndFrame();
    }

    private void DrawOne(Component c, Vector2 at, Vector2 scale, float rotation, float canvasPerUnit, float windowScale)
    {
        var abs = Vector2.Abs(scale);
        switch (c)
        {
            case Graphic g:
                shapes.Draw(g, at, g.Size * abs * (canvasPerUnit * windowScale), rotation);
                break;
            case TextLabel label:
                text.Draw(label, at, canvasPerUnit * abs.Y * windowScale, canvasPerUnit);
                break;
        }
    }

    private void DrawInterface(SceneObject o, Matrix3x2 parent, Vector2 parentScale, float parentRotation, Letterbox box)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        Placement.Of(o, parent, 0f, parentScale, parentRotation, out var m, out _, out var scale, out var rotation);
        var at = box.ToWindow(m.Translation);
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiImage or TextLabel)
            {
                DrawOne(components[i], at, scale, rotation, 1f, box.Scale);
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawInterface(children[i], m, scale, rotation, box);
        }
    }
}
