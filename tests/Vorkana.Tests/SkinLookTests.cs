using Vorkana.Game;
using Vorkana.Game.Platform;
using Vorkana.Game.UI;
using Vorkana.Testing.Colour;

namespace Vorkana.Tests;

/// <summary>A skin dresses the board's frame and cells, the plates and the popups, not only the backdrop.</summary>
public class SkinLookTests
{
    public static TheoryData<int> EverySkin => [.. Enumerable.Range(0, GameContent.Load().Skins.Count)];

    /// <summary>A game in play with every skin owned.</summary>
    private static TestGame Owner()
    {
        var g = new TestGame(bestLevel: 10);
        g.Data.data.backgrounds = [.. Enumerable.Range(0, g.Host.Content.Skins.Count)];
        return g;
    }

    private static Rgba Colour(string hex) => Rgba.Parse(hex);

    private static Rgba Image(SceneObject o, string child) => o.Child(child)!.GetComponent<UiImage>()!.Color;

    private static Rgba FrameColour(TestGame g) => g.Scene.Find("/World/Frame")!.GetComponent<SpriteRenderer>()!.Color;

    private static void AssertWears(TestGame g, Skin skin)
    {
        Assert.Equal(Colour(skin.frame), FrameColour(g));
        Assert.NotEmpty(g.Board.squares);
        Assert.All(g.Board.squares, s => Assert.Equal(Colour(skin.cell), s.spriteRenderer.Color));
        // Only a skin with an outline rings the cells.
        var ring = skin.outline.Length > 0 ? Colour(skin.outline) : Rgba.Clear;
        Assert.All(g.Board.squares, s => Assert.Equal(ring, s.outlineRenderer!.Color));
        Assert.All(g.UI.skinComponents, p => Assert.Equal(Colour(skin.tint), p.Color));
        // Every window made from the popup frame: its panel and its rim.
        var framed = g.UI.popups.Where(p => p.Child("Panel")?.GetComponent<UiImage>() is not null && p.Child("Frame") is not null).ToList();
        Assert.True(framed.Count > 10, $"only {framed.Count} popups have the popup frame");
        Assert.All(framed, p => Assert.Equal(Colour(skin.panel), Image(p, "Panel")));
        Assert.All(framed, p => Assert.Equal(Colour(skin.raised), Image(p, "Frame")));
        // The round buttons of the game screen take the raised colour too.
        Assert.Equal(Colour(skin.raised), g.UI.leaderboard.GetComponent<UiImage>()!.Color);
        Assert.Equal(Colour(skin.raised), Image(g.UI.nexTiles, "Home"));
        // The plates set into a popup take the frame's colour.
        Assert.Equal(Colour(skin.frame), g.UI.GetPopUp("Settings")!.Find("Sound")!.GetComponent<UiImage>()!.Color);
    }

    [Theory]
    [MemberData(nameof(EverySkin))]
    public void Choosing_a_skin_paints_the_frame_the_cells_the_plates_and_the_popups_and_skin_0_brings_back_the_first_look(int index)
    {
        using var g = Owner();
        var skin = g.Host.Content.Skins[index];
        var palette = g.Host.Content.Palette;
        // What the layouts paint in the palette's panel, raised and plate colours (the rest is the game's to colour).
        var firstLook = Looks(g.Scene.Canvas).Where(x => x.Value == palette["panel"] || x.Value == palette["raised"] || x.Value == palette["plate"]).ToDictionary();
        Assert.True(firstLook.Count > 40, $"only {firstLook.Count} images wear the panel or raised colour");

        g.UI.ActivateBackground(index);
        AssertWears(g, skin);
        Assert.Equal(skin.material, g.Scene.Find("/World/Background")!.GetComponent<SpriteRenderer>()!.Material);

        // A board built later, and a popup opened later, wear it too.
        g.UI.Exit();
        g.Host.Run(0.5f);
        g.UI.Play();
        g.Host.Run(1.1f);
        g.UI.OpenPopup("PlaySettings");
        g.Host.Run(0.5f);
        AssertWears(g, skin);
        g.UI.ClosePopup("PlaySettings");
        g.Host.Run(0.5f);

        g.UI.ActivateBackground(0);
        AssertWears(g, g.Host.Content.Skins[0]);
        var now = Looks(g.Scene.Canvas);
        var changed = firstLook.Keys.Where(i => !now.ContainsKey(i) || firstLook[i] != now[i]).Select(i => $"{i.Owner.Name}: {firstLook[i]} -> {now.GetValueOrDefault(i)}").ToList();
        Assert.True(changed.Count == 0, "back on skin 0, these images look otherwise than at the start: " + string.Join("; ", changed));
    }

