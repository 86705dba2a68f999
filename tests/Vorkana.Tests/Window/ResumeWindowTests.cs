using System.Globalization;
using System.Numerics;
using Vorkana.Game;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;

namespace Vorkana.Tests.Window;

/// <summary>
/// A game left for the menu survives quitting: the save holds its board, and the next start
/// offers to continue it and puts the same tiles back. Played in the real window with the mouse.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class ResumeWindowTests : WindowTest
{
    private const int Columns = 5;
    private const int Rows = 7;
    private const int Column = 2;

    private readonly (int R, int G, int B) empty = EmptyCell;

    public ResumeWindowTests(XvfbServer x)
        : base(x, "resume")
    {
    }

    [Theory]
    [InlineData(Build.Managed)]
    [InlineData(Build.Native)]
    public void A_game_left_for_the_menu_is_saved_on_quit_and_continues_with_the_same_tiles_on_the_next_start(Build build)
    {
        var ui = Controls.Build(Path.Combine(Work, "headless"));

        // First start: accept the welcome, drop three tiles into the middle column, go home, quit.
        using (var game = GameProcess.Start(build, x.Display, "--seed", "1", "--data-dir", DataDir))
        {
            var screen = GameScreen.WaitFor(x.Display, game, Patience);
            var shot = Path.Combine(Work, "first-welcome.png");
            WaitFor(screen, shot, s => Shows(s, screen, ui.Accept), $"the welcome never showed its accept button (see {shot}):\n{game.Output}");
            Click(screen, ui.Accept.Centre);
            shot = Path.Combine(Work, "first-board.png");
            WaitFor(screen, shot, s => GameScreen.Near(GameScreen.ColourAt(s, BelowCentre(screen, Column, 0)), empty),
                $"accepting the welcome never showed the empty board (see {shot}):\n{game.Output}");
            // The first game opens its input a moment after the board is built.
            game.WaitFor(GameProcess.BoardInputOpen, Patience, "the first game never opened its board");
            shot = Path.Combine(Work, "first-dropped.png");
            var cells = Enumerable.Range(0, Rows).Select(r => BelowCentre(screen, Column, r)).ToArray();
            for (var i = 0; i < 3; i++)
            {
                // From a board at rest, so what changes is the drop's doing.
                WaitStill(screen, shot, cells, $"column {Column} never came to rest before drop {i + 1} (see {shot}):\n{game.Output}");
                var before = ColumnColours(screen, shot, Column);
                DropUntil(screen, shot, () => screen.Tap(screen.OnScreen(GameScreen.Cell(Column, 0))), s => !ColumnColours(screen, s, Column).SequenceEqual(before),
                    $"drop {i + 1} never showed in column {Column} (see {shot}):\n{game.Output}");
            }
            Assert.False(GameScreen.Near(GameScreen.ColourAt(shot, BelowCentre(screen, Column, 0)), empty),
                $"three drops left the bottom cell of column {Column} empty: {shot}\n{game.Output}");

            shot = Path.Combine(Work, "first-game-menu.png");
            WaitFor(screen, shot, s => Shows(s, screen, ui.GameMenu), $"the game's menu button never showed (see {shot}):\n{game.Output}");
            Click(screen, ui.GameMenu.Centre);
            shot = Path.Combine(Work, "first-play-settings.png");
            WaitFor(screen, shot, s => Shows(s, screen, ui.Home), $"the game's menu never offered its home button (see {shot}):\n{game.Output}");
            Click(screen, ui.Home.Centre);
            // Home keeps the game: the menu offers it again.
            shot = Path.Combine(Work, "first-home.png");
            WaitFor(screen, shot, s => Shows(s, screen, ui.Play) && Shows(s, screen, ui.NewGame),
                $"going home never showed the menu with the game to continue (see {shot}):\n{game.Output}");

            Terminate(game);
        }

        var levels = SavedColumn(out var best);

        // Second start: the menu offers to continue; continuing shows the saved tiles.
        using (var game = GameProcess.Start(build, x.Display, "--seed", "1", "--data-dir", DataDir))
        {
            var screen = GameScreen.WaitFor(x.Display, game, Patience);
            var shot = Path.Combine(Work, "second-menu.png");
            // With the best element above zero the start goes to the menu; the play button is
            // under the daily bonus's claim button, so either shows green there.
            WaitFor(screen, shot, s => Shows(s, screen, ui.Play), $"the second start never showed the menu (best element {best}; see {shot}):\n{game.Output}");
            game.WaitFor(GameProcess.MenuInputOpen, Patience, "the second start never took input");
            ClaimDailyBonusIfDue(screen, ui, game);

            shot = Path.Combine(Work, "second-menu-ready.png");
            screen.Shoot(shot);
            Assert.True(Shows(shot, screen, ui.NewGame), $"the menu shows no new-game button beside a saved game: {shot}\n{game.Output}");
            Assert.True(Shows(shot, screen, ui.Play), $"the menu's play button is not showing: {shot}\n{game.Output}");
            var label = LabelInk(shot, screen, ui.Play);
            Assert.True(label > 0.05, $"the play button's label is too short to read 'Continue' ({label:P1} ink beside the centre): {shot}\n{game.Output}");

            Click(screen, ui.Play.Centre);
            // The pointer away from the board, so no cell is drawn under it.
            screen.MoveTo(screen.CanvasOnScreen(new Vector2(-520, 940)));
            shot = Path.Combine(Work, "second-board.png");
            var tiles = Palette();
            var wrong = new List<string>();
            Waits.Until(() =>
            {
                screen.Shoot(shot);
                wrong.Clear();
                for (var col = 0; col < Columns; col++)
                {
                    for (var row = 0; row < Rows; row++)
                    {
                        var level = col == Column && row < levels.Count ? levels[row] : 0;
                        var seen = GameScreen.ColourAt(shot, BelowCentre(screen, col, row));
                        var want = level == 0 ? empty : tiles[level];
                        if (!GameScreen.Near(seen, want))
                        {
                            wrong.Add(level == 0 ? $"cell ({col}, {row}) shows {seen}, not the empty cell {empty}" : $"cell ({col}, {row}) shows {seen}, not the saved element {level}'s {want}");
                        }
                    }
                }
                return wrong.Count == 0;
            }, Patience, () => $"{string.Join("; ", wrong)}; the save holds column {Column} = [{string.Join(", ", levels)}]: {shot}\n{game.Output}");

            Terminate(game);
            Assert.DoesNotContain("error:", game.Output);
        }
        Passed();
    }

    /// <summary>
    /// The saved board's column as element levels from the bottom, after checking the save holds
    /// a game whose only tiles stand in that column from its bottom cell up.
    /// </summary>
    private List<int> SavedColumn(out int best)
    {
        var path = Path.Combine(DataDir, SaveFile.FileName);
        Assert.True(File.Exists(path), $"no {SaveFile.FileName} in {DataDir} after going home and quitting");
        Data data;
        using (var stream = File.OpenRead(path))
        {
            data = SaveFile.Read(stream);
        }
        var cells = data.snapshot.data;
        var dump = string.Join(" ", cells.Where(static c => c.level != 0).Select(static c => $"({c.col},{c.row})={c.level}"));
        Assert.True(data.HasSavedGame, $"the save holds no game after going home from one with tiles on the board");
        Assert.True(cells.Count == Columns * Rows, $"the saved board has {cells.Count} cells, not {Columns * Rows}");
        Assert.True(cells.Select(static c => (c.col, c.row)).Distinct().Count() == cells.Count, $"the saved board names a cell twice");
        Assert.All(cells, c => Assert.True(c.col is >= 0 and < Columns && c.row is >= 0 and < Rows, $"saved cell ({c.col}, {c.row}) is off the board"));
        Assert.True(cells.Where(static c => c.col != Column).All(static c => c.level == 0), $"tiles saved outside column {Column}: {dump}");
        var column = cells.Where(static c => c.col == Column).OrderBy(static c => c.row).Select(static c => c.level).ToList();
        var height = column.TakeWhile(static l => l != 0).Count();
        Assert.True(column.Skip(height).All(static l => l == 0), $"the saved column {Column} has a gap under a tile: {dump}");
        Assert.True(column.All(static l => l is >= 0 and <= Elements.Count), $"a saved tile is no element: {dump}");
        best = data.level;
        Assert.True(best >= column.Max(), $"the saved best element {best} is below a tile on the saved board: {dump}");
        return column.Take(height).ToList();
    }

    /// <summary>
    /// The daily bonus opens with the menu once the player has played, unless today's was taken;
    /// its claim button lies over the menu's play button.
    /// </summary>
    private void ClaimDailyBonusIfDue(GameScreen screen, Controls ui, GameProcess game)
    {
        using (var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "prefs.json"))))
        {
            var ints = prefs.RootElement.GetProperty("ints");
            if (ints.TryGetProperty("bonus_day", out var day) && day.GetInt32() == (int)DateTime.Now.DayOfWeek)
            {
                return;
            }
        }
        var shot = Path.Combine(Work, "second-daily-bonus.png");
        // Grown in full: a point near its panel's edge shows.
        WaitFor(screen, shot, s => Shows(s, screen, ui.BonusPanel), $"the day's bonus never opened over the menu (see {shot}):\n{game.Output}");
        var closed = Path.Combine(Work, "second-daily-bonus-closed.png");
        // The claimed coins fly over the screen for a while; they would hide the board. A click the
        // panel did not take yet is made again; a second claim pays nothing.
        Waits.Until(() =>
        {
            screen.Shoot(closed);
            if (Shows(closed, screen, ui.BonusPanel))
            {
                Click(screen, ui.Claim.Centre);
                return false;
            }
            return !Shows(closed, screen, ui.FlyingCoin) && Shows(closed, screen, ui.Play);
        }, Patience, $"claiming the daily bonus never brought the menu back (see {closed}):\n{game.Output}");
    }

    private static bool Shows(string png, GameScreen screen, Control c) =>
        GameScreen.Near(GameScreen.ColourAt(png, screen.CanvasOnScreen(c.Sample)), c.Colour);

    /// <summary>
    /// The share of a button's face, in a band left of its centre, that is not its colour: a long
    /// label reaches into it, a short one leaves it bare.
    /// </summary>
    private static double LabelInk(string png, GameScreen screen, Control c)
    {
        var (left, top) = screen.CanvasOnScreen(c.Centre + new Vector2(-c.Size.X * 0.3f, c.Size.Y * 0.2f));
        var (right, bottom) = screen.CanvasOnScreen(c.Centre + new Vector2(-c.Size.X * 0.2f, -c.Size.Y * 0.2f));
        var hex = $"#{c.Colour.R:x2}{c.Colour.G:x2}{c.Colour.B:x2}";
        var answer = Tool.Run(null, TimeSpan.FromSeconds(15), "convert", png, "-crop", $"{right - left}x{bottom - top}+{left}+{top}", "+repage",
            "-fuzz", "12%", "-fill", "black", "-opaque", hex, "-fill", "white", "+opaque", "black", "-colorspace", "Gray", "-format", "%[fx:mean]", "info:");
        return double.Parse(answer.Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A player's click: press, hold a few frames, release, and stay a moment. The game reads the
    /// pointer once a frame, so a zero-length click, or a move straight after the release, can reach
    /// it in one poll and the release then lands off the button.
    /// </summary>
    private static void Click(GameScreen screen, Vector2 canvas)
    {
        screen.Click(screen.CanvasOnScreen(canvas));
        Thread.Sleep(150);
    }

    /// <summary>Each element level's tile colour, from the game's own content.</summary>
    private static Dictionary<int, (int R, int G, int B)> Palette()
    {
        var content = GameContent.Load();
        var tiles = new Dictionary<int, (int R, int G, int B)>();
        for (var level = 1; level <= content.Elements.list.Count; level++)
        {
            var (r, g, b, _) = content.Colors[content.Elements.list[level - 1].color].ToBytes();
            tiles[level] = (r, g, b);
        }
        return tiles;
    }

    /// <summary>A control on the canvas: its centre, its face's size, a point on its face clear of any label, and the face's colour.</summary>
    private sealed record Control(Vector2 Centre, Vector2 Size, Vector2 Sample, (int R, int G, int B) Colour);

    /// <summary>
    /// The controls this test touches, read from the game's own scene built headless from the same
    /// content, where they rest once their panel has slid in (panels slide along x only).
    /// </summary>
    private sealed record Controls(Control Accept, Control GameMenu, Control Home, Control Play, Control NewGame, Control BonusPanel, Control Claim, Control FlyingCoin)
    {
        public static Controls Build(string dataDir)
        {
            var host = new GameHost(new GameOptions { DataDirectory = dataDir, Seed = 1, Log = new Log(static (_, _) => { }) });
            var scene = host.Scene;
            Control Get(string path, string? panel = null)
            {
                var o = scene.Find(path);
                Assert.True(o is not null, $"the game's scene has no {path}");
                var face = o!.GetComponent<UiImage>();
                Assert.True(face is not null, $"{path} has no face");
                var centre = new Vector2(o.Position.X, o.Position.Y);
                if (panel is not null)
                {
                    centre.X -= scene.Find(panel)!.Position.X;
                }
                var size = face!.Size * o.WorldScale;
                var sample = face.Shape == Shape.Circle
                    ? centre + new Vector2(0, -size.Y * 0.35f)
                    : centre + new Vector2(-size.X * 0.5f + size.Y * 0.5f, 0);
                var (r, g, b, _) = face.Color.ToBytes();
                return new Control(centre, size, sample, (r, g, b));
            }
            var popups = "/Canvas/UI/Popups/";
            var bonus = Get(popups + "DailyBonus/Panel");
            // A bare point of the bonus's panel: left of its texts, between its amount and its button.
            var bonusPanel = bonus with { Sample = bonus.Centre + new Vector2(-bonus.Size.X * 0.44f, -bonus.Size.Y * 0.21f) };
            return new Controls(
                Get(popups + "Terms/Accept"),
                Get("/Canvas/UI/NextTiles/Home", "/Canvas/UI/NextTiles"),
                Get(popups + "PlaySettings/Home"),
                Get("/Canvas/UI/Menu/Play", "/Canvas/UI/Menu"),
                Get("/Canvas/UI/Menu/Restart", "/Canvas/UI/Menu"),
                bonusPanel,
                Get(popups + "DailyBonus/Claim"),
                Get("/Canvas/UI/CoinsAnimation/Coin 3"));
        }
    }
}
