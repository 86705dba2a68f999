using Vorkana.Desktop;
using Vorkana.Game.Platform;

namespace Vorkana.Tests.Window;

/// <summary>
/// The pictures read while the window opens: those the first screen shows and no others, each
/// said once if it is missing, and what the first frame did not draw let go.
/// </summary>
public class PictureReadAheadTests
{
    private static IEnumerable<SceneObject> Walk(SceneObject o) => o.Children.SelectMany(Walk).Prepend(o);

    private static PictureCache Cache(List<string> warnings) =>
        new(Path.Combine(Vorkana.Game.GameContent.DefaultDirectory, "pictures"), warnings.Add);

    [Fact]
    public void Only_the_pictures_of_shown_objects_are_read_ahead()
    {
        using var g = new TestGame(play: false);
        var shown = Walk(g.Scene.World).Concat(Walk(g.Scene.Canvas)).Where(o => o.ActiveInHierarchy)
            .SelectMany(o => o.Components.OfType<Graphic>()).Where(p => p.Shape == Shape.Picture).Select(p => p.Picture).Distinct().ToList();
        Assert.NotEmpty(shown);
        var warnings = new List<string>();
        using var pictures = Cache(warnings);
        pictures.ReadAhead(g.Scene);
        Assert.Equal(shown.Order(), pictures.ReadButNotDrawn.Order());
        // Once read, a second look reads nothing again; forgotten, nothing is held.
        pictures.ReadAhead(g.Scene);
        Assert.Equal(shown.Count, pictures.ReadButNotDrawn.Count());
        pictures.ForgetReadAhead();
        Assert.Empty(pictures.ReadButNotDrawn);
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_missing_picture_on_the_first_screen_is_said_once_and_draws_nothing()
    {
        using var g = new TestGame(play: false);
        var first = Walk(g.Scene.Canvas).Where(o => o.ActiveInHierarchy).SelectMany(o => o.Components.OfType<Graphic>()).First(p => p.Shape == Shape.Picture);
        first.Picture = "no-such-picture";
        var warnings = new List<string>();
        using var pictures = Cache(warnings);
        pictures.ReadAhead(g.Scene);
        Assert.Null(pictures.Get("no-such-picture"));
        Assert.Null(pictures.Get("no-such-picture"));
        Assert.Single(warnings, w => w.Contains("no-such-picture", StringComparison.Ordinal));
    }
}
