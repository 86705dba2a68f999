/*
 * Checks how LayoutLoader turns JSON into a Scene by loading tiny layouts and looking objects up
 * by path. A test passes its object list, and templates if it has them, through Objects, which
 * wraps them in a document rooted at "World", so paths start with /World/. Load writes that text
 * to a temporary file, sets up a loader with the shared Palette, runs the test's own setup, loads,
 * finishes and hands back the scene. Broken layouts surface as a LayoutException thrown out of
 * Load.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vorkana.Game.Platform;

namespace Vorkana.Tests;

/// <summary>The loader's shorthand, each on a tiny layout: templates, data lists, the palette and which images take presses.</summary>
public class LayoutLoaderTests
{
    /// <summary>
    /// Shared by the loader and the assertions, so a test compares with the value the name stands
    /// for and not with a second copy of the hex digits.
    /// </summary>
    private static readonly Dictionary<string, Rgba> Palette = new() { ["panel"] = Rgba.Parse("#263056"), ["gold"] = Rgba.Parse("#e8b923") };

    /// <summary>Loads <paramref name="json"/> (one file, on the world) and returns the scene.</summary>
    private static Scene Load(string json, Action<LayoutLoader>? setUp = null)
    {
        // Each call has a folder of its own, so tests cannot overwrite each other's file. The
        // file's name stays fixed at test.json because the refusal tests look for it in the
        // message.
        var dir = Directory.CreateTempSubdirectory("vorkana-layout-").FullName;
        try
        {
            var file = Path.Combine(dir, "test.json");
            File.WriteAllText(file, json);
            var scene = new Scene(new Log((_, _) => { }));
            var loader = new LayoutLoader(scene);
            loader.UsePalette(Palette);
            // Runs before the file is loaded: data lists and component types that the layout names
            // must be known to the loader by then.
            setUp?.Invoke(loader);
            loader.Load(file);
            loader.Finish();
            return scene;
        }
        finally
        {
            // Runs on a refused layout too, where Load throws. The scene is used after this, so it
            // must not depend on the file still being there.
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The two dollar signs make single braces plain JSON and double braces the holes to fill. The
    /// objects go inside the array as they are, so a caller may pass several with commas between
    /// them.
    /// </summary>
    private static string Objects(string objects, string templates = "{}") =>
        $$"""{ "templates": {{templates}}, "root": "World", "objects": [ {{objects}} ] }""";

    /// <summary>
    /// A wrong path or a missing image ends the test here with a null reference, so callers need no
    /// check of their own.
    /// </summary>
    private static UiImage Image(Scene s, string path) => s.Find(path)!.GetComponent<UiImage>()!;

    /// <summary>
    /// Rows two and three swap the components, so the answer must not depend on whether the button
    /// is read before or after the image. The last row has a button and an explicit false: what the
    /// image says wins over the default.
    /// </summary>
    [Theory]
    // A decoration takes no presses; an image on a button does, and so does one that says so.
    [InlineData("""{ "name": "X", "components": [ { "type": "UiImage" } ] }""", false)]
    [InlineData("""{ "name": "X", "components": [ { "type": "UiImage" }, { "type": "UiButton" } ] }""", true)]
    [InlineData("""{ "name": "X", "components": [ { "type": "UiButton" }, { "type": "UiImage" } ] }""", true)]
    [InlineData("""{ "name": "X", "components": [ { "type": "UiImage", "RaycastTarget": true } ] }""", true)]
    [InlineData("""{ "name": "X", "components": [ { "type": "UiImage", "RaycastTarget": false }, { "type": "UiButton" } ] }""", false)]
    public void An_image_takes_presses_only_on_a_button_or_where_it_says_so(string obj, bool takes)
    {
        var scene = Load(Objects(obj));
        Assert.Equal(takes, Image(scene, "/World/X").RaycastTarget);
    }

    [Fact]
    public void A_button_on_a_parent_does_not_make_its_childrens_images_take_presses()
    {
        // Icon has no button on its own object, only on its parent B, so the default has to look
        // at the object's own components and not up the tree.
        var scene = Load(Objects("""{ "name": "B", "components": [ { "type": "UiButton" } ], "children": [ { "name": "Icon", "components": [ { "type": "UiImage" } ] } ] }"""));
        Assert.False(Image(scene, "/World/B/Icon").RaycastTarget);
    }

    [Fact]
    public void A_colour_is_a_palette_name_or_a_literal()
    {
        // The literal has eight digits, the last two being the alpha: 80 in hex is 128, so 128 /
        // 255, about 0.5.
        var scene = Load(Objects("""{ "name": "A", "components": [ { "type": "UiImage", "Color": "panel" } ] }, { "name": "B", "components": [ { "type": "UiImage", "Color": "#ff000080" } ] }"""));
        Assert.Equal(Palette["panel"], Image(scene, "/World/A").Color);
        Assert.Equal(new Rgba(1, 0, 0, 128 / 255f), Image(scene, "/World/B").Color);
    }

    /// <summary>
    /// Each row gives the broken object, its templates, the place the message must name and the
    /// reason. The place is as exact as the fault allows: component and field for a bad colour, the
    /// object's path for a bad copy, and the file alone for an unknown list, where no copy has a
    /// name yet. In the second row the bad colour comes in through an argument, yet is reported at
    /// the copy, /World/X.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "X", "children": [ { "name": "Y", "components": [ { "type": "UiImage", "Color": "panle" } ] } ] }""", "{}", "test.json: /World/X/Y: UiImage.Color", "no colour 'panle'")]
    [InlineData("""{ "copyOf": "box", "name": "X", "with": { "c": "nope" } }""", """{ "box": { "components": [ { "type": "UiImage", "Color": "$c" } ] } }""", "test.json: /World/X: UiImage.Color", "no colour 'nope'")]
    [InlineData("""{ "copyOf": "missing", "name": "X" }""", "{}", "test.json: /World/X", "names no template")]
    [InlineData("""{ "copyOf": "box", "name": "X" }""", """{ "box": { "components": [ { "type": "UiImage", "Color": "$c" } ] } }""", "test.json: /World/X", "no value for $c")]
    [InlineData("""{ "copyOf": "box", "name": "X", "with": { "c": "gold", "colour": "gold" } }""", """{ "box": { "components": [ { "type": "UiImage", "Color": "$c" } ] } }""", "test.json: /World/X", "takes no argument 'colour'")]
    [InlineData("""{ "forEach": "nowhere", "copyOf": "box" }""", """{ "box": { "name": "$index" } }""", "test.json", "names no data list")]
    [InlineData("""{ "copyOf": "pair", "name": "X" }""", """{ "pair": { "parts": [ { "name": "A" }, { "name": "B" } ] } }""", "test.json: /World/X", "several objects")]
    public void A_broken_shorthand_is_refused_with_its_file_and_path(string obj, string templates, string where, string message)
    {
        var e = Assert.Throws<LayoutException>(() => Load(Objects(obj, templates)));
        Assert.Contains(where, e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The argument tint has a default, panel, while what has none and must be given by the copy.
    /// The braces in ${what}s end the name before the s, so Store gives "Stores". The gold-card
    /// template is itself a copy: it fixes tint to gold and hands its own what on to card.
    /// </summary>
    private const string Card = """
        {
          "card": {
            "args": { "tint": "panel" },
            "name": "Card", "pos": [1, 2], "components": [ { "type": "UiImage", "Size": [10, 10], "Color": "$tint" }, { "type": "UiButton", "Action": "Open $what" } ],
            "children": [
              { "name": "Label", "pos": [0, 1], "components": [ { "type": "TextLabel", "Text": "${what}s", "FontSize": 5 } ] },
              { "name": "Icon", "components": [ { "type": "UiImage", "Size": [4, 4] } ] }
            ]
          },
          "gold-card": { "copyOf": "card", "with": { "tint": "gold", "what": "$what" } }
        }
        """;

    [Fact]
    public void A_copy_of_a_template_takes_its_arguments_and_lays_its_own_fields_over_the_template()
    {
        // The first copy gives only the argument without a default; the second goes through two
        // templates and overrides fields, components and children. EscapeButton is registered so
        // that the layout can name it.
        var scene = Load(Objects("""
            { "copyOf": "card", "with": { "what": "Store" } },
            {
              "copyOf": "gold-card", "name": "Other", "pos": [5, 6], "with": { "what": "Skin" },
              "components": [ { "type": "UiImage", "Size": [20, 10] }, { "type": "EscapeButton" } ],
              "children": [ { "name": "Label", "components": [ { "type": "TextLabel", "FontSize": 9 } ] }, { "name": "Badge" } ]
            }
            """, Card), l => l.Register(typeof(Vorkana.Game.UI.EscapeButton)));
        var card = scene.Find("/World/Card")!;
        // With no name or pos of its own the copy keeps the template's, and two numbers leave Z at
        // 0.
        Assert.Equal(new Vector3(1, 2, 0), card.LocalPosition);
        Assert.Equal(Palette["panel"], Image(scene, "/World/Card").Color);
        Assert.Equal("Open Store", card.GetComponent<UiButton>()!.Action);
        Assert.Equal("Stores", scene.Find("/World/Card/Label")!.GetComponent<TextLabel>()!.Text);

        var other = scene.Find("/World/Other")!;
        // The copy's pos replaces the template's [1, 2]; the two are not added.
        Assert.Equal(new Vector3(5, 6, 0), other.LocalPosition);
        // Components are matched by type: the copy's UiImage is laid over the template's in its
        // place, UiButton is kept although the copy does not mention it, and the new EscapeButton
        // goes last.
        Assert.Equal(["UiImage", "UiButton", "EscapeButton"], other.Components.Select(c => c.GetType().Name));
        // Merging is field by field: Size comes from the copy, while Color, which the copy leaves
        // out, still comes from the template with the gold tint.
        Assert.Equal(new Vector2(20, 10), Image(scene, "/World/Other").Size);
        Assert.Equal(Palette["gold"], Image(scene, "/World/Other").Color);
        Assert.Equal("Open Skin", other.GetComponent<UiButton>()!.Action);
        // Children are matched by name, kept in the template's order; new ones come after.
        Assert.Equal(["Label", "Icon", "Badge"], other.Children.Select(c => c.Name));
        // The same merge one level down: the copy's Label gives only a FontSize, so its position
        // and its text, "Skins", stay the template's.
        var label = scene.Find("/World/Other/Label")!;
        Assert.Equal(new Vector3(0, 1, 0), label.LocalPosition);
        Assert.Equal(9f, label.GetComponent<TextLabel>()!.FontSize);
        Assert.Equal("Skins", label.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void A_template_of_parts_stands_for_several_siblings_in_place()
    {
        // The copy has no name of its own, which a template of several parts would refuse. Its two
        // objects take the copy's place in the list, between First and Last, and the argument y
        // ends up as a number in pos.
        var scene = Load(Objects("""{ "name": "P", "children": [ { "name": "First" }, { "copyOf": "pair", "with": { "y": 3 } }, { "name": "Last" } ] }""",
            """{ "pair": { "parts": [ { "name": "A", "pos": [0, "$y"] }, { "name": "B" } ] } }"""));
        Assert.Equal(["First", "A", "B", "Last"], scene.Find("/World/P")!.Children.Select(c => c.Name));
        Assert.Equal(3f, scene.Find("/World/P/A")!.LocalPosition.Y);
    }

    [Fact]
    public void ForEach_makes_one_copy_per_item_placed_on_a_grid_and_a_list_of_values()
    {
        // Each item's fields become arguments of its copy, beside $index, which counts from 0. The
        // third tint is a literal, so a colour passed as an argument may be either kind.
        var items = new List<JsonObject> { new() { ["tint"] = "panel" }, new() { ["tint"] = "gold" }, new() { ["tint"] = "#00ff00" } };
        var scene = Load(Objects("""
            {
              "name": "Rows",
              "children": [
                { "forEach": "rows", "copyOf": "row", "grid": { "columns": 2, "origin": [-10, 5], "step": [20, -4] }, "overrides": { "1": { "active": false } } }
              ]
            },
            {
              "name": "Lists", "active": false,
              "components": [ { "type": "UIManager", "materialBackgrounds": { "forEach": "rows", "item": "look $index" }, "skinComponentColors": { "forEach": "rows", "item": "$tint" } } ]
            }
            """, """{ "row": { "name": "$index", "components": [ { "type": "UiImage", "Color": "$tint" } ] } }"""), l =>
        {
            l.AddList("rows", items);
            l.Register(typeof(Vorkana.Game.UI.UIManager));
        });
        var rows = scene.Find("/World/Rows")!;
        Assert.Equal(["0", "1", "2"], rows.Children.Select(c => c.Name));
        // The grid fills row by row: column is index % 2, row is index / 2, and the step is added
        // to the origin for each. Item 2 is in column 0, row 1: (-10 + 0 * 20, 5 + 1 * -4) = (-10,
        // 1).
        Assert.Equal([new Vector3(-10, 5, 0), new Vector3(10, 5, 0), new Vector3(-10, 1, 0)], rows.Children.Select(c => c.LocalPosition));
        // The key "1" under overrides is an item's index, so only the second copy is inactive.
        Assert.Equal([true, false, true], rows.Children.Select(c => c.ActiveSelf));
        Assert.Equal([Palette["panel"], Palette["gold"], new Rgba(0, 1, 0)], rows.Children.Select(c => c.GetComponent<UiImage>()!.Color));
        var lists = scene.Find("/World/Lists")!.GetComponent<Vorkana.Game.UI.UIManager>()!;
        // Inside a component, forEach with item gives a plain list with one value per item,
        // converted to the field's type: strings here, colours on the next line.
        Assert.Equal(["look 0", "look 1", "look 2"], lists.materialBackgrounds);
        Assert.Equal([Palette["panel"], Palette["gold"], new Rgba(0, 1, 0)], lists.skinComponentColors);
    }
}
