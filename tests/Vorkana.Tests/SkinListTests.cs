/*
 * Checks that each entry of skins.json reaches the popup row and the UI lists at the same index,
 * and that GameContent.Load refuses a broken list with an InvalidDataException naming the skin at
 * fault. The failure tests take a temporary copy from CopyOfContent, spoil one file in it, load
 * that directory and delete it in a finally block, which keeps the shared content unchanged.
 */
using Vorkana.Game;
using Vorkana.Game.Platform;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>skins.json is the one list of skins: the Skin popup's rows and the lists the code reads are made from it.</summary>
public class SkinListTests
{
    [Fact]
    public void The_skin_rows_and_the_screen_controllers_lists_follow_the_skins_list_one_for_one()
    {
        using var g = new TestGame(play: false);
        var skins = g.Host.Content.Skins;
        var rows = g.Scene.Find("/Canvas/UI/Popups/Skin/Skins")!.Children;
        // Pins the number of skins, so adding or removing one means changing this count as well.
        Assert.Equal(9, skins.Count);
        Assert.Equal(skins.Count, rows.Count);
        Assert.Equal(skins.Count, g.UI.backgrounds.Count);
        for (var i = 0; i < skins.Count; i++)
        {
            var row = rows[i];
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), row.Name);
            Assert.Equal(Rgba.Parse(skins[i].preview), row.Find("Preview")!.GetComponent<UiImage>()!.Color);
            // Same asks for the very component in the row, so a toggle from another row fails even
            // if it looks alike.
            Assert.Same(row.Find("Toggle")!.GetComponent<CustomToogle>(), g.UI.backgrounds[i]);
            // The index is written into the action and the price key, so a row out of step would
            // buy or price a different skin.
            Assert.Equal($"UIManager.ActivateBackground {i}", row.Find("Purchase")!.GetComponent<UiButton>()!.Action);
            Assert.Equal($"_bg_{i}", row.Find("Purchase/Price/Text")!.GetComponent<CoinsText>()!.key);
            Assert.Equal(skins[i].material, g.UI.materialBackgrounds[i]);
            Assert.True(g.Host.Content.Materials.ContainsKey(skins[i].material));
            Assert.Equal(Rgba.Parse(skins[i].tint), g.UI.skinComponentColors[i]);
        }
    }

    /// <summary>
    /// Each case pairs a spoiled list with the text the error must contain: the skin's index and
    /// the part at fault. The first and the preview case lack frame, cell, panel and raised too,
    /// yet material and preview must be the parts named. Two skins sharing material "a" are
    /// reported at the second, index 1. A colour that is present but not readable, such as "teal",
    /// counts as a fault like a missing one, and so does "white" for the outline.
    /// </summary>
    [Theory]
    [InlineData("""{ "skins": [ { "color1": "#000000", "color2": "#000000", "tint": "#000000", "preview": "#000000" } ] }""", "skin 0 has no material")]
    [InlineData("""{ "skins": [ { "material": "a", "color1": "#000000", "color2": "#000000", "tint": "#000000", "preview": "#000000", "frame": "#000000", "cell": "#000000", "panel": "#000000", "raised": "#000000" }, { "material": "a", "color1": "#000000", "color2": "#000000", "tint": "#000000", "preview": "#000000", "frame": "#000000", "cell": "#000000", "panel": "#000000", "raised": "#000000" } ] }""", "skin 1 has no material of its own")]
    [InlineData("""{ "skins": [ { "material": "a", "color1": "#000000", "color2": "#000000", "tint": "#000000" } ] }""", "skin 0: preview")]
    [InlineData("""{ "skins": [ { "material": "a", "color1": "#000000", "color2": "#000000", "tint": "teal", "preview": "#000000" } ] }""", "skin 0: tint")]
    [InlineData("""{ "skins": [ { "material": "a", "color1": "#000000", "color2": "#000000", "tint": "#000000", "preview": "#000000", "cell": "#000000", "panel": "#000000", "raised": "#000000" } ] }""", "skin 0: frame")]
    [InlineData("""{ "skins": [ { "material": "a", "color1": "#000000", "color2": "#000000", "tint": "#000000", "preview": "#000000", "frame": "#000000", "panel": "#000000", "raised": "#000000" } ] }""", "skin 0: cell")]
    [InlineData("""{ "skins": [ { "material": "a", "color1": "#000000", "color2": "#000000", "tint": "#000000", "preview": "#000000", "frame": "#000000", "cell": "#000000", "raised": "#000000" } ] }""", "skin 0: panel")]
    [InlineData("""{ "skins": [ { "material": "a", "color1": "#000000", "color2": "#000000", "tint": "#000000", "preview": "#000000", "frame": "#000000", "cell": "#000000", "panel": "#000000" } ] }""", "skin 0: raised")]
    [InlineData("""{ "skins": [ { "material": "a", "color1": "#000000", "color2": "#000000", "tint": "#000000", "preview": "#000000", "frame": "#000000", "cell": "#000000", "panel": "#000000", "raised": "#000000", "outline": "white" } ] }""", "skin 0: outline")]
    public void A_skin_missing_a_part_stops_the_load(string skins, string message)
    {
        var dir = CopyOfContent();
        try
        {
            // Only the list is overwritten; the rest of the copy stays as it was, so the error can
            // be tied to skins.json.
            File.WriteAllText(Path.Combine(dir, "skins.json"), skins);
            var e = Assert.Throws<InvalidDataException>(() => GameContent.Load(dir));
            Assert.Contains("skins.json", e.Message);
            Assert.Contains(message, e.Message);
        }
        finally
        {
            // Runs when an assertion fails too, so no copy is left in the temporary directory.
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_skin_without_a_price_stops_the_load()
    {
        var dir = CopyOfContent();
        try
        {
            var prices = Path.Combine(dir, "prices.json");
            // Renames the key instead of removing the entry, which keeps the JSON well formed. The
            // quotes are part of the match, so a longer key such as "_bg_70" would not be touched.
            // If the key were absent, nothing would change and the Throws check below would fail.
            File.WriteAllText(prices, File.ReadAllText(prices).Replace("\"_bg_7\"", "\"_bg_seven\""));
            var e = Assert.Throws<InvalidDataException>(() => GameContent.Load(dir));
            Assert.Contains("skin 7 has no price", e.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Copies the whole content tree into a fresh, uniquely named directory and returns its path;
    /// the caller has to delete it.
    /// </summary>
    private static string CopyOfContent()
    {
        var dir = Directory.CreateTempSubdirectory("vorkana-content-").FullName;
        foreach (var file in Directory.GetFiles(GameContent.DefaultDirectory, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(GameContent.DefaultDirectory, file));
            // File.Copy does not create directories, so the target's folder is made first; for one
            // that already exists this does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return dir;
    }
}
