/*
 * Checks the shipped content against what the game needs from it: the element catalogue and its
 * palette, the button actions and object paths of the layouts, and the characters in their texts.
 * The catalogue tests load the content alone, while the action and path tests build a whole
 * TestGame and inspect its scene. The layout loader is also fed small broken layouts through a
 * temporary file, to pin that it refuses them with a LayoutException. The glyph test reads the
 * JSON files straight from the content directory, with no game running.
 */
using System.Text.Json;
using Vorkana.Game;
using Vorkana.Game.Platform;

namespace Vorkana.Tests;

public class ContentTests
{
    [Fact]
    public void The_catalogue_holds_the_118_elements_in_order()
    {
        var content = GameContent.Load();
        var symbols = content.Elements.list.Select(e => e.name).ToArray();
        Assert.Equal(118, symbols.Length);
        Assert.Equal(["H", "He", "Li", "Be", "B", "C", "N", "O"], symbols[..8]);
        Assert.Equal("Fe", symbols[25]);
        Assert.Equal("Sn", symbols[49]);
        Assert.Equal("Fm", symbols[99]);
        Assert.Equal(["Nh", "Fl", "Mc", "Lv", "Ts", "Og"], symbols[112..]);
        // The spot checks above would miss a symbol entered twice in the middle of the table; this
        // does not.
        Assert.Equal(symbols.Length, symbols.Distinct().Count());
    }

    [Fact]
    public void Neighbouring_elements_differ_in_colour_and_white_text_reads_on_every_colour()
    {
        var content = GameContent.Load();
        // An element holds an index into the palette, so this gives the colours in element order,
        // and two elements may share one.
        var colors = content.Elements.list.Select(e => content.Colors[e.color]).ToArray();
        for (var i = 0; i + 1 < colors.Length; i++)
        {
            // Strictly more than 0.25: two colours that differ by exactly 0.25 in one channel
            // alone would fail. The message counts elements from 1, so i = 0 names elements 1 and
            // 2.
            Assert.True(Distance(colors[i], colors[i + 1]) > 0.25f, $"elements {i + 1} and {i + 2} look alike");
        }
        // Goes over the palette itself, so a colour that no element uses must pass too.
        Assert.All(content.Colors, c => Assert.True(Contrast(c) >= 3f, $"{c} is too light for white text"));
    }

