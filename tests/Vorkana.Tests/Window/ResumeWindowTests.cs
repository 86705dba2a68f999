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
public sealed class ResumeWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private const int Columns = 5;
    private const int Rows = 7;
    private const int Column = 2;

    private readonly XvfbServer x;
    private readonly string work = Directory.CreateTempSubdirectory("vorkana-resume-").FullName;
    private readonly (int R, int G, int B) empty = GameScreen.ParseHex("#283257");
    private bool passed;

    public ResumeWindowTests(XvfbServer x) => this.x = x;

    private string DataDir => Path.Combine(work, "data");

    [Theory]
    [InlineData(Build.Managed)]
    [InlineData(Build.Native)]
    public void A_game_left_for_the_menu_is_saved_on_quit_and_continues_with_the_same_tiles_on_the_next_start(Build build)
    {
        var ui = Controls.Build(Path.Combine(work, "headless"));

        // First start: accept the welcome, drop three tiles into the middle column, go home, quit.
        using (var game = GameProcess.Start(build, x.Display, "--seed", "1", "--data-dir", DataDir))
        {
            var screen = GameScreen.WaitFor(x.Display, game, Patience);
            var shot = Path.Combine(work, "first-welcome.png");
            WaitFor(screen, shot, s => Shows(s, screen, ui.Accept), $"the welcome never showed its accept button (see {shot}):\n{game.Output}");
            Click(screen, ui.Accept.Centre);
            shot = Path.Combine(work, "first-board.png");
            WaitFor(screen, shot, s => GameScreen.Near(GameScreen.ColourAt(s, BelowCentre(screen, Column, 0)), empty),
                $"accepting the welcome never showed the empty board (see {shot}):\n{game.Output}");
            // The first game opens its input a moment after the board is built.
            Thread.Sleep(1500);
            for (var i = 0; i < 3; i++)
            {
                screen.Tap(screen.OnScreen(GameScreen.Cell(Column, 0)));
                Thread.Sleep(1200);
            }
            shot = Path.Combine(work, "first-dropped.png");
            screen.Shoot(shot);
            Assert.False(GameScreen.Near(GameScreen.ColourAt(shot, BelowCentre(screen, Column, 0)), empty),
                $"three drops left the bottom cell of column {Column} empty: {shot}\n{game.Output}");

            shot = Path.Combine(work, "first-game-menu.png");
            WaitFor(screen, shot, s => Shows(s, screen, ui.GameMenu), $"the game's menu button never showed (see {shot}):\n{game.Output}");
            Click(screen, ui.GameMenu.Centre);
            shot = Path.Combine(work, "first-play-settings.png");
            WaitFor(screen, shot, s => Shows(s, screen, ui.Home), $"the game's menu never offered its home button (see {shot}):\n{game.Output}");
            Click(screen, ui.Home.Centre);
            Thread.Sleep(1000);

            game.Terminate();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), $"still running 10 s after SIGTERM:\n{game.Output}");
            Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode} after SIGTERM:\n{game.Output}");
        }

        var levels = SavedColumn(out var best);

        // Second start: the menu offers to continue; continuing shows the saved tiles.
        using (var game = GameProcess.Start(build, x.Display, "--seed", "1", "--data-dir", DataDir))
        {
            var screen = GameScreen.WaitFor(x.Display, game, Patience);
            var shot = Path.Combine(work, "second-menu.png");
            // With the best element above zero the start goes to the menu; the play button is
            // under the daily bonus's claim button, so either shows green there.
            WaitFor(screen, shot, s => Shows(s, screen, ui.Play), $"the second start never showed the menu (best element {best}; see {shot}):\n{game.Output}");
            ClaimDailyBonusIfOffered(screen, ui, game);

            shot = Path.Combine(work, "second-menu-ready.png");
            screen.Shoot(shot);
            Assert.True(Shows(shot, screen, ui.NewGame), $"the menu shows no new-game button beside a saved game: {shot}\n{game.Output}");
            Assert.True(Shows(shot, screen, ui.Play), $"the menu's play button is not showing: {shot}\n{game.Output}");
            var label = LabelInk(shot, screen, ui.Play);
            Assert.True(label > 0.05, $"the play button's label is too short to read 'Continue' ({label:P1} ink beside the centre): {shot}\n{game.Output}");

            Click(screen, ui.Play.Centre);
            // The pointer away from the board, so no cell is drawn under it.
            screen.MoveTo(screen.CanvasOnScreen(new Vector2(-520, 940)));
            Thread.Sleep(1000);
            shot = Path.Combine(work, "second-board.png");
            screen.Shoot(shot);
            var tiles = Palette();
            for (var col = 0; col < Columns; col++)
            {
                for (var row = 0; row < Rows; row++)
                {
                    var level = col == Column && row < levels.Count ? levels[row] : 0;
                    var seen = GameScreen.ColourAt(shot, BelowCentre(screen, col, row));
                    if (level == 0)
                    {
                        Assert.True(GameScreen.Near(seen, empty), $"cell ({col}, {row}) shows {seen}, not the empty cell {empty}; the save holds column {Column} = [{string.Join(", ", levels)}]: {shot}\n{game.Output}");
                    }
                    else
                    {
                        var want = tiles[level];
                        Assert.True(GameScreen.Near(seen, want), $"cell ({col}, {row}) shows {seen}, not the saved element {level}'s {want}; the save holds column {Column} = [{string.Join(", ", levels)}]: {shot}\n{game.Output}");
                    }
                }
            }

            game.Terminate();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), $"still running 10 s after SIGTERM:\n{game.Output}");
            Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode} after SIGTERM:\n{game.Output}");
            Assert.DoesNotContain("error:", game.Output);
        }
        passed = true;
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
    /// The daily bonus opens a moment after the menu once the player has played; its claim button
    /// lies over the menu's play button, so it is claimed only when its panel is seen.
    /// </summary>
    private void ClaimDailyBonusIfOffered(GameScreen screen, Controls ui, GameProcess game)
    {
        var shot = Path.Combine(work, "second-daily-bonus.png");
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(2.5);
        while (DateTime.UtcNow < until)
        {
            screen.Shoot(shot);
            if (Shows(shot, screen, ui.BonusPanel))
            {
                // Let it finish growing before the click.
                Thread.Sleep(400);
                Click(screen, ui.Claim.Centre);
                var closed = Path.Combine(work, "second-daily-bonus-closed.png");
                // The claimed coins fly over the screen for a while; they would hide the board.
                WaitFor(screen, closed, s => !Shows(s, screen, ui.BonusPanel) && !Shows(s, screen, ui.FlyingCoin) && Shows(s, screen, ui.Play),
                    $"claiming the daily bonus never brought the menu back (see {closed}):\n{game.Output}");
                return;
            }
            Thread.Sleep(200);
        }
    }

    /// <summary>A point of a cell below its centre, clear of the symbol drawn over a tile's middle.</summary>
    private static (int X, int Y) BelowCentre(GameScreen screen, int col, int row) =>
        screen.OnScreen(GameScreen.Cell(col, row) + new Vector2(0, -0.33f));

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
        screen.MoveTo(screen.CanvasOnScreen(canvas));
        Thread.Sleep(100);
        screen.Press();
        Thread.Sleep(80);
        screen.Release();
        Thread.Sleep(150);
    }

    private static void WaitFor(GameScreen screen, string png, Func<string, bool> condition, string failure)
    {
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            screen.Shoot(png);
            if (condition(png))
            {
                return;
            }
            Assert.True(DateTime.UtcNow < until, failure);
            Thread.Sleep(250);
        }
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

    public void Dispose() => Tool.RemoveUnlessFailed(work, passed);
}
