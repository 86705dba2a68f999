using Vorkana.Desktop;
using Vorkana.Game.Platform;

namespace Vorkana.Tests;

/// <summary>Measures labels as the window draws them: the game's own font, wrapped and shrunk into the label's box.</summary>
internal static class TextFit
{
    private static readonly Lazy<GlyphWidths> Glyphs = new(() =>
        FontAtlas.MeasureFile(Path.Combine(Vorkana.Game.GameContent.DefaultDirectory, "fonts", "DejaVuSans-Bold.ttf")));

    /// <summary>The label's text as it is laid out in its box.</summary>
    public static TextLayout Layout(TextLabel label) => TextLayout.Fit(label.Text, label.FontSize, label.Box, Glyphs.Value);

    /// <summary>Why the label's text does not fit its box at <paramref name="floor"/> of its size or more; null when it does.</summary>
    public static string? Problem(TextLabel label, float floor)
    {
        var t = Layout(label);
        var box = label.Box;
        var widest = t.Widths.Count == 0 ? 0f : t.Widths.Max();
        if (widest > box.X * 1.001f || box.Y > 0f && t.Height > box.Y * 1.001f)
        {
            return $"{label.Owner.Path}: \"{Short(label.Text)}\" overflows its {box.X}x{box.Y} box ({widest:F0}x{t.Height:F0} at {t.Size:F1})";
        }
        if (t.Size < label.FontSize * floor)
        {
            return $"{label.Owner.Path}: \"{Short(label.Text)}\" shrinks to {t.Size:F1} of {label.FontSize} to fit";
        }
        return null;
    }

    private static string Short(string s) => (s.Length <= 40 ? s : s[..40] + "…").Replace("\n", " ", StringComparison.Ordinal);
}