    /// <summary>
    /// Straight-line distance in RGB; with channels from 0 to 1 it runs from 0 to about 1.73, black
    /// to white.
    /// </summary>
    private static float Distance(Rgba a, Rgba b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>
    /// WCAG contrast ratio of white text on the colour: black gives 1.05 / 0.05 = 21 and white
    /// gives 1. The limit of 3 used above therefore allows a luminance of at most 0.30.
    /// </summary>
    private static float Contrast(Rgba c)
    {
        // Undoes the sRGB curve, as luminance must be summed from linear light. It expects
        // channels from 0 to 1.
        static float Lin(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        var l = 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
        return 1.05f / (l + 0.05f);
    }

    [Fact]
    public void Every_button_action_in_the_layouts_resolves()
    {
        using var g = new TestGame();
        var buttons = new[] { g.Scene.World, g.Scene.Canvas }.SelectMany(Walk).SelectMany(o => o.Components.OfType<UiButton>()).ToList();
        Assert.NotEmpty(buttons);
        // A button with an empty action is left out, as it has nothing to resolve.
        Assert.All(buttons.Where(b => b.Action.Length > 0), b => Assert.True(g.Scene.Actions.Resolves(b.Action), $"{b.Owner.Path}: '{b.Action}'"));
    }

    [Fact]
    public void Every_object_the_code_looks_up_exists()
    {
        using var g = new TestGame();
        string[] paths = ["/Canvas/UI/Popups/NoMoves/Restart", "/Canvas/UI/Popups/Start/Free", "/World/Board/BG", "/World/Board/Item", "/World/Board/Hand", "/Canvas/UI/Fade", "/Canvas/UI/NextTiles/Home", "/Canvas/UI/Menu/Play/Text"];
        Assert.All(paths, p => Assert.NotNull(g.Scene.Find(p)));
        Assert.NotNull(g.Board.GetSquare(0, 0)!.Owner.Find("Sprite"));
        Assert.NotNull(g.Game.itemPrefab.Find("HL"));
    }

    /// <summary>
    /// Depth first, each object ahead of its children, the root included.
    /// </summary>
    private static IEnumerable<SceneObject> Walk(SceneObject o) => o.Children.SelectMany(Walk).Prepend(o);

    [Theory]
    [InlineData("""{ "root": "World", "objects": [ { "name": "X", "components": [ { "type": "System.IO.File" } ] } ] }""", "unknown component type")]
    [InlineData("""{ "root": "World", "objects": [ { "name": "X", "components": [ { "type": "SpriteRenderer", "Nope": 1 } ] } ] }""", "has no member")]
    [InlineData("""{ "root": "World", "objects": [ { "name": "X", "components": [ { "type": "SpriteRenderer", "Color": "blue" } ] } ] }""", "cannot read")]
    [InlineData("""{ "root": "Elsewhere", "objects": [] }""", "root must be")]
    public void A_broken_layout_is_refused_with_a_clear_message(string json, string message)
    {
        // GetTempFileName creates the file on disk at once, so the finally block has to delete it
        // even when the load throws.
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, json);
            var loader = new LayoutLoader(new Scene(new Log((_, _) => { })));
            var e = Assert.Throws<LayoutException>(() => loader.Load(file));
            Assert.Contains(message, e.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_reference_to_a_missing_object_is_refused()
    {
        var file = Path.GetTempFileName();
        try
        {
            // A sound layout goes first, through Load and then Finish, so the refusal below is not
            // just a loader that refuses everything.
            File.WriteAllText(file, """{ "root": "World", "objects": [ { "name": "X", "components": [ { "type": "UiButton" }, { "type": "TextLabel" } ] } ] }""");
            var scene = new Scene(new Log((_, _) => { }));
            var loader = new LayoutLoader(scene);
            loader.Load(file);
            loader.Finish();
            Assert.NotNull(scene.Find("/World/X"));
            File.WriteAllText(file, JsonSerializer.Serialize(new { root = "World", objects = new[] { new { name = "Y", components = new[] { new { type = "Board2", square = "@/World/Nowhere" } } } } }));
            // The exception must come from Load itself: Finish is not called on this second
            // loader.
            Assert.Throws<LayoutException>(() => new LayoutLoader(scene).Load(file));
        }
        finally
        {
            File.Delete(file);
        }
    }
}

/// <summary>
/// Compares the code points the desktop font atlas asks for with the strings found in the layouts
/// and language tables.
/// </summary>
public class GlyphCoverageTests
{
    /// <summary>A glyph the font was not loaded with draws as '?': every shipped text must stay inside the set.</summary>
    [Fact]
    public void Every_text_in_the_layouts_and_language_tables_has_a_loaded_glyph()
    {
        var loaded = new HashSet<int>(Vorkana.Desktop.FontAtlas.Codepoints());
        var content = Vorkana.Game.GameContent.DefaultDirectory;
        var files = Directory.GetFiles(Path.Combine(content, "layouts"), "*.json").Concat(Directory.GetFiles(Path.Combine(content, "lang"), "*.json"));
        foreach (var file in files)
        {
            // JsonDocument throws on comments by default; skipping them lets commented files be
            // parsed.
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            foreach (var text in Strings(doc.RootElement))
            {
                // Runes, not chars, so a character outside the basic plane counts as one code
                // point instead of two surrogates. Control characters such as a newline (below
                // 0x20) need no glyph.
                var missing = text.EnumerateRunes().Where(r => r.Value >= 0x20 && !loaded.Contains(r.Value)).Select(r => r.ToString()).Distinct().ToList();
                Assert.True(missing.Count == 0, $"{Path.GetFileName(file)}: \"{text}\" uses {string.Join(" ", missing)}");
            }
        }
    }

    /// <summary>
    /// Walks the JSON tree and yields string values only: property names are not checked, and
    /// numbers, booleans and nulls give nothing. Strings that are never drawn, such as component
    /// types, are included.
    /// </summary>
    private static IEnumerable<string> Strings(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => [e.GetString()!],
        JsonValueKind.Array => e.EnumerateArray().SelectMany(Strings),
        JsonValueKind.Object => e.EnumerateObject().SelectMany(p => Strings(p.Value)),
        _ => [],
    };
}
