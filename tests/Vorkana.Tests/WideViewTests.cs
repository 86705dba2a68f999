/*
 * Builds whole games on windows of different shapes and checks where the menu, the showcase and
 * the coin counter end up, and which of them take a press. Most tests start from AtMenu, which
 * writes a save file, starts a game on it and stops at the menu. Of, Buttons and Rect then turn
 * scene objects into Box values, whose edges the tests compare. Coordinates have their origin at
 * the canvas centre with y up, so a point whose X is below minus half the canvas width lies in the
 * side room. After a change of view size or a press of a key, a frame has to run before the scene
 * is read.
 */
using System.Numerics;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>
/// The screens laid out for the window's shape: in a landscape window the showcase stands beside
/// the canvas, larger, and takes presses there; the menu's buttons stack without gaps either way.
/// </summary>
public class WideViewTests
{
    // A 540x960 window, a 16:9 screen, and a 5:4 one whose side room is too narrow for the showcase.
    private static readonly Vector2 Portrait = Scene.ViewSizeFor(540, 960);
    /// <summary>
    /// View sizes are in canvas units, not pixels, so half of Wide.X compares directly with half of
    /// Scene.CanvasWidth; the difference is the room on one side.
    /// </summary>
    private static readonly Vector2 Wide = Scene.ViewSizeFor(1920, 1080);
    private static readonly Vector2 Squarish = Scene.ViewSizeFor(1280, 1024);

    /// <summary>
    /// Each shape comes with and without a saved game, because the New game button, and with it the
    /// height of the column, depends on the save.
    /// </summary>
    public static TheoryData<string, bool> Shapes => new()
    {
        { "portrait", false }, { "portrait", true }, { "wide", false }, { "wide", true }, { "squarish", false }, { "squarish", true },
    };

    /// <summary>
    /// An unknown name falls through to Squarish, so a new shape needs its own arm here as well as
    /// its rows in Shapes.
    /// </summary>
    private static Vector2 View(string shape) => shape switch { "portrait" => Portrait, "wide" => Wide, _ => Squarish };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Menu_buttons_never_overlap_and_the_showcase_stands_beside_only_where_there_is_room(string shape, bool saved)
    {
        using var g = AtMenu(View(shape), saved);
        var showcase = g.Scene.Find("/Canvas/UI/Showcase")!;
        // The plate is measured after its world scale is applied, so a showcase enlarged by
        // scaling counts as larger.
        var plate = Rect(showcase.Child("Plate")!, showcase.Child("Plate")!.GetComponent<UiImage>()!.Size);
        Assert.Equal(saved, g.UI.menu.Child("Restart")!.ActiveSelf);
        // Portrait and squarish share the other branch: in both the showcase has to sit at its
        // parent's origin and keep within the canvas.
        if (shape == "wide")
        {
            Assert.True(showcase.BeyondCanvas);
            // The canvas is centred on x = 0, so the room to its left runs from minus half the
            // view to minus half the canvas. The plate has to fit between the two with both edges.
            Assert.True(plate.Right < -Scene.CanvasWidth / 2 && plate.Left > -Wide.X / 2, $"plate {plate} not in the room left of the canvas");
            Assert.True(plate.Width > 860, "beside the canvas the showcase is larger");
        }
        else
        {
            Assert.False(showcase.BeyondCanvas);
            Assert.Equal(Vector3.Zero, showcase.LocalPosition);
            Assert.True(plate.Left >= -Scene.CanvasWidth / 2 && plate.Right <= Scene.CanvasWidth / 2);
        }
        var buttons = Buttons(g.UI.menu).Concat(Buttons(showcase)).ToList();
        // Guards the loops below, which would pass without checking anything if the walk found no
        // buttons.
        Assert.True(buttons.Count >= 7, $"only {buttons.Count} buttons");
        for (var i = 0; i < buttons.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no button with itself; Overlaps gives
            // the same answer either way round. Seven buttons make 21 pairs.
            for (var j = i + 1; j < buttons.Count; j++)
            {
                Assert.False(buttons[i].Box.Overlaps(buttons[j].Box), $"{buttons[i].Name} {buttons[i].Box} overlaps {buttons[j].Name} {buttons[j].Box}");
            }
            // Only the centre of a button has to lie within the view, so one that sticks out over
            // the edge by less than half still passes.
            Assert.True(MathF.Abs(buttons[i].Box.X) <= View(shape).X / 2 && MathF.Abs(buttons[i].Box.Y) <= Scene.CanvasHeight / 2, $"{buttons[i].Name} off screen");
        }
    }

