/*
 * Pins down how TextLayout.Fit turns a string, a font size and a box into lines, widths and a
 * final size: wrap on spaces first, shrink only when wrapping isn't enough, and stop shrinking at
 * a floor. The tests share one fixed-width font, so expected widths can be worked out by counting
 * characters. The last test measures with GlyphWidths directly, without a layout.
 */
using System.Numerics;
using Vorkana.Desktop;

namespace Vorkana.Tests.Window;

public class TextLayoutTests
{
    // Every glyph half a font size wide: at size 10 each character is 5 units.
    private static readonly GlyphWidths Half = GlyphWidths.Monospace(0.5f);

    [Fact]
    public void Text_without_a_box_keeps_its_size_and_only_breaks_at_newlines()
    {
        // A zero box sets no limit: 19 characters at 5 units stay on one line of 95.
        var t = TextLayout.Fit("a long line of text\nsecond", 10f, Vector2.Zero, Half);
        Assert.Equal(10f, t.Size);
        Assert.Equal(["a long line of text", "second"], t.Lines);
        Assert.Equal([95f, 30f], t.Widths);
    }

    [Fact]
    public void Text_that_fits_its_box_is_left_alone()
    {
        // Ten characters make exactly 50 units, so a line as wide as its box must count as
        // fitting.
        var t = TextLayout.Fit("Play again", 10f, new Vector2(50, 20), Half);
        Assert.Equal(10f, t.Size);
        Assert.Equal(["Play again"], t.Lines);
    }

    [Fact]
    public void Text_too_wide_for_a_tall_box_wraps_on_spaces_at_full_size()
    {
        // 40 units wide takes 8 characters a line; four lines need 10 + 3 * 10.8 = 42.4 high.
        var t = TextLayout.Fit("No column can take it", 10f, new Vector2(40, 43), Half);
        Assert.Equal(10f, t.Size);
        // "No column" would be 45 units, so it breaks; "can take" is exactly 40 and stays
        // together.
        Assert.Equal(["No", "column", "can take", "it"], t.Lines);
        Assert.Equal([10f, 30f, 40f, 10f], t.Widths);
    }

    [Fact]
    public void Text_that_cannot_fit_by_wrapping_shrinks_until_it_does()
    {
        var box = new Vector2(40, 12);
        var t = TextLayout.Fit("No column can take it", 10f, box, Half);
        Assert.True(t.Size < 10f);
        Assert.True(t.Height <= box.Y * 1.001f, $"height {t.Height} in a box {box.Y} high");
        Assert.All(t.Widths, w => Assert.True(w <= box.X * 1.001f, $"line of {w} in a box {box.X} wide"));
        // Joining the lines with spaces must give back the text, so no word is split or lost.
        Assert.Equal("No column can take it", string.Join(" ", t.Lines));
    }

    [Fact]
    public void A_single_word_wider_than_the_box_shrinks_rather_than_being_cut()
    {
        // A height of 0 leaves only the width to bind: 60 units must come down to 30, about size
        // 5.
        var t = TextLayout.Fit("Unbelievable", 10f, new Vector2(30, 0), Half);
        Assert.Equal(["Unbelievable"], t.Lines);
        Assert.True(t.Widths[0] <= 30f * 1.001f);
        Assert.True(t.Size >= 10f * TextLayout.MinShrink);
    }

    [Fact]
    public void Shrinking_stops_at_its_floor_and_the_text_overflows_instead_of_vanishing()
    {
        var t = TextLayout.Fit("Supercalifragilistic", 10f, new Vector2(1, 1), Half);
        Assert.Equal(["Supercalifragilistic"], t.Lines);
        // The upper bound allows stopping up to one 0.94 step above the floor.
        Assert.InRange(t.Size, 10f * TextLayout.MinShrink, 10f * TextLayout.MinShrink / 0.94f);
    }

    [Theory]
    [InlineData("", 10f)]
    [InlineData("x", 0f)]
    [InlineData("x", -3f)]
    public void Empty_text_or_no_size_lays_out_nothing(string text, float size)
    {
        var t = TextLayout.Fit(text, size, new Vector2(10, 10), Half);
        Assert.Empty(t.Lines);
        Assert.Equal(0f, t.Height);
    }

    [Fact]
    public void Glyphs_the_font_lacks_are_measured_as_its_fallback()
    {
        var widths = new float[128];
        widths['a'] = 0.5f;
        var glyphs = new GlyphWidths(widths, 1f);
        // The emoji is two chars in the string but must count as one fallback glyph, 10 units and
        // not 20.
        Assert.Equal(5f + 10f + 10f, glyphs.Width("a\u4e2d\U0001F600", 10f));
    }
}
