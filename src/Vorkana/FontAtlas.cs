using Raylib_cs;

namespace Vorkana.Desktop;

/// <summary>
/// The one text font, rasterised at about the largest size it is drawn at on screen so text stays
/// crisp at any window size, and rasterised again (debounced) when that size changes.
/// </summary>
public sealed unsafe class FontAtlas : IDisposable
{
    public const int MinPixels = 32;
    public const int MaxPixels = 256;

    /// <summary>How long the wanted size must hold still before the font is rasterised again.</summary>
    public const double SettleSeconds = 0.3;

    private readonly string path;
    private readonly Action<string> warn;
    private Font font;
    private bool owned;
    private int wanted;
    private double wantedSince;

    public FontAtlas(string path, Action<string> warn)
    {
        this.path = path;
        this.warn = warn;
    }

    public Font Font => font;

    public GlyphWidths Widths { get; private set; } = GlyphWidths.Monospace(0.6f);

    /// <summary>Pixel size the font was rasterised at; 0 before the first load.</summary>
    public int Pixels { get; private set; }

    /// <summary>Grows on every load, so cached layouts measured with an older one are redone.</summary>
    public int Generation { get; private set; }

    /// <summary>Every character the game's languages need: ASCII, Latin-1, Latin Extended-A, some punctuation and the arrows.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }
        for (var c = 0xA0; c <= 0x17F; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193]);
        return [.. list];
    }

    public static int PixelsFor(float largestOnScreen) =>
        Math.Clamp((int)MathF.Ceiling(largestOnScreen), MinPixels, MaxPixels);

    /// <summary>Loads at once at the size for <paramref name="largestOnScreen"/> pixels.</summary>
    public void Load(float largestOnScreen) => Rasterise(PixelsFor(largestOnScreen));

    /// <summary>
    /// Notes the size text is now drawn at; true when the font was rasterised again, so the
    /// caller redraws. A new size must hold for <see cref="SettleSeconds"/> first, so dragging a
    /// window edge doesn't rasterise the font on every step.
    /// </summary>
    public bool Follow(float largestOnScreen, double now)
    {
        var px = PixelsFor(largestOnScreen);
        if (px == Pixels)
        {
            wanted = 0;
            return false;
        }
        if (px != wanted)
        {
            wanted = px;
            wantedSince = now;
            return false;
        }
        if (now - wantedSince < SettleSeconds)
        {
            return false;
        }
        wanted = 0;
        Rasterise(px);
        return true;
    }

    /// <summary>Whether a size change is waiting for its settle time (the loop keeps polling briskly).</summary>
    public bool Pending => wanted != 0;

    private void Rasterise(int px)
    {
        Unload();
        var codepoints = Codepoints();
        if (File.Exists(path))
        {
            font = Raylib.LoadFontEx(path, px, codepoints, codepoints.Length);
            owned = Raylib.IsFontValid(font) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
        }
        if (!owned)
        {
            warn($"font {path} could not be loaded; using raylib's built-in font");
            font = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        Pixels = px;
        Widths = Measure(font);
        Generation++;
    }

    private static GlyphWidths Measure(Font f)
    {
        var size = Math.Max(f.BaseSize, 1);
        var widths = new float[0x2100];
        var fallback = 0.5f;
        for (var i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            // As raylib measures: the advance, or the glyph's box where the font gives none.
            var w = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width + g.OffsetX;
            var per = w / size;
            if (g.Value is >= 0 and < 0x2100)
            {
                widths[g.Value] = per;
            }
            if (g.Value == '?')
            {
                fallback = per;
            }
        }
        return new GlyphWidths(widths, fallback);
    }

    private void Unload()
    {
        if (owned)
        {
            Raylib.UnloadFont(font);
        }
        owned = false;
        font = default;
    }

    public void Dispose() => Unload();
}