    [Fact]
    public void Skin_0_is_the_look_the_layouts_draw_without_a_skin()
    {
        using var g = new TestGame(play: false);
        var skin = g.Host.Content.Skins[0];
        var palette = g.Host.Content.Palette;
        Assert.Equal(palette["plate"], Colour(skin.frame));
        Assert.Equal(palette["panel"], Colour(skin.panel));
        Assert.Equal(palette["raised"], Colour(skin.raised));
        // The cell the real-window tests look for.
        Assert.Equal(Colour("#283257"), Colour(skin.cell));
        Assert.Equal(Colour(skin.cell), g.Scene.Find("/World/Templates/Square/Sprite")!.GetComponent<SpriteRenderer>()!.Color);
    }

    [Fact]
    public void The_high_contrast_skin_is_free_near_black_and_rings_its_cells_and_panels_in_light()
    {
        using var g = new TestGame(bestLevel: 10);
        var index = g.Host.Content.Skins.FindIndex(s => s.material == "skin8");
        var skin = g.Host.Content.Skins[index];
        Assert.Equal(0, g.Data.GetProductPrice($"_bg_{index}"));
        g.Data.data.coins = 0;
        g.UI.ActivateBackground(index);
        Assert.Equal(index, g.Data.data.background);
        AssertWears(g, skin);
        static double Contrast(string a, string b) => ColourVision.Contrast(Colour(a), Colour(b));
        // White text on everything it is written on, and outlines that stand off what they ring.
        foreach (var surface in new[] { skin.color1, skin.color2, skin.frame, skin.cell, skin.panel, skin.raised })
        {
            Assert.True(Contrast("#ffffff", surface) >= 4.5, $"white on {surface}");
        }
        Assert.True(Contrast(skin.outline, skin.cell) >= 7 && Contrast(skin.outline, skin.frame) >= 7, "the cells' rings are faint");
        Assert.True(Contrast(skin.raised, skin.panel) >= 3, "the popups' rims are faint");
    }

    [Fact]
    public void An_image_some_code_coloured_otherwise_keeps_its_colour_through_a_skin_change()
    {
        using var g = Owner();
        // The greyed booster's card is painted by the booster bar, not by the skin.
        var greyed = new Rgba(1, 1, 1, 0.1f);
        var leaderboard = g.UI.leaderboard.GetComponent<UiImage>()!;
        leaderboard.Color = greyed;
        g.UI.ActivateBackground(3);
        g.UI.ActivateBackground(0);
        Assert.Equal(greyed, leaderboard.Color);
    }

    [Fact]
    public void A_skin_that_cannot_be_paid_for_leaves_the_look_as_it_is()
    {
        using var g = new TestGame(bestLevel: 10);
        g.Data.data.coins = 0;
        g.UI.ActivateBackground(5);
        AssertWears(g, g.Host.Content.Skins[0]);
        Assert.Equal(0, g.Data.data.background);
    }

    private static Dictionary<UiImage, Rgba> Looks(SceneObject root)
    {
        var all = new Dictionary<UiImage, Rgba>();
        void Walk(SceneObject o)
        {
            if (o.GetComponent<UiImage>() is { } image)
            {
                all[image] = image.Color;
            }
            foreach (var c in o.Children)
            {
                Walk(c);
            }
        }
        Walk(root);
        return all;
    }
}
