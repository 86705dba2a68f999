using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Vorkana.Desktop;
using Vorkana.Game;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;

namespace Vorkana.Tests.Window;

/// <summary>
/// A second game started on the folder of a game in play, as a double click in a desktop menu
/// does: it shows a small notice instead of playing, and the first game plays on and keeps all.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class FolderInUseWindowTests : WindowTest
{
    private readonly (int R, int G, int B) empty = EmptyCell;

    public FolderInUseWindowTests(XvfbServer x)
        : base(x, "in-use")
    {
    }

    [Theory]
    [InlineData(Build.Managed, "Return")]
    [InlineData(Build.Managed, "click")]
    [InlineData(Build.Native, "Escape")]
    public void A_second_game_on_the_folder_shows_a_notice_exits_with_status_4_and_the_first_plays_on_and_keeps_its_progress(Build build, string dismiss)
    {
        var accept = Accept().Centre;
        using var first = GameProcess.Start(build, x.Display, "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, first, Patience);
        var shot = Path.Combine(Work, "first.png");
        Waits.Until(() =>
        {
            screen.Shoot(shot);
            if (GameScreen.Near(GameScreen.ColourAt(shot, BelowCentre(screen, 2, 0)), empty))
            {
                return true;
            }
            screen.Tap(screen.CanvasOnScreen(accept));
            return false;
        }, Patience, $"the first game never showed its empty board (see {shot}):\n{first.Output}");
        // The first game opens its input a moment after the board is built.
        first.WaitFor(GameProcess.BoardInputOpen, Patience, "the first game never opened its board");
        Key("3");
        WaitFor(screen, shot, s => !GameScreen.Near(GameScreen.ColourAt(s, BelowCentre(screen, 2, 0)), empty),
            $"the key 3 dropped no tile into the middle column (see {shot}):\n{first.Output}");

        var hydrogen = GameScreen.ColourAt(shot, BelowCentre(screen, 2, 0));
        // Held still while the second game runs, so whatever changes in the folder is the second's doing.
        first.Signal("STOP");
        var before = DataFolderLockTests.Listing(DataDir);
        using (var second = GameProcess.Start(build, x.Display, "--seed", "2", "--data-dir", DataDir))
        {
            var notice = NoticeOf(second);
            var button = FolderInUseWindow.Button;
            var y = notice.Y + (int)(button.Y + button.Height / 2);
            (int X, int Y) At(float dx) => (notice.X + (int)dx, y);
            var face = Rgb(FolderInUseWindow.ButtonFace);
            var ground = Rgb(FolderInUseWindow.Background);
            var noticeShot = Path.Combine(Work, "notice.png");
            // Along the button's middle: the ground, the face at both ends clear of the label, the ground again.
            WaitFor(screen, noticeShot, s =>
                GameScreen.Near(GameScreen.ColourAt(s, At(button.X - 12)), ground)
                && GameScreen.Near(GameScreen.ColourAt(s, At(button.X + 16)), face)
                && GameScreen.Near(GameScreen.ColourAt(s, At(button.X + button.Width - 16)), face)
                && GameScreen.Near(GameScreen.ColourAt(s, At(button.X + button.Width + 12)), ground)
                && Ink(s, notice.X + 20, notice.Y + 20, FolderInUseWindow.Width - 40, 40) > 0.02,
                $"the second game showed no notice with its text and OK button (see {noticeShot}):\n{second.Output}");
            Assert.False(second.HasExited, second.Output);
            // Keys go to the window under the pointer: the key waits till the pointer is there.
            Tool.Run(x.Display, TimeSpan.FromSeconds(5), "xdotool", "mousemove", "--sync", Str(notice.X + 20), Str(notice.Y + 20));
            if (dismiss == "click")
            {
                var centre = (notice.X + (int)(button.X + button.Width / 2), y);
                screen.Tap(centre);
            }
            else
            {
                // The notice closes on its first key, so a repeat only comes while it is still up.
                KeyUntil(dismiss, () => second.HasExited, $"the notice is still up after {dismiss}:\n{second.Output}");
            }
            Assert.True(second.WaitForExit(Patience), $"the notice is still up after {dismiss}:\n{second.Output}");
            Assert.True(second.ExitCode == Program.ExitFolderInUse, $"status {second.ExitCode}:\n{second.Output}");
            Assert.Contains("already running with this data folder", second.Output);
        }
        Assert.Equal(before, DataFolderLockTests.Listing(DataDir));
        first.Signal("CONT");

        // The first game plays on: a second hydrogen onto the first merges (the tutorial asks for just that), then Ctrl+Q saves it.
        screen.MoveTo(screen.CanvasOnScreen(new Vector2(-520, 940)));
        // The notice may have taken the focus and left the pause's veil over the game: a key that does
        // nothing on the board takes it away, until the tile shows unveiled.
        KeyUntil("Up", () =>
        {
            screen.Shoot(shot);
            return GameScreen.Near(GameScreen.ColourAt(shot, BelowCentre(screen, 2, 0)), hydrogen);
        }, $"the first game's tile never showed again after the notice (see {shot}):\n{first.Output}");
        DropUntil(screen, shot, () => Key("3"), s => !GameScreen.Near(GameScreen.ColourAt(s, BelowCentre(screen, 2, 0)), hydrogen),
            $"after the notice the key 3 merged nothing in the first game (see {shot}):\n{first.Output}");
        // Quit once the merge has settled: a quit mid-turn keeps the board from before it.
        WaitStill(screen, shot, [.. Enumerable.Range(0, 7).Select(r => BelowCentre(screen, 2, r))],
            $"the middle column never came to rest after the merge (see {shot}):\n{first.Output}");
        KeyUntil("ctrl+q", () => first.HasExited, $"Ctrl+Q never ended the game:\n{first.Output}");
        Assert.True(first.WaitForExit(TimeSpan.FromSeconds(10)), $"still running 10 s after Ctrl+Q:\n{first.Output}");
        Assert.True(first.ExitCode == 0, $"exit status {first.ExitCode} after Ctrl+Q:\n{first.Output}");
        Data saved;
        using (var stream = File.OpenRead(Path.Combine(DataDir, SaveFile.FileName)))
        {
            saved = SaveFile.Read(stream);
        }
        var tiles = saved.snapshot.data.Where(static c => c.level != 0).Select(static c => $"({c.col},{c.row})={c.level}").ToList();
        Assert.True(saved.HasSavedGame && saved.level >= 2 && saved.snapshot.data.Any(static c => c.col == 2 && c.row == 0 && c.level >= 2),
            $"the save after Ctrl+Q holds best element {saved.level} and tiles [{string.Join(" ", tiles)}], not the merge played after the notice\n{first.Output}");
        Passed();
    }

    /// <summary>Where the second game's window is, once it shows; fails with its output should it exit first.</summary>
    private (int X, int Y) NoticeOf(GameProcess game)
    {
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            Assert.False(game.HasExited, $"the second game exited with status {(game.HasExited ? game.ExitCode : 0)} before showing a window:\n{game.Output}");
            try
            {
                var ids = Tool.Run(x.Display, TimeSpan.FromSeconds(5), "xdotool", "search", "--onlyvisible", "--pid", Str(game.Id))
                    .Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (ids.Length > 0)
                {
                    var shell = Tool.Run(x.Display, TimeSpan.FromSeconds(5), "xdotool", "getwindowgeometry", "--shell", ids[0].Trim());
                    int Get(string key) => int.Parse(Regex.Match(shell, $"^{key}=(-?\\d+)", RegexOptions.Multiline).Groups[1].Value, CultureInfo.InvariantCulture);
                    return (Get("X"), Get("Y"));
                }
            }
            catch (InvalidOperationException)
            {
                // xdotool fails while no window matches yet.
            }
            Assert.True(DateTime.UtcNow < until, $"the second game showed no window within {Patience.TotalSeconds} s:\n{game.Output}");
            Thread.Sleep(200);
        }
    }

    /// <summary>The share of near-white pixels in a box of a screenshot: text drawn there.</summary>
    private static double Ink(string png, int x, int y, int width, int height)
    {
        var txt = Tool.Run(null, TimeSpan.FromSeconds(15), "convert", png, "-crop", $"{width}x{height}+{x}+{y}", "+repage",
            "-colorspace", "Gray", "-threshold", "80%", "-format", "%[fx:mean]", "info:");
        return double.Parse(txt.Trim(), CultureInfo.InvariantCulture);
    }

    private static (int R, int G, int B) Rgb(Raylib_cs.Color c) => (c.R, c.G, c.B);

}
