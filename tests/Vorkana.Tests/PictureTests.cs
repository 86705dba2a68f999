using System.Buffers.Binary;
using System.Numerics;
using Vorkana.Game;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.Services;

namespace Vorkana.Tests;

/// <summary>
/// The pictures the game ships: every one the scene names is in the folder, every one in the folder
/// is shown somewhere, and each is drawn at least as large as it shows on the canvas, so it stays sharp.
/// </summary>
public class PictureTests
{
    private static readonly string Folder = Path.Combine(GameContent.DefaultDirectory, "pictures");

    private static IEnumerable<SceneObject> Walk(SceneObject o) => o.Children.SelectMany(Walk).Prepend(o);

    private static List<Graphic> Pictures(SceneObject root) =>
        [.. Walk(root).SelectMany(o => o.Components.OfType<Graphic>()).Where(p => p.Shape == Shape.Picture)];

    private static bool Exists(string name) => File.Exists(Path.Combine(Folder, name + ".png"));

    /// <summary>Width and height in pixels, from the PNG's header.</summary>
    private static (int W, int H) PixelSize(string name)
    {
        var head = new byte[24];
        using (var f = File.OpenRead(Path.Combine(Folder, name + ".png")))
        {
            f.ReadExactly(head);
        }
        return (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }

    [Fact]
    public void Every_picture_the_scene_names_is_in_the_folder_and_every_picture_there_is_shown()
    {
        using var g = new TestGame();
        var named = Pictures(g.Scene.World).Concat(Pictures(g.Scene.Canvas)).ToList();
        Assert.NotEmpty(named);
        Assert.Empty(named.Where(p => !Exists(p.Picture)).Select(p => $"{p.Owner.Path}: {p.Picture}"));
        // The language button's flag is picked by the code, one per language.
        Assert.All(DataManager.LangCodes, code => Assert.True(Exists(code), $"no flag {code}.png"));
        // The window's icon is the host's, set on the window rather than drawn in the scene.
        Assert.True(Exists(Vorkana.Desktop.WindowIcon.Picture), $"no window icon {Vorkana.Desktop.WindowIcon.Picture}.png");
        var shown = named.Select(p => p.Picture).Concat(DataManager.LangCodes).Append(Vorkana.Desktop.WindowIcon.Picture).ToHashSet(StringComparer.Ordinal);
        var files = Directory.GetFiles(Folder, "*.png").Select(f => Path.GetFileNameWithoutExtension(f)!);
        var unused = files.Where(f => !shown.Contains(f)).ToList();
        Assert.True(unused.Count == 0, $"shown nowhere: {string.Join(", ", unused)}");
    }

    /// <summary>Blurred on purpose: more pixels would add only memory and loading time.</summary>
    private static readonly Dictionary<string, float> Soft = new(StringComparer.Ordinal) { ["welcome"] = 0.5f };

    [Fact]
    public void Every_picture_on_the_canvas_is_drawn_at_least_as_large_as_it_shows()
    {
        using var g = new TestGame();
        var small = Pictures(g.Scene.Canvas).Where(p => Exists(p.Picture))
            .Select(p => (p, shown: p.Size * Vector2.Abs(p.Owner.WorldScale) * Soft.GetValueOrDefault(p.Picture, 1f), px: PixelSize(p.Picture)))
            .Where(x => x.px.W < x.shown.X - 0.5f || x.px.H < x.shown.Y - 0.5f)
            .Select(x => $"{x.p.Owner.Path}: {x.p.Picture} is {x.px.W}x{x.px.H} and shows at {x.shown.X:0}x{x.shown.Y:0}");
        Assert.Empty(small);
    }

    [Fact]
    public void Every_achievement_shows_its_own_medal_on_its_row()
    {
        using var g = new TestGame();
        var rows = g.UI.GetPopUp("Achievements")!.Find("Rows")!;
        var ids = NetworkManager.Achievements;
        Assert.Equal(ids.Length, rows.Children.Count);
        for (var i = 0; i < ids.Length; i++)
        {
            var icon = AchievementsPanel.IconOf(ids[i]);
            Assert.True(Exists(icon), $"{ids[i]} has no picture {icon}.png");
            Assert.Equal(icon, rows.Children[i].Find("Badge")!.GetComponent<UiImage>()!.Picture);
        }
        Assert.Equal(ids.Length, ids.Select(AchievementsPanel.IconOf).Distinct().Count());
    }
}
