namespace Vorkana.Game;

/// <summary>The read-only data the game is built from, loaded once from the content folder.</summary>
public sealed class GameContent
{
    private GameContent(string dir, Elements elements, List<Rgba> colors, Info info, List<Lang> langs, Dictionary<string, Gradient> materials)
    {
        Langs = langs;
        Materials = materials;
        Directory = dir;
        Elements = elements;
        Colors = colors;
        Info = info;
    }

    public Info Info { get; }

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
        var materials = new Dictionary<string, Gradient>(StringComparer.Ordinal);
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "materials.json"))))
        {
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                materials[m.Name] = new Gradient { color1 = Rgba.Parse(m.Value.GetProperty("color1").GetString()!), color2 = Rgba.Parse(m.Value.GetProperty("color2").GetString()!) };
            }
        }
        return new GameContent(dir, elements, colors, info, langs, materials);
    }

    /// <summary>One language's table from the content folder <paramref name="dir"/>.</summary>
    public static Lang LoadLang(string dir, string code)
    {
        var json = ContentJson.Default.Lang;
        var file = Path.Combine(dir, "lang", code + ".json");
        var table = System.Text.Json.JsonSerializer.Deserialize(File.ReadAllText(file), json) ?? throw new InvalidDataException($"{file} is empty");
        table.code = code;
        // Texts of one part of the game may live in a file of their own ("en.ads.json"), after the main table.
        foreach (var extra in System.IO.Directory.GetFiles(Path.Combine(dir, "lang"), code + ".*.json").Order(StringComparer.Ordinal))
        {
            var more = System.Text.Json.JsonSerializer.Deserialize(File.ReadAllText(extra), json) ?? throw new InvalidDataException($"{extra} is empty");
            table.keys.AddRange(more.keys);
        }
        return table;
    }
}
