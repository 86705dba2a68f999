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
    /// Draws the glyphs for that size on the processor, no GL needed (so before the window is
    /// ready); the next <see cref="Load"/> at the same size only uploads them.
    /// </summary>
    public void Prepare(float largestOnScreen)
    {
        var px = PixelsFor(largestOnScreen);
        if (prepared?.Px == px || !File.Exists(path))
        {
            return;
        }
        Discard();
        prepared = Draw(File.ReadAllBytes(path), px, Codepoints());
    }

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
        if (prepared?.Px != px)
        {
            Discard();
            if (File.Exists(path))
            {
                prepared = Draw(File.ReadAllBytes(path), px, Codepoints());
            }
        }
        if (prepared is { } glyphs)
        {
            prepared = null;
            font = Upload(glyphs);
            owned = font.Texture.Id != 0 && Raylib.IsFontValid(font) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
            if (!owned && font.Glyphs != null)
            {
                Raylib.UnloadFont(font);
            }
        }
        if (!owned)
        {
            warn($"font {path} could not be loaded; using raylib's built-in font");
            font = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        Pixels = px;
        Widths = Measure(font);
        Generation++;
    }

    /// <summary>The glyphs packed into an image with its mipmaps, not yet uploaded.</summary>
    private sealed record Glyphs(int Px, Font Font, Image Atlas, bool AlphaOnly);

    private Glyphs? prepared;

    /// <summary>
    /// What LoadFontEx does, with the mipmaps made on the processor before the one upload: a
    /// software renderer takes a tenth of a second to make them itself. Padding and packing are
    /// LoadFontEx's; the glyphs' own images are dropped once packed, as nothing draws from them.
    /// </summary>
    private static Glyphs? Draw(byte[] file, int px, int[] codepoints)
    {
        var f = new Font { BaseSize = px, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding };
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            f.Glyphs = Raylib.LoadFontData(data, file.Length, px, cps, codepoints.Length, FontType.Default);
        }
        if (f.Glyphs == null)
        {
            return null;
        }
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(f.Glyphs, &recs, codepoints.Length, px, GlyphPadding, 0);
        f.Recs = recs;
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(f.Glyphs[i].Image);
            f.Glyphs[i].Image = default;
        }
        var alphaOnly = GlSwizzle.Available && atlas.Format == PixelFormat.UncompressedGrayAlpha;
        if (alphaOnly)
        {
            // Every grey is white: the alpha bytes alone are the atlas.
            var pixels = atlas.Width * atlas.Height;
            var alpha = (byte*)Raylib.MemAlloc((uint)pixels);
            var grayAlpha = (byte*)atlas.Data;
            for (var i = 0; i < pixels; i++)
            {
                alpha[i] = grayAlpha[2 * i + 1];
            }
            Raylib.UnloadImage(atlas);
            atlas = new Image { Data = alpha, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        }
        Raylib.ImageMipmaps(ref atlas);
        return new Glyphs(px, f, atlas, alphaOnly);
    }

    /// <summary>The prepared glyphs as a font with its texture; needs the window's GL context.</summary>
    private static Font Upload(Glyphs glyphs)
    {
        var f = glyphs.Font;
        f.Texture = Raylib.LoadTextureFromImage(glyphs.Atlas);
        Raylib.UnloadImage(glyphs.Atlas);
        if (glyphs.AlphaOnly && f.Texture.Id != 0)
        {
            GlSwizzle.AlphaFromRed(f.Texture.Id);
        }
        return f;
    }

    /// <summary>Frees glyphs prepared and never uploaded; no GL call, so safe without a window.</summary>
    private void Discard()
    {
        if (prepared is { } p)
        {
            Free(p);
        }
        prepared = null;
    }

    private static void Free(Glyphs p)
    {
        Raylib.UnloadImage(p.Atlas);
        Raylib.UnloadFontData(p.Font.Glyphs, p.Font.GlyphCount);
        Raylib.MemFree(p.Font.Recs);
    }

    /// <summary>
    /// The widths text is laid out with when the font is drawn at <paramref name="px"/>, made on
    /// the processor alone: checks that a text fits its box need no window.
    /// </summary>
    public static GlyphWidths MeasureFile(string path, int px = MaxPixels)
    {
        var glyphs = Draw(File.ReadAllBytes(path), px, Codepoints()) ?? throw new InvalidDataException($"{path} holds no glyphs");
        try
        {
            return Measure(glyphs.Font);
        }
        finally
        {
            Free(glyphs);
        }
    }

    /// <summary>Pixels of space around each glyph in the atlas, as LoadFontEx leaves.</summary>
    private const int GlyphPadding = 4;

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

    public void Dispose()
    {
        Discard();
        Unload();
    }
}
