using System.Numerics;
using Raylib_cs;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>
/// Draws a scene straight to the window: the world through the camera in its drawing order,
/// then the interface over it in scene order. Everything is clipped to the letterboxed canvas.
/// When the window keeps its pixels between frames (<see cref="Partial"/>), only the parts that
/// changed are cleared and drawn again, each clipped to its damaged box.
/// </summary>
public sealed class SceneRenderer
{
    private readonly ShapePainter shapes;
    private readonly TextPainter text;
    private readonly WorldDrawList world = new();
    private readonly List<Item> items = [];
    private readonly DamageTracker<Key> damage = new();
    private readonly List<PixelBox> drawn = [];

    public SceneRenderer(ShapePainter shapes, TextPainter text)
    {
        this.shapes = shapes;
        this.text = text;
    }

    /// <summary>The window keeps last frame's pixels, so a frame need only draw what changed.</summary>
    public bool Partial { get; init; }

    /// <summary>Draws every partial frame whole as well and reports any pixel that differs (a check of the damage, for tests).</summary>
    public Action<string>? Check { get; init; }

    /// <summary>Draws the frame; returns the window boxes drawn (the whole window, some parts, or none).</summary>
    /// <param name="whole">Draw everything whatever changed (a new size, a restored window, a new font).</param>
    public IReadOnlyList<PixelBox> Draw(Scene scene, Letterbox box, bool whole = false)
    {
        Collect(scene, box);
        damage.Begin(box.WindowWidth, box.WindowHeight, whole || !Partial);
        foreach (var item in items)
        {
            damage.Add(item.Key, item.Box);
        }
        damage.End();

        var (x, y, w, h) = box.CanvasRect();
        drawn.Clear();
        if (damage.Whole)
        {
            Raylib.ClearBackground(Colors.Bars);
            Raylib.BeginScissorMode(x, y, w, h);
            foreach (var item in items)
            {
                DrawOne(item);
            }
            Raylib.EndScissorMode();
            drawn.Add(new PixelBox(0, 0, box.WindowWidth, box.WindowHeight));
        }
        else
        {
            var canvas = new PixelBox(x, y, x + w, y + h);
            foreach (var d in damage.Boxes)
            {
                // The bars outside the canvas never change between whole frames.
                var part = d.Intersect(canvas);
                if (part.IsEmpty)
                {
                    continue;
                }
                Raylib.BeginScissorMode(part.Left, part.Top, part.Width, part.Height);
                Raylib.ClearBackground(Colors.Bars);
                foreach (var item in items)
                {
                    if (item.Box.Intersects(part))
                    {
                        DrawOne(item);
                    }
                }
                Raylib.EndScissorMode();
                drawn.Add(part);
            }
            if (Check is { } report)
            {
                Compare(report, box);
                drawn.Clear();
                drawn.Add(new PixelBox(0, 0, box.WindowWidth, box.WindowHeight));
            }
        }
        // Drops the references, so destroyed objects aren't kept alive by the list.
        items.Clear();
        text.EndFrame();
        return drawn;
    }

    /// <summary>Reads back the partly drawn frame, draws it whole over itself and reports where the two differ.</summary>
    private unsafe void Compare(Action<string> report, Letterbox box)
    {
        Rlgl.DrawRenderBatchActive();
        var partial = Raylib.LoadImageFromScreen();
        var (x, y, w, h) = box.CanvasRect();
        Raylib.ClearBackground(Colors.Bars);
        Raylib.BeginScissorMode(x, y, w, h);
        foreach (var item in items)
        {
            DrawOne(item);
        }
        Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        var whole = Raylib.LoadImageFromScreen();
        var a = (uint*)partial.Data;
        var b = (uint*)whole.Data;
        var (count, differs) = (0, PixelBox.Empty);
        for (var row = 0; row < whole.Height && partial.Height == whole.Height && partial.Width == whole.Width; row++)
        {
            for (var col = 0; col < whole.Width; col++)
            {
                var i = row * whole.Width + col;
                // The alpha channel isn't shown.
                if (((a[i] ^ b[i]) & 0x00FFFFFF) != 0)
                {
                    count++;
                    differs = differs.Union(new PixelBox(col, row, col + 1, row + 1));
                }
            }
        }
        if (count > 0)
        {
            report($"a partial frame differs from the whole frame in {count} pixels, within x {differs.Left}-{differs.Right}, y {differs.Top}-{differs.Bottom}");
        }
        Raylib.UnloadImage(partial);
        Raylib.UnloadImage(whole);
    }

    /// <summary>Everything to draw this frame, in order, each with what decides its pixels and where they can fall.</summary>
    private void Collect(Scene scene, Letterbox box)
    {
        items.Clear();
        world.Build(scene.World);
        var camera = scene.Camera;
        var ppu = camera.PixelsPerUnit;
        foreach (ref readonly var item in world.Items)
        {
            Add(item.Component, box.ToWindow(camera.WorldToCanvas(item.Position)), item.Scale, item.Rotation, ppu, box.Scale);
        }
        world.Clear();
        CollectInterface(scene.Canvas, Matrix3x2.Identity, Vector2.One, 0f, box);
    }

    private void Add(Component c, Vector2 at, Vector2 scale, float rotation, float canvasPerUnit, float windowScale)
    {
        var abs = Vector2.Abs(scale);
        var (top, bottom, generation, bounds) = (default(Rgba), default(Rgba), 0, PixelBox.Empty);
        switch (c)
        {
            case Graphic g:
                bounds = ShapePainter.Bounds(at, g.Size * abs * (canvasPerUnit * windowScale), rotation);
                if (shapes.Material(g) is { } m)
                {
                    // A skin's colours live in the content, not in the sprite.
                    (top, bottom) = (m.color1, m.color2);
                }
                break;
            case TextLabel label:
                bounds = text.Bounds(label, at, canvasPerUnit * abs.Y * windowScale, canvasPerUnit);
                generation = text.Generation;
                break;
        }
        items.Add(new Item(new Key(c, c.Revision, at, abs, rotation, canvasPerUnit * windowScale, canvasPerUnit, top, bottom, generation), bounds));
    }

    private void DrawOne(in Item item)
    {
        var k = item.Key;
        switch (k.Component)
        {
            case Graphic g:
                shapes.Draw(g, k.At, g.Size * k.Scale * k.PixelsPerUnit, k.Rotation);
                break;
            case TextLabel label:
                text.Draw(label, k.At, k.PixelsPerUnit * k.Scale.Y, k.CanvasPerUnit);
                break;
        }
    }

    private void CollectInterface(SceneObject o, Matrix3x2 parent, Vector2 parentScale, float parentRotation, Letterbox box)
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
                Add(components[i], at, scale, rotation, 1f, box.Scale);
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectInterface(children[i], m, scale, rotation, box);
        }
    }

    /// <summary>
    /// What decides a drawn thing's pixels: the component and its revision (every change of its
    /// own grows it), where and how large it is drawn, and what it takes from elsewhere (a skin's
    /// colours, the font).
    /// </summary>
    private readonly record struct Key(Component Component, long Revision, Vector2 At, Vector2 Scale, float Rotation,
        float PixelsPerUnit, float CanvasPerUnit, Rgba Top, Rgba Bottom, int Generation);

    private readonly record struct Item(Key Key, PixelBox Box);
}
