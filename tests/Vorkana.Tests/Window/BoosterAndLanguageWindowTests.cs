using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Vorkana.Game.Progress;

namespace Vorkana.Tests.Window;

/// <summary>
/// A returning player's session in the real window: the hammer booster on a saved board, and the
/// language switch in the settings. The data folder is prepared as a player who has played before
/// would have it, so the game opens at the menu with "Continue" and no daily bonus.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class BoosterAndLanguageWindowTests : WindowTest
{
    private static readonly (int R, int G, int B) PlayFace = GameScreen.ParseHex("#2fa86b");

    // Canvas points of the controls, from the layouts.
    private static readonly Vector2 PlayButton = new(0, -400);            // Menu/Play, 600x170
    private static readonly Vector2 SettingsButton = new(-240, -840);     // Menu/Settings
    private static readonly Vector2 HammerCard = new(-375, -830);         // BottomPanel/Hammer/Hammer/Button
    private static readonly Vector2 LanguageButton = new(185, 540);       // Popups/Settings/Lang/Button
    private static readonly Vector2 SettingsClose = new(358, 698);        // Popups/Settings/Close

    private const int StartCoins = 5000;

    public BoosterAndLanguageWindowTests(XvfbServer x)
        : base(x, "booster-lang")
    {
    }

    [Theory]
    [InlineData(Build.Managed)]
    [InlineData(Build.Native)]
    public void The_hammer_breaks_the_tapped_tile_the_tiles_above_fall_and_its_price_is_taken_and_saved(Build build)
    {
        // Column 0 holds 5, 9, 3 from the bottom; column 3 a lone 7.
        PrepareReturningPlayer((0, 0, 5), (0, 1, 9), (0, 2, 3), (3, 0, 7));
        using var game = GameProcess.Start(build, x.Display, "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        WaitForMenu(screen, game);

        // Below a cell's centre, clear of the symbol drawn over the middle of a tile.
        (int X, int Y) cell(int c, int r) => screen.OnScreen(GameScreen.Cell(c, r) + new Vector2(0, -0.33f));
        var before = Path.Combine(Work, "before.png");
        Click(screen, screen.CanvasOnScreen(PlayButton));
        WaitUntil(() =>
        {
            screen.Shoot(before);
            return !GameScreen.Near(GameScreen.ColourAt(before, cell(0, 2)), EmptyCell)
                && GameScreen.Near(GameScreen.ColourAt(before, cell(1, 0)), EmptyCell);
        }, $"the saved board never came back after Play (see {before}):\n{game.Output}");
        // The panels slide in and the queue opens the board's input.
        game.WaitFor(GameProcess.BoardInputOpen, Patience, "the saved game never opened its board");
        screen.Shoot(before);
        var was = Enumerable.Range(0, 4).Select(r => GameScreen.ColourAt(before, cell(0, r))).ToArray();
        for (var r = 0; r < 3; r++)
        {
            Assert.False(GameScreen.Near(was[r], EmptyCell), $"column 0 row {r} shows no tile ({was[r]}) on the saved board: {before}");
        }
        Assert.True(GameScreen.Near(was[3], EmptyCell), $"column 0 row 3 is not empty ({was[3]}) on the saved board: {before}");
        // Without this the fall could not be told from no change at all.
        Assert.False(GameScreen.Near(was[1], was[2]), $"the tiles in rows 1 and 2 look alike ({was[1]}, {was[2]}): {before}");

        Click(screen, screen.CanvasOnScreen(HammerCard));
        var dimmed = Path.Combine(Work, "booster.png");
        // The empty cells at the board's corners all darken behind the tiles while a booster is chosen.
        var corners = new[] { (1, 0), (4, 0), (0, 6), (4, 6) };
        List<(int, int)> undimmed = [];
        Waits.Until(() =>
        {
            screen.Shoot(dimmed);
            undimmed = [.. corners.Where(c => GameScreen.Near(GameScreen.ColourAt(dimmed, cell(c.Item1, c.Item2)), EmptyCell))];
            return undimmed.Count == 0;
        }, Patience, () => $"the board did not dim all over for the hammer; these (column, row) cells kept their colour: {string.Join(", ", undimmed)}: {dimmed}\n{game.Output}");
        // The tiles to pick stay as bright as they were.
        foreach (var (c, r) in new[] { (0, 0), (0, 1), (0, 2), (3, 0) })
        {
            var lit = GameScreen.ColourAt(dimmed, cell(c, r));
            Assert.True(GameScreen.Near(lit, GameScreen.ColourAt(before, cell(c, r)), 8), $"the tile at ({c}, {r}) dimmed to {lit} for the hammer: {before} then {dimmed}");
        }

        screen.Tap(screen.OnScreen(GameScreen.Cell(0, 1)));
        var after = Path.Combine(Work, "after.png");
        // The broken tile's place is taken by the one that stood on it.
        WaitFor(screen, after, s => GameScreen.Near(GameScreen.ColourAt(s, cell(0, 2)), EmptyCell) && GameScreen.Near(GameScreen.ColourAt(s, cell(0, 1)), was[2]),
            $"the hammer on column 0 row 1 never showed the tile above fallen into its place (see {before} then {after}):\n{game.Output}");
        var now = Enumerable.Range(0, 3).Select(r => GameScreen.ColourAt(after, cell(0, r))).ToArray();
        var shots = $"{before} then {after}\n{game.Output}";
        Assert.True(GameScreen.Near(now[2], EmptyCell), $"column 0 row 2 still shows {now[2]}, the tile above the broken one did not fall: {shots}");
        Assert.True(GameScreen.Near(now[1], was[2]), $"column 0 row 1 shows {now[1]}, not the fallen tile {was[2]}: {shots}");
        Assert.True(GameScreen.Near(now[0], was[0]), $"column 0 row 0 changed from {was[0]} to {now[0]}: {shots}");
        var other = GameScreen.ColourAt(after, cell(3, 0));
        Assert.True(GameScreen.Near(other, GameScreen.ColourAt(before, cell(3, 0))), $"column 3's tile changed to {other}: {shots}");

        var saved = Quit(game);
        Assert.Equal(StartCoins - HammerPrice(), saved.coins);
        // Quitting mid-game keeps the board as the hammer left it.
        var column0 = saved.snapshot.data.Where(static s => s.col == 0).OrderBy(static s => s.row).Select(static s => s.level);
        Assert.Equal([5, 3, 0, 0, 0, 0, 0], column0);
        Passed();
    }

    [Theory]
    [InlineData(Build.Managed)]
    [InlineData(Build.Native)]
    public void Switching_to_spanish_in_the_settings_relabels_the_menu_and_keeps_the_choice(Build build)
    {
        PrepareReturningPlayer((0, 0, 5));
        using var game = GameProcess.Start(build, x.Display, "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        WaitForMenu(screen, game);

        // The label's rectangle, inside the button's face.
        var (left, top) = screen.CanvasOnScreen(PlayButton + new Vector2(-270, 60));
        var (right, bottom) = screen.CanvasOnScreen(PlayButton + new Vector2(270, -60));
        var rect = (X: left, Y: top, W: right - left, H: bottom - top);
        var before = Path.Combine(Work, "menu-en.png");
        screen.Shoot(before);
        var english = Pixels(before, rect);

        Click(screen, screen.CanvasOnScreen(SettingsButton));
        var settings = Path.Combine(Work, "settings.png");
        var close = SettingsCloseFace();
        WaitFor(screen, settings, s => GameScreen.Near(GameScreen.ColourAt(s, screen.CanvasOnScreen(close.Sample)), close.Colour),
            $"the settings never opened (see {settings}):\n{game.Output}");
        // Grown in full and at rest, so the click lands on the language button.
        WaitStill(screen, settings, [.. new[] { close.Sample, LanguageButton + new Vector2(-60, 30), LanguageButton + new Vector2(60, -30) }.Select(screen.CanvasOnScreen)],
            $"the settings never came to rest (see {settings}):\n{game.Output}");
        var (fl, ft) = screen.CanvasOnScreen(LanguageButton + new Vector2(-80, 50));
        var (fr, fb) = screen.CanvasOnScreen(LanguageButton + new Vector2(80, -50));
        var flagRect = (X: fl, Y: ft, W: fr - fl, H: fb - ft);
        var flag = Pixels(settings, flagRect);
        Click(screen, screen.CanvasOnScreen(LanguageButton));
        WaitFor(screen, settings, s => !Pixels(s, flagRect).SequenceEqual(flag), $"the language button never showed another flag (see {settings}):\n{game.Output}");
        Click(screen, screen.CanvasOnScreen(SettingsClose));
        var after = Path.Combine(Work, "menu-es.png");
        var spanish = english;
        var differing = 0;
        var playFace = screen.CanvasOnScreen(PlayButton + new Vector2(-260, 0));
        Waits.Until(() =>
        {
            screen.Shoot(after);
            spanish = Pixels(after, rect);
            differing = 0;
            for (var i = 0; i < english.Length; i += 3)
            {
                if (Math.Max(Math.Abs(english[i] - spanish[i]), Math.Max(Math.Abs(english[i + 1] - spanish[i + 1]), Math.Abs(english[i + 2] - spanish[i + 2]))) > 60)
                {
                    differing++;
                }
            }
            return differing > 200 && GameScreen.Near(GameScreen.ColourAt(after, playFace), PlayFace);
        }, Patience, () => $"only {differing} pixels of the Play label changed with the language, or the menu is not back in view: {before} then {after}\n{game.Output}");
        var shots = $"{before} then {after}\n{game.Output}";
        // "Continuar" is wider than "Continue"; the new game's "Jugar" or an empty label would be narrower.
        var (enWidth, esWidth) = (InkWidth(english, rect.W), InkWidth(spanish, rect.W));
        Assert.True(enWidth > 0, $"no label found on the Play button: {before}");
        Assert.True(esWidth > enWidth, $"the Spanish label is {esWidth} px wide, not wider than the English one ({enWidth} px): {shots}");
        Assert.True(GameScreen.Near(GameScreen.ColourAt(after, screen.CanvasOnScreen(PlayButton + new Vector2(-260, 0))), PlayFace),
            $"the menu is not back in view after closing the settings: {after}");

        Quit(game);
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(DataDir, "prefs.json")));
        Assert.Equal("es", prefs.RootElement.GetProperty("texts").GetProperty("lang").GetString());
        Passed();
    }

    /// <summary>
    /// A save with plenty of coins, best element 10 and a board in progress holding the given
    /// (column, row, level) tiles, and preferences that already took today's bonus.
    /// </summary>
    private void PrepareReturningPlayer(params (int Col, int Row, int Level)[] tiles)
    {
        PrepareReturningPrefs();
        var snapshot = new Snapshot { first = 1, second = 2, min = 1, max = 6, score = 20, level = 9 };
        for (var i = 0; i < 35; i++)
        {
            var (col, row) = (i / 7, i % 7);
            var level = tiles.FirstOrDefault(t => t.Col == col && t.Row == row).Level;
            snapshot.data.Add(new SquareData(col, row, level));
        }
        var data = new Data { coins = StartCoins, level = 10, highScore = 50, snapshot = snapshot, backgrounds = [0], background = 0 };
        File.WriteAllBytes(Path.Combine(DataDir, SaveFile.FileName), SaveFile.Write(data));
    }

    /// <summary>Waits until the menu's Play button is drawn, clear of its label.</summary>
    private void WaitForMenu(GameScreen screen, GameProcess game)
    {
        var face = screen.CanvasOnScreen(PlayButton + new Vector2(-260, 0));
        var shot = Path.Combine(Work, "menu.png");
        WaitUntil(() =>
        {
            screen.Shoot(shot);
            return GameScreen.Near(GameScreen.ColourAt(shot, face), PlayFace);
        }, $"the menu never showed its Play button (see {shot}):\n{game.Output}");
        // The cover fades and the daily check runs half a second after the menu comes in.
        game.WaitFor(GameProcess.MenuInputOpen, Patience, "the menu never took input");
    }

    private static void Click(GameScreen screen, (int X, int Y) p) => screen.Click(p);

    /// <summary>A point on the settings' close button near its rim, and its colour: seen once the window has grown in full.</summary>
    private (Vector2 Sample, (int R, int G, int B) Colour) SettingsCloseFace()
    {
        var host = new Vorkana.Game.GameHost(new Vorkana.Game.GameOptions { DataDirectory = Path.Combine(Work, "headless"), Seed = 1, Log = new Vorkana.Game.Platform.Log(static (_, _) => { }) });
        var button = host.Scene.Find("/Canvas/UI/Popups/Settings/Close")!;
        var face = button.GetComponent<Vorkana.Game.Platform.UiImage>()!;
        var size = face.Size * button.WorldScale;
        var (r, g, b, _) = face.Color.ToBytes();
        return (new Vector2(button.Position.X, button.Position.Y - size.Y * 0.35f), (r, g, b));
    }

    /// <summary>Ends the game with SIGTERM and reads the save it left.</summary>
    private Data Quit(GameProcess game)
    {
        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(5)), $"still running 5 s after SIGTERM:\n{game.Output}");
        Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode} after SIGTERM:\n{game.Output}");
        using var stream = File.OpenRead(Path.Combine(DataDir, SaveFile.FileName));
        return SaveFile.Read(stream);
    }

    private static int HammerPrice()
    {
        using var prices = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "prices.json")));
        return prices.RootElement.GetProperty("products").EnumerateArray()
            .Single(static p => p.GetProperty("key").GetString() == "_hammer").GetProperty("price").GetInt32();
    }

    /// <summary>The RGB bytes of a rectangle of a screenshot, row by row.</summary>
    private byte[] Pixels(string png, (int X, int Y, int W, int H) r)
    {
        var raw = Path.ChangeExtension(png, ".rgb");
        Tool.Run(null, TimeSpan.FromSeconds(15), "convert", png, "-crop", $"{r.W}x{r.H}+{r.X}+{r.Y}", "+repage", "-depth", "8", $"rgb:{raw}");
        var bytes = File.ReadAllBytes(raw);
        Assert.Equal(r.W * r.H * 3, bytes.Length);
        return bytes;
    }

    /// <summary>How many columns lie between the leftmost and rightmost near-white pixel (the label's ink).</summary>
    private static int InkWidth(byte[] rgb, int width)
    {
        int first = int.MaxValue, last = -1;
        for (var i = 0; i < rgb.Length; i += 3)
        {
            if (rgb[i] > 200 && rgb[i + 1] > 200 && rgb[i + 2] > 200)
            {
                var col = i / 3 % width;
                first = Math.Min(first, col);
                last = Math.Max(last, col);
            }
        }
        return last < 0 ? 0 : last - first + 1;
    }
}
