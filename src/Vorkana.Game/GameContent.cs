namespace Vorkana.Game;

/// <summary>The read-only data the game is built from, loaded once from the content folder.</summary>
public sealed class GameContent
{
    private GameContent(string dir, Elements elements, List<Rgba> colors, Info info, List<Lang> langs, List<Skin> skins, Dictionary<string, Rgba> palette)
    {
        Skins = skins;
        Palette = palette;
        var materials = new Dictionary<string, Gradient>(StringComparer.Ordinal);
        foreach (var skin in skins)
        {
            materials[skin.material] = new Gradient { color1 = Rgba.Parse(skin.color1), color2 = Rgba.Parse(skin.color2) };
        }
        Langs = langs;
        Materials = materials;
        Directory = dir;
        Elements = elements;
        Colors = colors;
        Info = info;
    }

    public Info Info { get; }

    /// <summary>The skins in the order of their numbers; the Skin popup's rows are made from them.</summary>
    public List<Skin> Skins { get; }

    /// <summary>The interface's colours by name, for the layouts.</summary>
    public Dictionary<string, Rgba> Palette { get; }

    /// <summary>Named looks of sprites: the skins' backdrops.</summary>
    public Dictionary<string, Gradient> Materials { get; }

    /// <summary>The six language tables, in the order of the language list.</summary>
    public List<Lang> Langs { get; }

    public string Directory { get; }

    public Elements Elements { get; }

    public List<Rgba> Colors { get; }

    /// <summary>Layout files in the order they are loaded.</summary>
    public IEnumerable<string> Layouts => System.IO.Directory.GetFiles(Path.Combine(Directory, "layouts"), "*.json").Order(StringComparer.Ordinal);

    /// <summary>The content folder shipped beside the game's assembly.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public static GameContent Load(string? dir = null)
    {
        dir ??= DefaultDirectory;
        var (elements, colors) = Elements.Load(dir);
        var info = System.Text.Json.JsonSerializer.Deserialize(File.ReadAllText(Path.Combine(dir, "prices.json")), ContentJson.Default.Info)
            ?? throw new InvalidDataException("prices.json is empty");
        var langs = new List<Lang>();
        foreach (var code in DataManager.LangCodes)
        {
            langs.Add(LoadLang(dir, code));
        }
        var skins = LoadSkins(dir, info);
        var palette = new Dictionary<string, Rgba>(StringComparer.Ordinal);
        var options = new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip };
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "palette.json")), options))
        {
            foreach (var c in doc.RootElement.EnumerateObject())
            {
                palette[c.Name] = Rgba.Parse(c.Value.GetString() ?? "");
            }
        }
        return new GameContent(dir, elements, colors, info, langs, skins, palette);
    }

    /// <summary>
    /// The skins, each whole: a skin without its material or any of its colours, or without its price,
    /// stops the game here rather than showing a row that cannot work.
    /// </summary>
    private static List<Skin> LoadSkins(string dir, Info info)
    {
        var file = Path.Combine(dir, "skins.json");
        var skins = System.Text.Json.JsonSerializer.Deserialize(File.ReadAllText(file), ContentJson.Default.SkinList)?.skins
            ?? throw new InvalidDataException($"{file} is empty");
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < skins.Count; i++)
        {
            var s = skins[i];
            var where = $"{Path.GetFileName(file)}: skin {i}";
            if (s.material.Length == 0 || !names.Add(s.material))
            {
                throw new InvalidDataException($"{where} has no material of its own");
            }
            foreach (var (field, colour) in new[] { ("color1", s.color1), ("color2", s.color2), ("tint", s.tint), ("preview", s.preview),
                ("frame", s.frame), ("cell", s.cell), ("panel", s.panel), ("raised", s.raised), ("outline", s.outline.Length > 0 ? s.outline : "#00000000") })
            {
                try
                {
                    Rgba.Parse(colour);
                }
                catch (FormatException e)
                {
                    throw new InvalidDataException($"{where}: {field}: {e.Message}");
                }
            }
            var price = "_bg_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!info.products.Any(p => p.key == price))
            {
                throw new InvalidDataException($"{where} has no price: prices.json lists no '{price}'");
            }
        }
        return skins;
    }

    /// <summary>Each skin's fields as a layout's "forEach": "skins" hands them to its template.</summary>
    public List<System.Text.Json.Nodes.JsonObject> SkinArgs() =>
        [.. Skins.Select(s => new System.Text.Json.Nodes.JsonObject { ["material"] = s.material, ["tint"] = s.tint, ["preview"] = s.preview })];

    /// <summary>One language's table from the content folder <paramref name="dir"/>.</summary>
    public static Lang LoadLang(string dir, string code)
    {
        var json = ContentJson.Default.Lang;
        var file = Path.Combine(dir, "lang", code + ".json");
        var table = System.Text.Json.JsonSerializer.Deserialize(File.ReadAllText(file), json) ?? throw new InvalidDataException($"{file} is empty");
        table.code = code;
        // Texts of one part of the game may live in a file of their own ("en.ads.json"), after the main table.
        // Picked by name here, not by a "en.*.json" pattern: Wine's directory listing matches none for it.
        var prefix = code + ".";
        var extras = System.IO.Directory.GetFiles(Path.Combine(dir, "lang"), "*.json")
            .Where(f => Path.GetFileName(f) is var name && name.StartsWith(prefix, StringComparison.Ordinal) && name.EndsWith(".json", StringComparison.Ordinal) && name.Length > prefix.Length + ".json".Length)
            .Order(StringComparer.Ordinal);
        foreach (var extra in extras)
        {
            var more = System.Text.Json.JsonSerializer.Deserialize(File.ReadAllText(extra), json) ?? throw new InvalidDataException($"{extra} is empty");
            table.keys.AddRange(more.keys);
        }
        return table;
    }
}
