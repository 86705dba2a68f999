using System.Numerics;

namespace Vorkana.Desktop;

/// <summary>
/// A label's text broken into lines at the size it is drawn. A label with a box shrinks until
/// its text fits, wrapping on spaces first, so a long translation never spills out of its button.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Line pitch as a multiple of the font size.</summary>
    public const float LineSpacing = 1.08f;

    /// <summary>Shrinking stops here; text that still doesn't fit overflows rather than vanish.</summary>
    public const float MinShrink = 0.25f;

    private const float ShrinkStep = 0.94f;

    private TextLayout(float size, List<string> lines, List<float> widths)
    {
        Size = size;
        Lines = lines;
        Widths = widths;
    }

    /// <summary>The font size the text is drawn at, in the label's units.</summary>
    public float Size { get; }

    public IReadOnlyList<string> Lines { get; }

    /// <summary>Width of each line in the label's units.</summary>
    public IReadOnlyList<float> Widths { get; }

    /// <summary>Height of all the lines together, from the top of the first to the bottom of the last.</summary>
    public float Height => Lines.Count == 0 ? 0f : Size + (Lines.Count - 1) * Size * LineSpacing;

    public static TextLayout Fit(string text, float size, Vector2 box, GlyphWidths glyphs)
    {
        if (size <= 0f || text.Length == 0)
        {
            return new TextLayout(Math.Max(size, 0f), [], []);
        }
        if (box.X <= 0f)
        {
            return Wrap(text, size, float.PositiveInfinity, glyphs);
        }
        var s = size;
        while (true)
        {
            var layout = Wrap(text, s, box.X, glyphs);
            if (layout.Fits(box) || s * ShrinkStep < size * MinShrink)
            {
                return layout;
            }
            s *= ShrinkStep;
        }
    }

    private bool Fits(Vector2 box)
    {
        const float slack = 1.001f;
        foreach (var w in Widths)
        {
            if (w > box.X * slack)
            {
                return false;
            }
        }
        return box.Y <= 0f || Height <= box.Y * slack;
    }

    /// <summary>Greedy wrap on spaces within <paramref name="maxWidth"/>; explicit line breaks are kept.</summary>
    private static TextLayout Wrap(string text, float size, float maxWidth, GlyphWidths glyphs)
    {
        var lines = new List<string>();
        var widths = new List<float>();
        foreach (var range in text.AsSpan().Split('\n'))
        {
            var para = text.AsSpan(range);
            if (!float.IsFinite(maxWidth) || glyphs.Width(para, size) <= maxWidth)
            {
                Add(para);
                continue;
            }
            var start = 0;
            while (start < para.Length)
            {
                // Take words while the line still fits; a lone word too wide stays whole.
                var end = NextBreak(para, start);
                while (end < para.Length)
                {
                    var next = NextBreak(para, end + 1);
                    if (glyphs.Width(para[start..next], size) > maxWidth)
                    {
                        break;
                    }
                    end = next;
                }
                Add(para[start..end]);
                start = end;
                while (start < para.Length && para[start] == ' ')
                {
                    start++;
                }
            }
        }
        return new TextLayout(size, lines, widths);

        void Add(ReadOnlySpan<char> line)
        {
            line = line.TrimEnd(' ');
            lines.Add(line.ToString());
            widths.Add(glyphs.Width(line, size));
        }
    }

    /// <summary>The index of the space ending the word that starts at or after <paramref name="from"/>, or the end.</summary>
    private static int NextBreak(ReadOnlySpan<char> s, int from)
    {
        var i = from;
        while (i < s.Length && s[i] == ' ')
        {
            i++;
        }
        while (i < s.Length && s[i] != ' ')
        {
            i++;
        }
        return i;
    }
}
