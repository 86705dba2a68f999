using System.Globalization;

namespace Vorkana.Game.Platform;

/// <summary>A colour with float components in 0..1, as the game's content and rules speak of colours.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1, 1);
    public static readonly Rgba Clear = new(1, 1, 1, 0);
    public static readonly Rgba Black = new(0, 0, 0, 1);

    public Rgba WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Each component times k, alpha replaced; components above 1 are clamped when drawn.</summary>
    public Rgba Times(float k, float alpha) => new(R * k, G * k, B * k, alpha);

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba Parse(string hex)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length != 6 && s.Length != 8)
        {
            throw new FormatException($"colour '{hex}' is not #RRGGBB or #RRGGBBAA");
        }
        float Part(int i) => int.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Rgba(Part(0), Part(2), Part(4), s.Length == 8 ? Part(6) : 1f);
    }

    /// <summary>Bytes for drawing: components clamped to 0..255.</summary>
    public (byte r, byte g, byte b, byte a) ToBytes()
    {
        static byte C(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return (C(R), C(G), C(B), C(A));
    }
}
