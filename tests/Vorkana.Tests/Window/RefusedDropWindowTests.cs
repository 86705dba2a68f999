using System.Globalization;
using System.Numerics;
using Vorkana.Game.Progress;

namespace Vorkana.Tests.Window;

/// <summary>
/// A tap on a full column in the real window: the column sways side to side, so the tap reads as
/// seen and refused, and the board stays exactly as it was.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class RefusedDropWindowTests : WindowTest
{
    private static readonly (int R, int G, int B) PlayFace = GameScreen.ParseHex("#2fa86b");
    private static readonly Vector2 PlayButton = new(0, -400);

    /// <summary>Column 0, full from the bottom with 10 to 16: none equals the next tile, 1.</summary>
    private static readonly int[] FullColumn = [10, 11, 12, 13, 14, 15, 16];

    public RefusedDropWindowTests(XvfbServer x)
        : base(x, "refused-drop")
    {
    }

    [Fact]
    public void A_tap_on_a_full_column_sways_the_column_and_leaves_the_board_as_it_was()
    {
        PrepareFullColumn();
        using var game = GameProcess.Start(Build.Managed, x.Display, "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        var menu = Path.Combine(Work, "menu.png");
        var face = screen.CanvasOnScreen(PlayButton + new Vector2(-260, 0));
        WaitFor(screen, menu, s => GameScreen.Near(GameScreen.ColourAt(s, face), PlayFace), $"the menu never showed its Play button (see {menu}):\n{game.Output}");
        game.WaitFor(GameProcess.MenuInputOpen, Patience, "the menu never took input");
        screen.Click(face);
        game.WaitFor(GameProcess.BoardInputOpen, Patience, "the saved game never opened its board");

        var before = Path.Combine(Work, "before.png");
        var band = Band(screen);
        WaitStill(screen, before, [.. Enumerable.Range(0, 7).Select(r => BelowCentre(screen, 0, r))], $"the board never came to rest (see {before}):\n{game.Output}");
        var colours = ColumnColours(screen, before, 0);
        Assert.All(colours, c => Assert.False(GameScreen.Near(c, EmptyCell), $"column 0 is not full on the saved board: {before}"));
        var rest = InkCentre(before, band);
        Assert.False(double.IsNaN(rest), $"no element symbols found in column 0: {before}");

        // The sway lasts under half a second, shorter than a few screenshots take one after another:
        // shots are taken in a row from while the tap is held until well after its release, and the
        // tap is made again until one of them catches the column off its place.
        var swaying = Path.Combine(Work, "swaying.png");
        var shift = 0.0;
        Waits.Until(() =>
        {
            var shots = Enumerable.Range(0, 6).Select(i => Path.Combine(Work, $"sway-{i}.png")).ToArray();
            using var held = new ManualResetEventSlim();
            screen.MoveTo(screen.OnScreen(GameScreen.Cell(0, 3) + new Vector2(0, -0.33f)));
            screen.Press();
            var burst = Task.Run(() =>
            {
                for (var i = 0; i < shots.Length; i++)
                {
                    screen.Shoot(shots[i]);
                    held.Set();
                }
            });
            held.Wait(Patience);
            screen.Release();
            burst.Wait(Patience);
            foreach (var shot in shots.Skip(1))
            {
                shift = InkCentre(shot, band) - rest;
                if (Math.Abs(shift) >= 1.5)
                {
                    File.Copy(shot, swaying, overwrite: true);
                    return true;
                }
            }
            return false;
        }, Patience, () => $"the symbols of column 0 never moved sideways after a tap on it (last shift {shift:0.00} px; {before} then the sway-N shots):\n{game.Output}");

        // It sways back to where it stood, with every tile as it was.
        var after = Path.Combine(Work, "after.png");
        screen.MoveTo(screen.OnScreen(new Vector2(0, 5)));
        WaitFor(screen, after, s => Math.Abs(InkCentre(s, band) - rest) < 0.5, $"column 0 never came back to its place ({before}, {swaying}, {after}):\n{game.Output}");
        WaitStill(screen, after, [.. Enumerable.Range(0, 7).Select(r => BelowCentre(screen, 0, r))], $"the board never came to rest again (see {after}):\n{game.Output}");
        var now = ColumnColours(screen, after, 0);
        for (var r = 0; r < 7; r++)
        {
            Assert.True(GameScreen.Near(now[r], colours[r]), $"column 0 row {r} changed from {colours[r]} to {now[r]}: {before} then {after}");
        }

        Terminate(game);
        var saved = Saved();
        Assert.Equal(FullColumn, saved.snapshot.data.Where(static s => s.col == 0).OrderBy(static s => s.row).Select(static s => s.level));
        Assert.All(saved.snapshot.data.Where(static s => s.col != 0), static s => Assert.Equal(0, s.level));
        Assert.Equal((1, 2, 20), (saved.snapshot.first, saved.snapshot.second, saved.snapshot.score));
        Passed();
    }

    /// <summary>A returning player's save whose board has only column 0, full.</summary>
    private void PrepareFullColumn()
    {
        PrepareReturningPrefs();
        var snapshot = new Snapshot { first = 1, second = 2, min = 1, max = 6, score = 20, level = 16 };
        for (var i = 0; i < 35; i++)
        {
            var (col, row) = (i / 7, i % 7);
            snapshot.data.Add(new SquareData(col, row, col == 0 ? FullColumn[row] : 0));
        }
        var data = new Data { coins = 500, level = 16, highScore = 50, snapshot = snapshot, backgrounds = [0], background = 0 };
        File.WriteAllBytes(Path.Combine(DataDir, SaveFile.FileName), SaveFile.Write(data));
    }

    /// <summary>A strip across column 0 through its tiles' symbols, wider than the column, in screen pixels.</summary>
    private static (int X, int Y, int W, int H) Band(GameScreen screen)
    {
        var (left, top) = screen.OnScreen(GameScreen.Cell(0, 5) + new Vector2(-0.7f, 0.12f));
        var (right, bottom) = screen.OnScreen(GameScreen.Cell(0, 1) + new Vector2(0.7f, -0.12f));
        return (left, top, right - left, bottom - top);
    }

    /// <summary>The mean x of the near-white pixels (the symbols' ink) in the strip, or NaN when there are none.</summary>
    private double InkCentre(string png, (int X, int Y, int W, int H) r)
    {
        var raw = Path.ChangeExtension(png, ".rgb");
        Tool.Run(null, TimeSpan.FromSeconds(15), "convert", png, "-crop", string.Create(CultureInfo.InvariantCulture, $"{r.W}x{r.H}+{r.X}+{r.Y}"), "+repage", "-depth", "8", $"rgb:{raw}");
        var rgb = File.ReadAllBytes(raw);
        Assert.Equal(r.W * r.H * 3, rgb.Length);
        double sum = 0;
        var n = 0;
        for (var i = 0; i < rgb.Length; i += 3)
        {
            if (rgb[i] > 215 && rgb[i + 1] > 215 && rgb[i + 2] > 215)
            {
                sum += i / 3 % r.W;
                n++;
            }
        }
        return n == 0 ? double.NaN : sum / n;
    }
}