    [Theory]
    [InlineData("portrait")]
    [InlineData("wide")]
    public void Without_new_game_the_column_closes_up_and_stays_centred(string shape)
    {
        // One game at a time: the managers are the last game's.
        Box play, restart, daily;
        float best;
        using (var with = AtMenu(View(shape), saved: true))
        {
            (play, restart, daily) = (Of(with, "Play"), Of(with, "Restart"), Of(with, "Daily"));
            // The boxes and this height are plain values, so they can still be compared after the
            // first game is disposed.
            best = with.UI.menu.Child("Best")!.Position.Y;
        }
        using var without = AtMenu(View(shape), saved: false);
        // Shown together, they stand one gap apart: no hole between them.
        Assert.True(MathF.Abs(35f - (play.Bottom - restart.Top)) < 0.5f, $"play {play} restart {restart}");
        // With y up, the gap is the bottom of the upper button less the top of the lower one: 100
        // - 65 = 35. The half unit of tolerance absorbs rounding.
        Assert.True(MathF.Abs(35f - (restart.Bottom - daily.Top)) < 0.5f, $"restart {restart} daily {daily}");
        // Without new game, the column's middle stays where it was and the daily closes up under Play.
        var alone = Of(without, "Play");
        var dailyAlone = Of(without, "Daily");
        var bestAlone = without.UI.menu.Child("Best")!.Position.Y;
        // The column is measured from the centre of Best to the bottom of Daily. If New game were
        // 165 tall, dropping it and one gap of 35 would free 200; Best then comes down 100 and
        // Daily goes up 100, which leaves the middle where it was.
        Assert.Equal((best + daily.Bottom) / 2, (bestAlone + dailyAlone.Bottom) / 2, 1);
        Assert.True(MathF.Abs(35f - (alone.Bottom - dailyAlone.Top)) < 0.5f, $"play {alone} daily {dailyAlone}");
        // With y up, a smaller Top means lower on the screen.
        Assert.True(alone.Top < play.Top, "Play moved down into the room New game left");
        if (shape == "portrait")
        {
            // Play still covers its old centre, beside a saved game or not.
            Assert.True(play.Top > -400 && play.Bottom < -400);
            // The height -400 has to lie inside Play in both layouts, so a press at that height
            // hits it whether or not New game is shown.
            Assert.True(alone.Top > -400 && alone.Bottom < -400);
        }
    }

    [Fact]
    public void Leaving_a_new_game_before_its_first_drop_hides_new_game_and_closes_the_gap()
    {
        using var g = AtMenu(Portrait, saved: true);
        var before = Of(g, "Play");
        // Starts from a saved game, so New game is visible at first. Restarting replaces that game
        // with one that has no drop yet, and leaving it must give the menu nothing to restart.
        g.UI.Restart();
        g.Host.Run(1.2f);
        g.UI.Exit();
        g.Host.Run(1f);
        Assert.False(g.UI.menu.Child("Restart")!.ActiveSelf);
        // Play standing lower than before shows that the column was laid out again, and not just
        // that the button was hidden.
        Assert.True(Of(g, "Play").Top < before.Top);
    }

    [Fact]
    public void The_showcase_follows_the_window_and_goes_out_of_sight_during_a_game()
    {
        using var g = AtMenu(Portrait, saved: false);
        var showcase = g.Scene.Find("/Canvas/UI/Showcase")!;
        g.Scene.SetViewSize(Wide);
        // The layout is read only after a frame has run with the new view size.
        g.Step();
        Assert.True(showcase.BeyondCanvas && showcase.Position.X < -Scene.CanvasWidth / 2);
        g.UI.Play();
        g.Host.Run(1f);
        Assert.False(showcase.ActiveSelf);
        Assert.False(g.Scene.CanPress(g.UI.prev.Owner));
        g.UI.Exit();
        g.Host.Run(1f);
        // Coming back from a game must restore the place beside the canvas, not the canvas centre,
        // because the window is still wide.
        Assert.True(showcase.ActiveSelf && showcase.Position.X < -Scene.CanvasWidth / 2, $"showcase at {showcase.Position}");
        g.Scene.SetViewSize(Portrait);
        g.Step();
        Assert.False(showcase.BeyondCanvas);
        // Back in portrait no offset from the side position may remain, so the local position has
        // to be exactly zero.
        Assert.Equal(Vector3.Zero, showcase.LocalPosition);
    }

