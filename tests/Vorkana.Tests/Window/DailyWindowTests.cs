using System.Numerics;
using Vorkana.Game;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.UI;

namespace Vorkana.Tests.Window;

/// <summary>
/// The day's challenge in the real window: pressed from the menu, one tile dropped, home again;
/// the daily button then offers to continue it, its board is in its own file and the normal save
/// holds no game.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class DailyWindowTests : WindowTest
{
    private const int Column = 2;

    public DailyWindowTests(XvfbServer x)
        : base(x, "daily")
    {
    }

    [Fact]
    public void A_daily_left_after_one_drop_is_offered_to_continue_and_kept_apart_from_the_normal_save()
    {
        PrepareReturningPrefs();
        // A returning player below element 4: the game starts with no start choice to make.
        File.WriteAllBytes(Path.Combine(DataDir, SaveFile.FileName),
            SaveFile.Write(new Data { coins = 500, level = 3, highScore = 40, backgrounds = [0], background = 0 }));
        var ui = Controls.Build(Path.Combine(Work, "headless"));
        using var game = GameProcess.Start(x.Display, "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        game.WaitFor(GameProcess.MenuInputOpen, Patience, "the menu never took input");
        var shot = Path.Combine(Work, "menu.png");
        WaitFor(screen, shot, s => Shows(s, screen, ui.Daily), $"the menu never showed the daily button {ui.Daily} (see {shot}):\n{game.Output}");
        // Read once the menu's cover has faded and its panels have slid in.
        WaitStill(screen, shot, LabelPoints(screen, ui.Daily), $"the daily button's label never came to rest (see {shot}):\n{game.Output}");
        var label = Label(shot, screen, ui.Daily);

        Click(screen, ui.Daily.Centre);
        game.WaitFor(GameProcess.BoardInputOpen, Patience, "the daily never opened its board");
        shot = Path.Combine(Work, "dropped.png");
        var cells = Enumerable.Range(0, 7).Select(r => BelowCentre(screen, Column, r)).ToArray();
        WaitStill(screen, shot, cells, $"column {Column} never came to rest (see {shot}):\n{game.Output}");
        var before = ColumnColours(screen, shot, Column);
        DropUntil(screen, shot, () => screen.Tap(screen.OnScreen(GameScreen.Cell(Column, 0))), s => !ColumnColours(screen, s, Column).SequenceEqual(before),
            $"the drop never showed in column {Column} (see {shot}):\n{game.Output}");

        shot = Path.Combine(Work, "game-menu.png");
        WaitFor(screen, shot, s => Shows(s, screen, ui.GameMenu), $"the game's menu button never showed (see {shot}):\n{game.Output}");
        Click(screen, ui.GameMenu.Centre);
        shot = Path.Combine(Work, "play-settings.png");
        WaitFor(screen, shot, s => Shows(s, screen, ui.Home), $"the game's menu never offered its home button (see {shot}):\n{game.Output}");
        Click(screen, ui.Home.Centre);

        // Home shows the menu again, the daily button's label now the one to continue.
        shot = Path.Combine(Work, "home.png");
        WaitFor(screen, shot, s => Shows(s, screen, ui.Daily), $"going home never showed the daily button (see {shot}):\n{game.Output}");
        // Compared at rest: mid-slide any label reads differently.
        WaitStill(screen, shot, LabelPoints(screen, ui.Daily), $"the daily button's label never came to rest after home (see {shot}):\n{game.Output}");
        Assert.False(Label(shot, screen, ui.Daily).SequenceEqual(label), $"going home left the daily button's label as it was, not the one to continue: {shot}\n{game.Output}");
        Terminate(game);

        using (var stream = File.OpenRead(Path.Combine(DataDir, DailyChallenge.FileName)))
        {
            var daily = SaveFile.Read(stream);
            Assert.True(daily.HasSavedGame, "the daily file holds no board after going home from a daily with a tile dropped");
            Assert.Contains(daily.snapshot.data, c => c.col == Column && c.row == 0 && c.level != 0);
        }
        Assert.False(Saved().HasSavedGame, "the daily's board reached the normal save");
        Passed();
    }

    /// <summary>Colours along the middle of a button's label: another label shows others.</summary>
    private static (int R, int G, int B)[] Label(string png, GameScreen screen, Control c) =>
        [.. LabelPoints(screen, c).Select(p => GameScreen.ColourAt(png, p))];

    private static (int X, int Y)[] LabelPoints(GameScreen screen, Control c) =>
        [.. Enumerable.Range(0, 25).Select(i => screen.CanvasOnScreen(c.Centre + new Vector2(c.Size.X * (i / 24f - 0.5f) * 0.8f, 0)))];

    private static bool Shows(string png, GameScreen screen, Control c) =>
        GameScreen.Near(GameScreen.ColourAt(png, screen.CanvasOnScreen(c.Sample)), c.Colour);

    /// <summary>A click held a moment: the game reads the pointer once a frame.</summary>
    private static void Click(GameScreen screen, Vector2 canvas)
    {
        screen.Click(screen.CanvasOnScreen(canvas));
        Thread.Sleep(150);
    }

    /// <summary>A control on the canvas: its centre, its face's size, a point on its face clear of its label, and the face's colour.</summary>
    private sealed record Control(Vector2 Centre, Vector2 Size, Vector2 Sample, (int R, int G, int B) Colour);

    /// <summary>The controls this test touches, from the game's own scene built headless, where they rest once their panel has slid in.</summary>
    private sealed record Controls(Control Daily, Control GameMenu, Control Home)
    {
        public static Controls Build(string dataDir)
        {
            var host = new GameHost(new GameOptions { DataDirectory = dataDir, Seed = 1, Log = new Log(static (_, _) => { }) });
            var scene = host.Scene;
            // The menu is not shown yet: stacked as it will be, with no saved game beside the daily.
            scene.Find("/Canvas/UI/Menu")!.GetComponent<MenuStack>()!.Arrange();
            Control Get(string path, string panel)
            {
                var o = scene.Find(path);
                Assert.True(o is not null, $"the game's scene has no {path}");
                var face = o!.GetComponent<UiImage>()!;
                var centre = new Vector2(o.Position.X - scene.Find(panel)!.Position.X, o.Position.Y);
                var size = face.Size * o.WorldScale;
                var (r, g, b, _) = face.Color.ToBytes();
                var sample = face.Shape == Shape.Circle
                    ? centre + new Vector2(0, -size.Y * 0.35f)
                    : centre + new Vector2(-size.X * 0.5f + size.Y * 0.5f, 0);
                return new Control(centre, size, sample, (r, g, b));
            }
            return new Controls(
                Get("/Canvas/UI/Menu/Daily", "/Canvas/UI/Menu"),
                Get("/Canvas/UI/NextTiles/Home", "/Canvas/UI/NextTiles"),
                Get("/Canvas/UI/Popups/PlaySettings/Home", "/Canvas/UI/Popups"));
        }
    }
}
