using System.Numerics;
using Raylib_cs;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>
/// Draws a scene straight to the window: the world through the camera in its drawing order,
/// then the interface over it in scene order. Everything is clipped to the letterboxed canvas,
/// but for what is drawn beyond it; the room beside the canvas continues the skin's backdrop.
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
    private PixelBox canvas;
    private Beside beside;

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
        var (x, y, w, h) = box.CanvasRect();
        canvas = new PixelBox(x, y, x + w, y + h);
        Collect(scene, box);
        damage.Begin(box.WindowWidth, box.WindowHeight, whole || !Partial);
        foreach (var item in items)
        {
            damage.Add(item.Key, item.Box);
        }
        damage.End();

        drawn.Clear();
        var window = new PixelBox(0, 0, box.WindowWidth, box.WindowHeight);
        if (damage.Whole)
        {
            DrawArea(window, window);
            drawn.Add(window);
        }
        else
        {
            foreach (var d in damage.Boxes)
            {
                DrawArea(d, window);
                drawn.Add(d);
            }
            if (Check is { } report)
            {
                Compare(report, window);
                drawn.Clear();
                drawn.Add(window);
            }
        }
        // Drops the references, so destroyed objects aren't kept alive by the list.
        items.Clear();
        text.EndFrame();
        return drawn;
    }

    /// <summary>
    /// Draws one area afresh: the backdrop's colours beside the canvas, then every thing that
    /// touches it in order, each cut at the canvas's edges unless it is drawn beyond them.
    /// </summary>
    private void DrawArea(PixelBox area, PixelBox window)
    {
        var inCanvas = area.Intersect(canvas);
        if (inCanvas != area)
        {
            Scissor(area);
            if (beside.Found)
            {
                ShapePainter.DrawBeside(beside.Top, beside.Bottom, beside.From, beside.To, window.Width, window.Height);
            }
            else
            {
                Raylib.ClearBackground(Colors.Bars);
            }
        }
        var clip = inCanvas;
        if (!inCanvas.IsEmpty)
        {
            Scissor(inCanvas);
            Raylib.ClearBackground(Colors.Bars);
        }
        foreach (var item in items)
        {
            var part = item.Key.Beyond ? area : inCanvas;
            if (part.IsEmpty || !item.Box.Intersects(part))
            {
                continue;
            }
            if (part != clip)
            {
                Scissor(part);
                clip = part;
            }
            DrawOne(item);
        }
        Raylib.EndScissorMode();
    }

    private static void Scissor(PixelBox b)
    {
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode(b.Left, b.Top, b.Width, b.Height);
    }

    /// <summary>Reads back the partly drawn frame, draws it whole over itself and reports where the two differ.</summary>
    private unsafe void Compare(Action<string> report, PixelBox window)
    {
        Rlgl.DrawRenderBatchActive();
        var partial = Raylib.LoadImageFromScreen();
        DrawArea(window, window);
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
        beside = default;
        world.Build(scene.World);
        var camera = scene.Camera;
        var ppu = camera.PixelsPerUnit;
        foreach (ref readonly var item in world.Items)
        {
            var at = box.ToWindow(camera.WorldToCanvas(item.Position));
            if (!beside.Found && item.Component is Graphic g && shapes.Blend(g) is { } blend)
            {
                // The first skinned sprite drawn is the backdrop: the room beside the canvas continues it.
                var half = g.Size.Y * MathF.Abs(item.Scale.Y) * ppu * box.Scale * 0.5f;
                beside = new Beside(true, blend.Top, blend.Bottom, at.Y - half, at.Y + half);
            }
            Add(item.Component, at, item.Scale, item.Rotation, ppu, box.Scale, false);
        }
        world.Clear();
        // The room beside the canvas, drawn first: it changes with the skin's colours and the window.
        var (first, second) = box.Beside();
        var key = new Key(null, 0, new Vector2(beside.From, beside.To), Vector2.One, 0f, 0f, 0f, beside.Top, beside.Bottom, 0, true);
        items.Insert(0, new Item(key, second));
        items.Insert(0, new Item(key, first));
        CollectInterface(scene.Canvas, Matrix3x2.Identity, Vector2.One, 0f, box, false);
    }

    private void Add(Component c, Vector2 at, Vector2 scale, float rotation, float canvasPerUnit, float windowScale, bool beyond)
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
        // What is cut at the canvas's edges damages only inside them.
        items.Add(new Item(new Key(c, c.Revision, at, abs, rotation, canvasPerUnit * windowScale, canvasPerUnit, top, bottom, generation, beyond),
            beyond ? bounds : bounds.Intersect(canvas)));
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

    private void CollectInterface(SceneObject o, Matrix3x2 parent, Vector2 parentScale, float parentRotation, Letterbox box, bool beyond)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        beyond |= o.BeyondCanvas;
        Placement.Of(o, parent, 0f, parentScale, parentRotation, out var m, out _, out var scale, out var rotation);
        var at = box.ToWindow(m.Translation);
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiImage or TextLabel)
            {
                Add(components[i], at, scale, rotation, 1f, box.Scale, beyond);
            }
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectInterface(children[i], m, scale, rotation, box, beyond);
        }
    }

    /// <summary>
    /// What decides a drawn thing's pixels: the component and its revision (every change of its
    /// own grows it), where and how large it is drawn, and what it takes from elsewhere (a skin's
    /// colours, the font).
    /// </summary>
    private readonly record struct Key(Component? Component, long Revision, Vector2 At, Vector2 Scale, float Rotation,
        float PixelsPerUnit, float CanvasPerUnit, Rgba Top, Rgba Bottom, int Generation, bool Beyond);

    /// <summary>The backdrop's colours and the window rows it spans, which the room beside the canvas continues.</summary>
    private readonly record struct Beside(bool Found, Rgba Top, Rgba Bottom, float From, float To);

    private readonly record struct Item(Key Key, PixelBox Box);
}