    [Theory]
    [InlineData("portrait")]
    [InlineData("wide")]
    public void A_menu_first_shown_after_a_game_has_its_showcase_in_place(string shape)
    {
        // A first run goes from the welcome straight into a game: the showcase slides out before it was ever shown.
        using var g = new TestGame(view: View(shape));
        g.Host.Run(1f);
        g.UI.Exit();
        g.Host.Run(1f);
        var showcase = g.Scene.Find("/Canvas/UI/Showcase")!;
        Assert.True(showcase.ActiveSelf);
        var x = showcase.Position.X;
        // Wide accepts any place in the left room, while portrait demands exactly 0, so a slide
        // that stopped short would fail.
        Assert.True(shape == "wide" ? x < -Scene.CanvasWidth / 2 && x > -Wide.X / 2 : x == 0, $"showcase at {showcase.Position}");
    }

    [Fact]
    public void A_press_beside_the_canvas_reaches_the_showcase_and_keys_still_step_it()
    {
        using var g = AtMenu(Wide, saved: false);
        var item = g.UI.menuItem;
        var prev = g.UI.prev.Owner;
        // The point is taken once, while the view is wide, and used again after the view shrinks,
        // when the same coordinates fall outside what is drawn.
        var at = new Vector2(prev.Position.X, prev.Position.Y);
        Assert.True(at.X < -Scene.CanvasWidth / 2, "the arrow stands beside the canvas");
        var level = item.level;
        g.Hold(at);
        g.Release(at);
        // The press and the Left key each take one off the same level: from 10, the press gives 9
        // and the key 8.
        Assert.Equal(level - 1, item.level);
        g.Host.Run(0.5f);
        g.Scene.Keys.Press(GameKey.Left);
        g.Step();
        Assert.Equal(level - 2, item.level);

        // In a portrait window nothing is drawn there, so nothing takes a press there.
        g.Scene.SetViewSize(Portrait);
        g.Host.Run(0.5f);
        Assert.Null(g.Scene.ButtonAt(at));
    }

    [Fact]
    public void An_open_window_keeps_presses_from_the_showcase_beside_the_canvas()
    {
        using var g = AtMenu(Wide, saved: false);
        var prev = g.UI.prev.Owner;
        var at = new Vector2(prev.Position.X, prev.Position.Y);
        var level = g.UI.menuItem.level;
        g.UI.OpenPopup("Settings");
        g.Host.Run(0.5f);
        g.Hold(at);
        g.Release(at);
        // The same press lowers the level by one when no window is open, so an unchanged level
        // means the popup held it back.
        Assert.Equal(level, g.UI.menuItem.level);
        Assert.False(g.Scene.CanPress(prev));
        // Its dimming spans the window, not just the canvas.
        var dim = g.UI.popUpBG;
        Assert.True(dim.BeyondCanvas && dim.GetComponent<UiImage>()!.Size.X >= Wide.X);
    }

