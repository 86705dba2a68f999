namespace Vorkana.Desktop;

/// <summary>
/// Advance widths of a font's glyphs per unit of font size, so text is measured in managed code
/// without a round trip through the native side for every string.
/// </summary>
public sealed class GlyphWidths
{
    private readonly float[] widths;
    private readonly float fallback;

    /// <param name="widths">Width per unit of font size, indexed by UTF-16 code unit; 0 for a glyph not loaded.</param>
    /// <param name="fallback">Width of what the font draws for a missing glyph ('?').</param>
    public GlyphWidths(float[] widths, float fallback)
    {
        this.widths = widths;
        this.fallback = fallback;
    }

    public float Width(ReadOnlySpan<char> text, float size)
    {
        var w = 0f;
        foreach (var c in text)
        {
            if (char.IsLowSurrogate(c))
            {
                continue; // the pair was counted at its high half, as one missing glyph
            }
            var g = c < widths.Length ? widths[c] : 0f;
            w += g > 0f ? g : fallback;
        }
        return w * size;
    }

    /// <summary>Every glyph the same width: for tests and for a font that failed to load.</summary>
    public static GlyphWidths Monospace(float widthPerUnit) => new([], widthPerUnit);
}
