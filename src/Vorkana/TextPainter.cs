using System.Numerics;
using Raylib_cs;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>
/// Draws labels with the font atlas: aligned around their object's position, centred vertically,
/// shrunk and wrapped into their box. Glyphs land on whole pixels so text stays sharp.
/// </summary>
public sealed unsafe class TextPainter
{
    private readonly FontAtlas atlas;
    private readonly LabelCache cache = new();

    public TextPainter(FontAtlas atlas) => this.atlas = atlas;

    /// <summary>The largest font size drawn so far, in canvas units, before object scale.</summary>
    public float LargestCanvasSize { get; private set; }

    /// <summary>Makes sure the font is at least as large as <paramref name="canvasSize"/> needs.</summary>
    public void NoteSize(float canvasSize) => LargestCanvasSize = MathF.Max(LargestCanvasSize, canvasSize);

    /// <param name="centre">The label's position in window pixels.</param>
    /// <param name="pixelsPerUnit">Window pixels per unit of the label's own space, its scale included.</param>
    /// <param name="canvasPerUnit">Canvas units per unit of the label's space, its scale left out.</param>
    public void Draw(TextLabel label, Vector2 centre, float pixelsPerUnit, float canvasPerUnit)
    {
        if (label.Text.Length == 0 || label.FontSize <= 0f || pixelsPerUnit <= 0f)
        {
            return;
        }
        NoteSize(label.FontSize * canvasPerUnit);
        var color = Colors.ToRaylib(label.Color);
        if (color.A == 0)
        {
            return;
        }
        var e = cache.Get(label, atlas.Widths, atlas.Generation);
        var layout = e.Layout;
        var px = layout.Size * pixelsPerUnit;
        var pitch = px * TextLayout.LineSpacing;
        var top = centre.Y - layout.Height * pixelsPerUnit * 0.5f;
        var font = atlas.Font;
        for (var i = 0; i < e.Utf8.Length; i++)
        {
            var w = layout.Widths[i] * pixelsPerUnit;
            var x = label.Alignment switch
            {
                TextAlign.Left => centre.X,
                TextAlign.Right => centre.X - w,
                _ => centre.X - w * 0.5f,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(top + i * pitch));
            fixed (byte* p = e.Utf8[i])
            {
                Raylib.DrawTextEx(font, (sbyte*)p, pos, px, 0f, color);
            }
        }
    }

    /// <summary>Grows whenever the font is rasterised again.</summary>
    public int Generation => atlas.Generation;

    /// <summary>The window pixels <see cref="Draw"/> may touch for the same arguments, generously: glyphs reach past their advance.</summary>
    public PixelBox Bounds(TextLabel label, Vector2 centre, float pixelsPerUnit, float canvasPerUnit)
    {
        if (label.Text.Length == 0 || label.FontSize <= 0f || pixelsPerUnit <= 0f)
        {
            return PixelBox.Empty;
        }
        NoteSize(label.FontSize * canvasPerUnit);
        var layout = cache.Get(label, atlas.Widths, atlas.Generation).Layout;
        var widest = 0f;
        foreach (var w in layout.Widths)
        {
            widest = MathF.Max(widest, w);
        }
        widest *= pixelsPerUnit;
        var left = label.Alignment switch
        {
            TextAlign.Left => centre.X,
            TextAlign.Right => centre.X - widest,
            _ => centre.X - widest * 0.5f,
        };
        var height = layout.Height * pixelsPerUnit;
        var top = centre.Y - height * 0.5f;
        var margin = layout.Size * pixelsPerUnit * 0.5f + 2f;
        return PixelBox.Around(left - margin, top - margin, left + widest + margin, top + height + margin);
    }

    public void EndFrame() => cache.EndFrame();

    /// <summary>After the font changed: every layout is measured again on its next draw.</summary>
    public void Forget() => cache.Clear();
}
