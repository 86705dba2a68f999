using System.Globalization;
using System.Numerics;
using Vorkana.Game.Progress;

namespace Vorkana.Tests.Window;

/// <summary>
/// In the real window: a save that cannot be written shows the strip over the top of the screen
/// while the game goes on, and the strip says so again, in its other colour, once the save
/// is written again.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class SaveNoticeWindowTests : WindowTest
{
    private static readonly (int R, int G, int B) PlayFace = GameScreen.ParseHex("#2fa86b");
    // The strip's plate and the bar at its left end, from 60-notice.json.
    private static readonly (int R, int G, int B) Plate = GameScreen.ParseHex("#1c2440");
    private static readonly (int R, int G, int B) Failing = GameScreen.ParseHex("#e0664f");
    private static readonly (int R, int G, int B) Working = GameScreen.ParseHex("#2fa86b");

    private static readonly Vector2 PlayButton = new(0, -400);   // Menu/Play
    private static readonly Vector2 Accent = new(-478, 860);      // SaveNotice/Panel/Accent
    private static readonly Vector2 PlateSpot = new(-440, 800);   // SaveNotice/Panel/Plate, clear of its text

    public SaveNoticeWindowTests(XvfbServer x)
        : base(x, "save-notice")
    {
    }

    [Fact]
    public void A_save_blocked_during_play_shows_the_strip_after_a_drop_and_a_save_that_works_again_says_so()
    {
        PrepareReturningPlayer();
        using var game = GameProcess.Start(x.Display, "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        var shot = Path.Combine(Work, "menu.png");
        WaitUntil(() => Shoot(screen, shot, s => GameScreen.Near(GameScreen.ColourAt(s, screen.CanvasOnScreen(PlayButton + new Vector2(-260, 0))), PlayFace)),
            $"the menu never showed its Play button (see {shot}):\n{game.Output}");
        game.WaitFor(GameProcess.MenuInputOpen, Patience, "the menu never took input");

        // The game has read its save; now a folder takes the save's place, and no save can replace it.
        var save = Path.Combine(DataDir, SaveFile.FileName);
        File.Delete(save);
        Directory.CreateDirectory(save);

        (int X, int Y) cell(int c, int r) => screen.OnScreen(GameScreen.Cell(c, r) + new Vector2(0, -0.33f));
        Click(screen, screen.CanvasOnScreen(PlayButton));
        shot = Path.Combine(Work, "board.png");
        WaitUntil(() => Shoot(screen, shot, s => !GameScreen.Near(GameScreen.ColourAt(s, cell(2, 0)), EmptyCell)),
            $"the saved board never came back after Play (see {shot}):\n{game.Output}");
        // The panels slide in and the queue opens the board's input.
        game.WaitFor(GameProcess.BoardInputOpen, Patience, "the saved game never opened its board");
        screen.Shoot(shot);
        Assert.False(Shows(shot, screen, Failing), $"the strip showed before any save was tried: {shot}\n{game.Output}");

        // A one onto the one in column 2: a merge, a new best score, a save that fails.
        screen.Tap(screen.OnScreen(GameScreen.Cell(2, 0)));
        shot = Path.Combine(Work, "failing.png");
        WaitUntil(() => Shoot(screen, shot, s => Shows(s, screen, Failing) && GameScreen.Near(GameScreen.ColourAt(s, screen.CanvasOnScreen(PlateSpot)), Plate)),
            $"no strip over the top after a save failed (see {shot}):\n{game.Output}");

        // Writable again: the next merge, in column 4, saves, and the strip says so.
        Directory.Delete(save);
        screen.Tap(screen.OnScreen(GameScreen.Cell(4, 0)));
        shot = Path.Combine(Work, "working.png");
        WaitUntil(() => Shoot(screen, shot, s => Shows(s, screen, Working)),
            $"the strip never said the save works again (see {shot}):\n{game.Output}");
        Assert.True(File.Exists(save), $"no save written after the folder was removed:\n{game.Output}");
        // The drops went on under the strip: both merges settle into the same element.
        WaitUntil(() => Shoot(screen, shot, s => GameScreen.ColourAt(s, cell(4, 0)) == GameScreen.ColourAt(s, cell(2, 0))),
            $"columns 2 and 4 do not show the same merged tile (see {shot}):\n{game.Output}");
        Assert.False(GameScreen.Near(GameScreen.ColourAt(shot, cell(2, 0)), EmptyCell), $"column 2 is empty after its merge: {shot}");

        shot = Path.Combine(Work, "gone.png");
        WaitUntil(() => Shoot(screen, shot, s => !Shows(s, screen, Working) && !Shows(s, screen, Failing)),
            $"the strip stayed on (see {shot}):\n{game.Output}");
        Assert.Single(game.Output.Split('\n'), l => l.Contains("Progress can't be saved", StringComparison.Ordinal));

        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), $"still running 10 s after SIGTERM:\n{game.Output}");
        using (var stream = File.OpenRead(save))
        {
            Assert.True(SaveFile.Read(stream).highScore >= 4, $"the best score of the two merges is not in the save:\n{game.Output}");
        }
        Passed();
    }

    /// <summary>
    /// Best element 10 and a board in progress with a one in columns 2 and 4, the queue holding
    /// two ones, and no best score yet, so each merge is a new best that is saved at once.
    /// </summary>
    private void PrepareReturningPlayer()
    {
        PrepareReturningPrefs(sound: 0);
        var snapshot = new Snapshot { first = 1, second = 1, min = 1, max = 6, score = 0, level = 1 };
        for (var i = 0; i < 35; i++)
        {
            var (col, row) = (i / 7, i % 7);
            snapshot.data.Add(new SquareData(col, row, row == 0 && col is 2 or 4 ? 1 : 0));
        }
        var data = new Data { coins = 500, level = 10, highScore = 0, snapshot = snapshot, backgrounds = [0], background = 0 };
        File.WriteAllBytes(Path.Combine(DataDir, SaveFile.FileName), SaveFile.Write(data));
    }

    private static bool Shows(string png, GameScreen screen, (int R, int G, int B) accent) =>
        GameScreen.Near(GameScreen.ColourAt(png, screen.CanvasOnScreen(Accent)), accent);

    private static bool Shoot(GameScreen screen, string png, Func<string, bool> condition)
    {
        screen.Shoot(png);
        return condition(png);
    }

    private static void Click(GameScreen screen, (int X, int Y) p) => screen.Click(p);
}
