namespace Vorkana.Testing.Colour;

/// <summary>
/// What the element palette must hold: tiles that meet on the board (elements n and n + 1, n and n + 2)
/// stay apart with every kind of colour vision, no two palette colours are near twins, and the white
/// symbol reads on every colour.
/// </summary>
public static class PaletteCheck
{
    /// <summary>CIEDE2000 between the colours of elements that meet, with normal vision.</summary>
    public const double NeighbourNormal = 15;

    /// <summary>CIEDE2000 between the colours of elements that meet, under each simulated dichromacy.</summary>
    public const double NeighbourSimulated = 10;

    /// <summary>CIEDE2000 between any two palette colours, with normal vision.</summary>
    public const double AnyTwo = 14;

    /// <summary>WCAG contrast of white on a tile: the symbol is large bold text.</summary>
    public const double WhiteText = 3;

    /// <summary>The steps between elements whose tiles meet on the board.</summary>
    public static readonly int[] Steps = [1, 2];

    /// <summary>Pairs of elements (levels) that meet on the board and whose colours are too close under <paramref name="vision"/>.</summary>
    public static List<string> NeighbourFaults(IReadOnlyList<Rgba> colours, IReadOnlyList<int> colourOf, IReadOnlyList<string> names, Vision vision)
    {
        var least = vision == Vision.Normal ? NeighbourNormal : NeighbourSimulated;
        var seen = colours.Select(c => ColourVision.Seen(c, vision)).ToArray();
        var faults = new List<string>();
        foreach (var step in Steps)
        {
            for (var n = 0; n + step < colourOf.Count; n++)
            {
                var d = ColourVision.DeltaE00(seen[colourOf[n]], seen[colourOf[n + step]]);
                if (d < least)
                {
                    faults.Add($"{names[n]}/{names[n + step]} {d:0.0}");
                }
            }
        }
        return faults;
    }

    /// <summary>Palette colours (by index) nearer than <see cref="AnyTwo"/> with normal vision.</summary>
    public static List<string> TwinFaults(IReadOnlyList<Rgba> colours)
    {
        var seen = colours.Select(c => ColourVision.Seen(c, Vision.Normal)).ToArray();
        var faults = new List<string>();
        for (var i = 0; i < seen.Length; i++)
        {
            for (var j = i + 1; j < seen.Length; j++)
            {
                var d = ColourVision.DeltaE00(seen[i], seen[j]);
                if (d < AnyTwo)
                {
                    faults.Add($"{i}/{j} {d:0.0}");
                }
            }
        }
        return faults;
    }

    /// <summary>Palette colours (by index) white text does not read on.</summary>
    public static List<string> ContrastFaults(IReadOnlyList<Rgba> colours) =>
        [.. colours.Select((c, i) => (i, r: ColourVision.WhiteContrast(c))).Where(x => x.r < WhiteText).Select(x => $"{x.i} {x.r:0.00}:1")];
}
