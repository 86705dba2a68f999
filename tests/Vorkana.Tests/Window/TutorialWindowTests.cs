using System.Numerics;
using System.Text.Json;
using Vorkana.Game.Progress;

namespace Vorkana.Tests.Window;

/// <summary>A new player's first game in the real window: accepted terms, the guide, and the first merge.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class TutorialWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private static readonly (int R, int G, int B) LitCell = GameScreen.ParseHex("#283257");
    private static readonly (int R, int G, int B) AcceptFace = GameScreen.ParseHex("#2fa86b");

    // Canvas point of Terms/Accept (600 x 130), from the layouts.
    private static readonly Vector2 AcceptButton = new(0, -300);

    private readonly XvfbServer x;
    private readonly string work = Directory.CreateTempSubdirectory("vorkana-tutorial-").FullName;
    private bool passed;

    public TutorialWindowTests(XvfbServer x) => this.x = x;

    private string DataDir => Path.Combine(work, "data");

    [Fact]
    public void A_new_players_first_game_is_guided_down_the_middle_column_to_helium()
    {
        using var game = GameProcess.Start(x.Display, "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        var shot = Path.Combine(work, "terms.png");
        var acceptFace = screen.CanvasOnScreen(AcceptButton + new Vector2(-235, 0));
        WaitUntil(() =>
        {
            screen.Shoot(shot);
            return GameScreen.Near(GameScreen.ColourAt(shot, acceptFace), AcceptFace);
        }, $"the terms never offered their Accept button (see {shot}):\n{game.Output}");
        Thread.Sleep(300);
        Click(screen, screen.CanvasOnScreen(AcceptButton));

        // Upper left of a cell: clear of the hand, which stands in the lower right of its cell.
        (int X, int Y) corner(int c, int r) => screen.OnScreen(GameScreen.Cell(c, r) + new Vector2(-0.3f, 0.3f));
        var guide = Path.Combine(work, "guide.png");
        WaitUntil(() =>
        {
            screen.Shoot(guide);
            return GameScreen.Near(GameScreen.ColourAt(guide, corner(2, 0)), LitCell) && HandPixels(screen, guide, 2) > 300;
        }, $"the guide never showed the lit middle column with the hand (see {guide}):\n{game.Output}");
        // The overlay has finished fading in, and the input is open.
        Thread.Sleep(1200);
        screen.Shoot(guide);
        var shots = $"{guide}\n{game.Output}";
        Assert.True(GameScreen.Near(GameScreen.ColourAt(guide, corner(2, 3)), LitCell), $"the middle column is not lit: {shots}");
        foreach (var col in new[] { 0, 1, 3, 4 })
        {
            var side = GameScreen.ColourAt(guide, corner(col, 3));
            Assert.True(side.R + side.G + side.B < (LitCell.R + LitCell.G + LitCell.B) * 2 / 3, $"column {col} is not dimmed ({side}): {shots}");
        }
        Assert.True(HandPixels(screen, guide, 2) > 300, $"no hand over the middle column's bottom cell: {shots}");
        Assert.True(HandPixels(screen, guide, 0) < 20, $"a hand-like patch over column 0: {shots}");

        // Low in the cell, clear of the symbol drawn over the middle of a tile.
        var bottom = screen.OnScreen(GameScreen.Cell(2, 0) + new Vector2(-0.3f, -0.33f));
        var hydrogen = GameScreen.ParseHex(PaletteColour(0));
        var first = Path.Combine(work, "first-drop.png");
        screen.Tap(screen.OnScreen(GameScreen.Cell(2, 0)));
        WaitUntil(() =>
        {
            screen.Shoot(first);
            return GameScreen.Near(GameScreen.ColourAt(first, bottom), hydrogen);
        }, $"the first drop never showed hydrogen in the bottom cell: {guide}, {first}\n{game.Output}");
        Thread.Sleep(800);
        screen.Tap(screen.OnScreen(GameScreen.Cell(2, 0)));

        var helium = GameScreen.ParseHex(PaletteColour(1));
        var merged = Path.Combine(work, "merged.png");
        WaitUntil(() =>
        {
            screen.Shoot(merged);
            return GameScreen.Near(GameScreen.ColourAt(merged, bottom), helium);
        }, $"the bottom cell never showed helium's colour {helium}: {guide}, {first}, {merged}\n{game.Output}");
        Assert.True(GameScreen.Near(GameScreen.ColourAt(merged, screen.OnScreen(GameScreen.Cell(2, 1) + new Vector2(-0.3f, -0.33f))), LitCell),
            $"the cell above the merged tile is not empty: {merged}");

        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(5)), $"still running 5 s after SIGTERM:\n{game.Output}");
        Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode} after SIGTERM:\n{game.Output}");
        using (var stream = File.OpenRead(Path.Combine(DataDir, SaveFile.FileName)))
        {
            Assert.Equal(2, SaveFile.Read(stream).level);
        }
        passed = true;
    }

    /// <summary>Near-white pixels over the bottom cell of a column: the hand's glove (tiles and cells are dark).</summary>
    private int HandPixels(GameScreen screen, string png, int col)
    {
        var (left, top) = screen.OnScreen(GameScreen.Cell(col, 0) + new Vector2(-0.46f, 0.46f));
        var (right, bottom) = screen.OnScreen(GameScreen.Cell(col, 0) + new Vector2(0.46f, -0.46f));
        var raw = Path.Combine(work, $"cell-{col}.rgb");
        Tool.Run(null, TimeSpan.FromSeconds(15), "convert", png, "-crop", $"{right - left}x{bottom - top}+{left}+{top}", "+repage", "-depth", "8", $"rgb:{raw}");
        var rgb = File.ReadAllBytes(raw);
        var white = 0;
        for (var i = 0; i + 2 < rgb.Length; i += 3)
        {
            if (rgb[i] > 215 && rgb[i + 1] > 215 && rgb[i + 2] > 215)
            {
                white++;
            }
        }
        return white;
    }

    private static string PaletteColour(int index)
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var colors = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "colors.json")), options);
        return colors.RootElement.GetProperty("colors")[index].GetString()!;
    }

    /// <summary>A short click: long enough for the game to see the button held for a frame.</summary>
    private static void Click(GameScreen screen, (int X, int Y) p)
    {
        screen.MoveTo(p);
        Thread.Sleep(100);
        screen.Press();
        Thread.Sleep(80);
        screen.Release();
    }

    private static void WaitUntil(Func<bool> condition, string failure) => Waits.Until(condition, Patience, failure);

    public void Dispose() => Tool.RemoveUnlessFailed(work, passed);
}
