/*
 * Loads the element catalogue and its palette from two JSON files, and refuses the pair unless
 * DataManager's lookups by level stay inside both lists.
 */
using System.Text.Json;
using Vorkana.Game.Platform;

namespace Vorkana.Game.Progress;

/// <summary>The element catalogue: entry i is element level i + 1.</summary>
public sealed class Elements
{
    public const int Count = 118;

    public List<Element> list = [];

    /// <summary>Reads the catalogue and palette, checking what the game relies on.</summary>
    public static (Elements elements, List<Rgba> colors) Load(string contentDir)
    {
        var elements = JsonSerializer.Deserialize(File.ReadAllText(Path.Combine(contentDir, "elements.json")), ContentJson.Default.Elements)
            ?? throw new InvalidDataException("elements.json is empty");
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentDir, "colors.json")));
        var colors = doc.RootElement.GetProperty("colors").EnumerateArray().Select(c => Rgba.Parse(c.GetString()!)).ToList();
        // ElementColor and ElementName clamp a level to 1..Count, not to the list's length, so a
        // shorter list would be indexed past its end.
        if (elements.list.Count != Count)
        {
            throw new InvalidDataException($"elements.json has {elements.list.Count} elements, not {Count}");
        }
        // Finds the first bad entry, or -1 when all pass; with 10 colours, index 9 passes and 10
        // is refused.
        var bad = elements.list.FindIndex(e => e.color < 0 || e.color >= colors.Count || e.name.Length == 0);
        if (bad >= 0)
        {
            throw new InvalidDataException($"element {bad + 1} has no symbol or a colour outside the palette");
        }
        return (elements, colors);
    }
}