    [Fact]
    public void Beside_the_canvas_only_what_is_drawn_there_takes_a_press()
    {
        using var g = AtMenu(Wide, saved: false);
        // The next tiles' panel waits beside the canvas, out of sight, while the menu is shown: its button takes no press there.
        g.UI.nexTiles.SetActive(true);
        var home = g.UI.nexTiles.Child("Home")!;
        var at = new Vector2(home.Position.X, home.Position.Y);
        // Makes sure that Home really stands in the visible side room. If it lay outside the view,
        // finding no button there would say nothing about hidden panels.
        Assert.True(MathF.Abs(at.X) > Scene.CanvasWidth / 2 && MathF.Abs(at.X) < Wide.X / 2, $"Home at {at}");
        Assert.Null(g.Scene.ButtonAt(at));
        Assert.False(g.Scene.CanPress(home));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_coin_counter_and_the_next_tiles_caption_each_have_their_room(string lang)
    {
        using var g = new TestGame();
        g.Data.SetLang(lang);
        g.UI.UpdateLang();
        g.Host.Run(1f);
        var coins = g.UI.coins;
        var plate = coins.Child("Plate")!;
        var counter = Rect(plate, plate.GetComponent<UiImage>()!.Size);
        var caption = g.UI.nexTiles.Child("Caption")!;
        var label = caption.GetComponent<TextLabel>()!;
        // An empty caption would be measured with zero width and could clear the counter without
        // proving anything.
        Assert.False(string.IsNullOrEmpty(label.Text));
        // Wider and taller than any face draws it: bold capitals stay under 0.8 of the size.
        var text = Rect(caption, new Vector2(label.Text.Length * 0.8f * label.FontSize, 1.25f * label.FontSize));
        // The caption's box is an estimate from its length: six characters at size 40 count as 192
        // wide and 50 tall before the world scale.
        Assert.False(counter.Overlaps(text), $"{lang}: coins {counter} and '{label.Text}' {text}");
        var tiles = g.UI.nexTiles.Child("Plate")!;
        Assert.False(counter.Overlaps(Rect(tiles, tiles.GetComponent<UiImage>()!.Size)), $"{lang}: coins over the next tiles");
        Assert.True(counter.Top <= Scene.CanvasHeight / 2, "the counter stays on the canvas");
    }

    /// <summary>
    /// The rows come from the game's own list of codes, so a language added there is tested here
    /// too.
    /// </summary>
    public static TheoryData<string> Languages => [.. DataManager.LangCodes];

    /// <summary>A returning player at the menu, with a game to continue or without.</summary>
    private static TestGame AtMenu(Vector2 view, bool saved)
    {
        // A directory of its own for each call keeps one game's save from being read by the next,
        // which matters when a test builds two.
        var dir = Directory.CreateTempSubdirectory("vorkana-wide-").FullName;
        var snapshot = new Snapshot { first = 1, second = 2, min = 1, max = 6, score = 20, level = 5 };
        for (var i = 0; i < 35; i++)
        {
            // Fills five runs of seven squares: i = 9 gives (1, 2). Only the square at (0, 0) ever
            // gets a tile, and only when saved is true; with all squares at 0 the menu hides New
            // game although a snapshot exists.
            snapshot.data.Add(new SquareData(i / 7, i % 7, saved && i == 0 ? 5 : 0));
        }
        var data = new Data { coins = 500, level = 10, highScore = 50, snapshot = snapshot, backgrounds = [0], background = 0 };
        // The save has to be on disk before the TestGame is created with this directory.
        File.WriteAllBytes(Path.Combine(dir, SaveFile.FileName), SaveFile.Write(data));
        var g = new TestGame(play: false, dataDir: dir, view: view);
        g.Host.Run(0.5f);
        // Fails here, and not in some later layout check, if the game starts anywhere but at the
        // menu.
        Assert.Equal(State.MENU, g.UI.state);
        return g;
    }

    private static Box Of(TestGame g, string name)
    {
        var o = g.UI.menu.Child(name)!;
        // Uses the area that takes presses, not the size of the picture, so gaps and overlaps are
        // those a finger would meet.
        return Rect(o, o.GetComponent<UiButton>()!.HitSize);
    }

    /// <summary>
    /// Yields the buttons that are active together with all their parents, so a hidden New game
    /// does not count. The walk is lazy and boxes are measured as it runs; a caller that needs them
    /// fixed or indexed makes a list first.
    /// </summary>
    private static IEnumerable<(string Name, Box Box)> Buttons(SceneObject root)
    {
        foreach (var o in Walk(root))
        {
            if (o.ActiveInHierarchy && o.GetComponent<UiButton>() is { } b)
            {
                yield return (o.Path, Rect(o, b.HitSize));
            }
        }
    }

    /// <summary>
    /// Goes depth first, the object itself before its children, and enters inactive objects too;
    /// filtering is left to the caller.
    /// </summary>
    private static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Children)
        {
            foreach (var d in Walk(c))
            {
                yield return d;
            }
        }
    }

    private static Box Rect(SceneObject o, Vector2 size)
    {
        // A mirrored object has a negative scale, which would swap its edges. Taking the absolute
        // value keeps them in order: 100 wide at scale -1 still runs 50 to each side.
        var s = size * Vector2.Abs(o.WorldScale);
        return new Box(o.Position.X, o.Position.Y, s.X, s.Y);
    }

    /// <summary>A canvas rectangle by its centre and size, y up.</summary>
    private readonly record struct Box(float X, float Y, float Width, float Height)
    {
        public float Left => X - Width / 2;

        public float Right => X + Width / 2;

        public float Top => Y + Height / 2;

        public float Bottom => Y - Height / 2;

        /// <summary>
        /// The comparisons are strict, so boxes that only touch do not overlap: 0 to 10 and 10 to
        /// 20 fail at 10 &lt; 10. Both axes have to overlap for the result to be true.
        /// </summary>
        public bool Overlaps(Box o) => Left < o.Right && o.Left < Right && Bottom < o.Top && o.Bottom < Top;
    }
}
