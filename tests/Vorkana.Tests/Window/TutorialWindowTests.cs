/*
 * Plays a new player's opening against the real game process and judges it by the colours of
 * screenshot pixels. One test runs in strict order: accept the terms, wait for the guide to light
 * column 2 and dim the others, drop two tiles there, then stop the game and read its save. Each
 * stage polls a screenshot into its own PNG in the scratch folder, and log markers in the game's
 * output tell when input is open. Later stages rely on the board state the earlier ones left.
 */
using System.Numerics;
using System.Text.Json;
using Vorkana.Game.Progress;

namespace Vorkana.Tests.Window;

/// <summary>A new player's first game in the real window: accepted terms, the guide, and the first merge.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class TutorialWindowTests : WindowTest
{
    /// <summary>
    /// Its channels 40, 50 and 87 add up to 177, the base of the dimming limit below.
    /// </summary>
    private static readonly (int R, int G, int B) LitCell = GameScreen.ParseHex("#283257");
    private static readonly (int R, int G, int B) AcceptFace = GameScreen.ParseHex("#2fa86b");

    // Canvas point of Terms/Accept (600 x 130), from the layouts.
    private static readonly Vector2 AcceptButton = new(0, -300);

    public TutorialWindowTests(XvfbServer x)
        : base(x, "tutorial")
    {
    }

    [Fact]
    public void A_new_players_first_game_is_guided_down_the_middle_column_to_helium()
    {
        using var game = GameProcess.Start(x.Display, "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        var shot = Path.Combine(Work, "terms.png");
        // A point on the button's bare face: 235 left of centre is 65 in from the left end of the
        // 600 wide button, half its height of 130.
        var acceptFace = screen.CanvasOnScreen(AcceptButton + new Vector2(-235, 0));
        WaitUntil(() =>
        {
            screen.Shoot(shot);
            return GameScreen.Near(GameScreen.ColourAt(shot, acceptFace), AcceptFace);
        }, $"the terms never offered their Accept button (see {shot}):\n{game.Output}");
        // The button can be visible before it takes input, and the click below is made only once,
        // so an early one would be lost.
        game.WaitFor(GameProcess.MenuInputOpen, Patience, "the welcome never took input");
        screen.Click(screen.CanvasOnScreen(AcceptButton));

        // Upper left of a cell: clear of the hand, which stands in the lower right of its cell.
        (int X, int Y) corner(int c, int r) => screen.OnScreen(GameScreen.Cell(c, r) + new Vector2(-0.3f, 0.3f));
        var guide = Path.Combine(Work, "guide.png");
        WaitUntil(() =>
        {
            screen.Shoot(guide);
            return GameScreen.Near(GameScreen.ColourAt(guide, corner(2, 0)), LitCell) && HandPixels(screen, guide, 2) > 300;
        }, $"the guide never showed the lit middle column with the hand (see {guide}):\n{game.Output}");
        // The input is open, and the overlay has finished fading in: the side columns are dark.
        game.WaitFor(GameProcess.BoardInputOpen, Patience, "the guided game never opened its board");
        // A side cell counts as dimmed when its channels add up to less than two thirds of the lit
        // cell's: 177 * 2 / 3 = 118.
        bool dimmed(string s) => new[] { 0, 1, 3, 4 }.All(col => GameScreen.ColourAt(s, corner(col, 3)) is var side && side.R + side.G + side.B < (LitCell.R + LitCell.G + LitCell.B) * 2 / 3);
        WaitFor(screen, guide, dimmed, $"the guide never dimmed the side columns (see {guide}):\n{game.Output}");
        var shots = $"{guide}\n{game.Output}";
        // This and the checks down to the hand's read the shot that ended the wait above; no new
        // one is taken, so they all describe the same moment.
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
        // Palette entries 0 and 1 are taken directly as the colours of hydrogen and helium,
        // without a look at the element list.
        var hydrogen = GameScreen.ParseHex(PaletteColour(0));
        var first = Path.Combine(Work, "first-drop.png");
        // One tap is enough here, because the board's input is known to be open.
        screen.Tap(screen.OnScreen(GameScreen.Cell(2, 0)));
        WaitUntil(() =>
        {
            screen.Shoot(first);
            return GameScreen.Near(GameScreen.ColourAt(first, bottom), hydrogen);
        }, $"the first drop never showed hydrogen in the bottom cell: {guide}, {first}\n{game.Output}");
        // The second drop is taken once the first has settled.
        var helium = GameScreen.ParseHex(PaletteColour(1));
        var merged = Path.Combine(Work, "merged.png");
        // The tap is repeated on every fourth look, since the board ignores one made while the
        // first drop still settles.
        DropUntil(screen, merged, () => screen.Tap(screen.OnScreen(GameScreen.Cell(2, 0))), s => GameScreen.Near(GameScreen.ColourAt(s, bottom), helium),
            $"the bottom cell never showed helium's colour {helium}: {guide}, {first}, {merged}\n{game.Output}");
        Assert.True(GameScreen.Near(GameScreen.ColourAt(merged, screen.OnScreen(GameScreen.Cell(2, 1) + new Vector2(-0.3f, -0.33f))), LitCell),
            $"the cell above the merged tile is not empty: {merged}");

        Terminate(game, 5);
        // Read only after the process has ended, so the game can't be writing the save at the same
        // time.
        Assert.Equal(2, Saved().level);
        Passed();
    }

    /// <summary>Near-white pixels over the bottom cell of a column: the hand's glove (tiles and cells are dark).</summary>
    private int HandPixels(GameScreen screen, string png, int col)
    {
        // Cell offsets grow upwards and screen rows downwards, so +0.46 gives the top edge. The
        // crop covers 0.92 of the cell each way, leaving out its border.
        var (left, top) = screen.OnScreen(GameScreen.Cell(col, 0) + new Vector2(-0.46f, 0.46f));
        var (right, bottom) = screen.OnScreen(GameScreen.Cell(col, 0) + new Vector2(0.46f, -0.46f));
        var raw = Path.Combine(Work, $"cell-{col}.rgb");
        // Raw output has no header, just three bytes per pixel, which the loop below steps
        // through.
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
        // The parser rejects comments and trailing commas by default.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var colors = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "colors.json")), options);
        return colors.RootElement.GetProperty("colors")[index].GetString()!;
    }
}
