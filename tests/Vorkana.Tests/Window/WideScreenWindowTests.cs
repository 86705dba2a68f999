using System.Numerics;
using Vorkana.Game;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;

namespace Vorkana.Tests.Window;

/// <summary>
/// Full screen on a 16:9 screen: the skin's backdrop reaches the screen's edges, and the
/// showcase, which stands beside the canvas there, takes a click.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class WideScreenWindowTests : WindowTest
{
    private const int ScreenWidth = 1920;
    private const int ScreenHeight = 1080;

    public WideScreenWindowTests(XvfbServer x)
        : base(x, "wide")
    {
    }

    [Fact]
    public void Full_screen_on_a_wide_screen_shows_the_backdrop_to_its_edges_and_the_showcase_beside_the_canvas_takes_a_click()
    {
        using var wide = XvfbServer.Sized(ScreenWidth, ScreenHeight);
        PrepareReturningPrefs(sound: 0);
        var data = new Data { coins = 500, level = 10, highScore = 50, snapshot = new Snapshot(), backgrounds = [0], background = 0 };
        File.WriteAllBytes(Path.Combine(DataDir, SaveFile.FileName), SaveFile.Write(data));
        var (prev, tile) = Showcase();
        Assert.True(prev.X < -Scene.CanvasWidth / 2, $"the showcase's arrow at {prev} is not beside the canvas");
        var content = GameContent.Load();
        (int R, int G, int B) Element(int level) => Rgb(content.Colors[content.Elements.list[level - 1].color]);
        var skin = content.Skins[0];

        using var game = GameProcess.Start(wide.Display, "--fullscreen", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(wide.Display, game, Patience);
        game.WaitFor(GameProcess.MenuInputOpen, Patience, "the menu never opened");
        // The window is made at its usual size and then goes full screen.
        WaitUntil(() => (screen = GameScreen.WaitFor(wide.Display, game, Patience)).Width == ScreenWidth,
            $"the window never filled the screen (it is {screen.Width} x {screen.Height}):\n{game.Output}");
        var shot = Path.Combine(Work, "menu.png");
        WaitFor(screen, shot, s => GameScreen.Near(GameScreen.ColourAt(s, screen.CanvasOnScreen(tile)), Element(10)),
            $"the showcase never showed element 10 beside the canvas (see {shot}):\n{game.Output}");
        Assert.Equal((0, 0, ScreenWidth, ScreenHeight), (screen.X, screen.Y, screen.Width, screen.Height));

        // The screen's far left and right show the backdrop's blend, as the canvas's own edge does at that height.
        foreach (var y in (int[])[4, ScreenHeight / 2, ScreenHeight - 5])
        {
            var edge = GameScreen.ColourAt(shot, (screen.X + 2, screen.Y + y));
            var far = GameScreen.ColourAt(shot, (screen.X + ScreenWidth - 3, screen.Y + y));
            var inside = GameScreen.ColourAt(shot, (screen.CanvasOnScreen(new Vector2(-Scene.CanvasWidth / 2 + 6, 0)).X, screen.Y + y));
            Assert.True(GameScreen.Near(edge, inside, 6) && GameScreen.Near(far, inside, 6), $"row {y}: left {edge}, right {far}, canvas edge {inside} (see {shot})");
        }
        Assert.True(GameScreen.Near(GameScreen.ColourAt(shot, (screen.X + 2, screen.Y + 2)), Rgb(Rgba.Parse(skin.color1)), 12), $"the top left is not the backdrop's top colour (see {shot})");
        Assert.True(GameScreen.Near(GameScreen.ColourAt(shot, (screen.X + 2, screen.Y + ScreenHeight - 3)), Rgb(Rgba.Parse(skin.color2)), 12), $"the bottom left is not the backdrop's bottom colour (see {shot})");

        // A click on the arrow beside the canvas steps the showcase down to element 9.
        screen.Click(screen.CanvasOnScreen(prev));
        shot = Path.Combine(Work, "stepped.png");
        WaitFor(screen, shot, s => GameScreen.Near(GameScreen.ColourAt(s, screen.CanvasOnScreen(tile)), Element(9)),
            $"a click on the showcase's arrow beside the canvas did not step it (see {shot}):\n{game.Output}");
        Terminate(game);
        Passed();
    }

    /// <summary>Where the showcase's back arrow and a bare point of its tile stand at this screen's shape, from the game's own scene built headless.</summary>
    private (Vector2 Prev, Vector2 Tile) Showcase()
    {
        var dir = Path.Combine(Work, "headless");
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(DataDir))
        {
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        }
        var host = new GameHost(new GameOptions
        {
            DataDirectory = dir,
            Seed = 1,
            Log = new Log(static (_, _) => { }),
            ViewSize = Scene.ViewSizeFor(ScreenWidth, ScreenHeight),
        });
        host.Run(1.5f);
        var prev = host.Scene.Find("/Canvas/UI/Showcase/Prev")!;
        var item = host.Scene.Find("/Canvas/UI/Showcase/Item")!;
        // Below the symbol and the shine: the tile's own colour.
        var tile = new Vector2(item.Position.X, item.Position.Y) + new Vector2(0, -120) * item.WorldScale;
        return (new Vector2(prev.Position.X, prev.Position.Y), tile);
    }

    private static (int R, int G, int B) Rgb(Rgba c)
    {
        var (r, g, b, _) = c.ToBytes();
        return (r, g, b);
    }
}
