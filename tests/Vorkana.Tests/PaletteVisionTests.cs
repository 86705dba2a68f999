/*
 * Judges the shipped element colours through PaletteCheck, then tests the checker and the colour
 * maths beneath it, so that a clean palette result means something. The palette tests read the
 * shared Content, while the checker test feeds in a small set of colours with known faults. The
 * remaining tests pin ColourVision to reference numbers: sRGB to Lab, the CIEDE2000 distance, the
 * simulated colour visions and the contrast with white. When a palette test and a maths test fail
 * together, look at the maths first.
 */
using Vorkana.Game;
using Vorkana.Game.Platform;
using Vorkana.Testing.Colour;

namespace Vorkana.Tests;

/// <summary>The element palette reads with every kind of colour vision, and the colour maths it is judged by is right.</summary>
public class PaletteVisionTests
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each case; the content is loaded
    /// once and the tests only read it.
    /// </summary>
    private static readonly GameContent Content = GameContent.Load();

    public static TheoryData<Vision> EveryVision => [Vision.Normal, Vision.Protanopia, Vision.Deuteranopia, Vision.Tritanopia];

    [Theory]
    [MemberData(nameof(EveryVision))]
    public void Elements_that_meet_on_the_board_stay_apart(Vision vision)
    {
        var list = Content.Elements.list;
        // An element's color is an index into Content.Colors, so the two lists must keep the same
        // order: position i gives both the colour and the name of one element.
        var faults = PaletteCheck.NeighbourFaults(Content.Colors, [.. list.Select(e => e.color)], [.. list.Select(e => e.name)], vision);
        Assert.True(faults.Count == 0, $"{vision}: too close (CIEDE2000): " + string.Join(", ", faults.Distinct()));
    }

    [Fact]
    public void No_two_palette_colours_are_twins_and_white_reads_on_each()
    {
        Assert.Empty(PaletteCheck.TwinFaults(Content.Colors));
        Assert.Empty(PaletteCheck.ContrastFaults(Content.Colors));
    }

    [Fact]
    public void The_checks_find_twins_unreadable_colours_and_neighbours_alike_under_a_simulation()
    {
        // The old lithium blue and nitrogen blue, a pale yellow, and a red/green pair protans mix up.
        Rgba[] colours = [Rgba.Parse("#0277BD"), Rgba.Parse("#1E88E5"), Rgba.Parse("#FFE680"), Rgba.Parse("#B03A2E"), Rgba.Parse("#4E7A2A")];
        Assert.Contains("0/1", string.Join(" ", PaletteCheck.TwinFaults(colours)));
        // The equality is exact: only index 2, the pale yellow, may be reported, so a check that
        // also rejects the darker colours fails here. A fault's first word is the colour's index.
        Assert.Equal(["2"], PaletteCheck.ContrastFaults(colours).Select(f => f.Split(' ')[0]));
        // X takes colour 3 (red), Y colour 0 and Z colour 4 (green). X and Z stand two places
        // apart, so the check has to look beyond the next element in the list.
        int[] colourOf = [3, 0, 4];
        string[] names = ["X", "Y", "Z"];
        // The pair must pass under normal vision first; otherwise the fault below would not prove
        // that the simulation caused it.
        Assert.DoesNotContain(PaletteCheck.NeighbourFaults(colours, colourOf, names, Vision.Normal), f => f.StartsWith("X/Z"));
        Assert.Contains(PaletteCheck.NeighbourFaults(colours, colourOf, names, Vision.Deuteranopia), f => f.StartsWith("X/Z"));
    }

    public static TheoryData<string, double, double, double> KnownLab => new()
    {
        { "#FF0000", 53.2408, 80.0925, 67.2032 },
        { "#00FF00", 87.7347, -86.1827, 83.1793 },
        { "#0000FF", 32.2970, 79.1875, -107.8602 },
        { "#FFFFFF", 100, 0, 0 },
        { "#808080", 53.5851, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(KnownLab))]
    public void Srgb_to_lab_gives_the_published_values(string hex, double l, double a, double b)
    {
        // Normal vision leaves the colour as it is, so only the conversion to Lab is measured.
        var lab = ColourVision.Seen(Rgba.Parse(hex), Vision.Normal);
        Assert.Equal(l, lab.L, 0.01);
        Assert.Equal(a, lab.A, 0.01);
        Assert.Equal(b, lab.B, 0.01);
    }

    // Sharma, Wu and Dalal (2005), test data pairs 1, 7, 13, 17, 25 and 34 (hue wrap, grey, large differences).
    public static TheoryData<double, double, double, double, double, double, double> SharmaPairs => new()
    {
        { 50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425 },
        { 50, 0, 0, 50, -1, 2, 2.3669 },
        { 50, 2.49, -0.001, 50, -2.49, 0.0011, 7.2195 },
        { 50, 2.5, 0, 73, 25, -18, 27.1492 },
        { 60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644 },
        { 2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082 },
    };

    [Theory]
    [MemberData(nameof(SharmaPairs))]
    public void Ciede2000_matches_the_published_test_data(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        Assert.Equal(expected, ColourVision.DeltaE00(new Lab(l1, a1, b1), new Lab(l2, a2, b2)), 0.0001);
        // The distance must not depend on the order of the colours; swapping them catches a sign
        // or hue-wrap slip that one direction can hide.
        Assert.Equal(expected, ColourVision.DeltaE00(new Lab(l2, a2, b2), new Lab(l1, a1, b1)), 0.0001);
    }

    public static TheoryData<Vision, string, string> SimulatedPrimaries => new()
    {
        // A primary comes out as the matrix's own column for it, brought back to sRGB.
        { Vision.Normal, "#FF0000", "#FF0000" },
        { Vision.Protanopia, "#FF0000", "#6D5F00" },
        { Vision.Deuteranopia, "#FF0000", "#A39000" },
        { Vision.Tritanopia, "#0000FF", "#006B96" },
    };

    [Theory]
    [MemberData(nameof(SimulatedPrimaries))]
    public void The_simulation_works_in_linear_light(Vision vision, string colour, string seenAs)
    {
        // The expected colours are rounded to whole bytes, so a distance below 1 is accepted
        // instead of equality. Red under protanopia has a red byte of 6D, 109 of 255, or about
        // 0.153 in linear light; applying the matrix to the encoded values would miss it.
        Assert.True(ColourVision.DeltaE00(ColourVision.Seen(Rgba.Parse(colour), vision), ColourVision.Seen(Rgba.Parse(seenAs), Vision.Normal)) < 1,
            $"{colour} under {vision} is not {seenAs}");
    }

    /// <summary>
    /// The ratio is 1.05 / (luminance + 0.05): white gives 1.05 / 1.05 = 1 and black 1.05 / 0.05 =
    /// 21.
    /// </summary>
    [Theory]
    [InlineData("#FFFFFF", 1.0)]
    [InlineData("#000000", 21.0)]
    [InlineData("#777777", 4.48)]
    public void White_contrast_follows_wcag(string hex, double ratio) =>
        Assert.Equal(ratio, ColourVision.WhiteContrast(Rgba.Parse(hex)), 0.01);
}
