using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.Services;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>What a pause, a quit or a return to the menu keeps of a game, and what the next run offers from it.</summary>
public sealed class KeptGameTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorkana-kept-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string PlayLabel(TestGame g) => g.UI.menu.Find("Play/Text")!.GetComponent<LangText>()!.key;

    private static IGameServices Services(TestGame g) => g.Scene.Services.Get<IGameServices>();

    /// <summary>A fresh data folder for one run of a case.</summary>
    private string Folder(string name)
    {
        var path = Path.Combine(dir, name);
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
        return Directory.CreateDirectory(path).FullName;
    }

    /// <summary>
    /// Sets up a board and starts one move on it (every kind leaves tiles over a gap for a while);
    /// the board and score just before the move.
    /// </summary>
    private static (int[][] board, int score) StartMove(TestGame g, string move)
    {
        g.Data.Coins = 10000;
        switch (move)
        {
            case "a drop and its chain":
                // The 2 lands on the 2, their 3 meets two 3s, and the 7 falls into the gap.
                g.Place([3, 3], [2, 7]);
                g.Queue.next[0] = 2;
                return Then(() => g.Tap(0));
            case "a hammer":
                g.Place([5], [6], [7]);
                g.Data.Booster("Hammer");
                return Then(() => g.Tap(0, 0));
            case "a swap":
                // The 5 goes under the other 5; they merge and the column above falls.
                g.Place([3, 9, 5], [5], [8]);
                g.Data.Booster("Swipe");
                g.Tap(0, 0);
                return Then(() => g.Tap(2, 0));
            case "the removal of low tiles":
                g.Place([1, 8, 9, 1, 2], [2, 5, 0, 3]);
                g.Data.Level = 13;
                g.UI.OpenPopup("UnlockTile");
                g.UI.ClosePopup("UnlockTile");
                g.Host.Run(0.4f);
                Assert.True(g.UI.IsShowing("RemoveTile"));
                return Then(() => g.UI.ClosePopup("RemoveTile"));
            default:
                throw new ArgumentException(move);
        }

        (int[][], int) Then(Action start)
        {
            var before = (g.Levels(), g.Data.Score);
            start();
            return before;
        }
    }

    public static TheoryData<string> Moves() => ["a drop and its chain", "a hammer", "a swap", "the removal of low tiles"];

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_pause_at_any_frame_of_a_move_keeps_the_last_still_board(string move)
    {
        var failures = new List<string>();
        var busy = true;
        for (var frame = 0; busy; frame++)
        {
            Assert.True(frame < 600, "the move never ended");
            var folder = Folder("case");
            int[][] kept;
            int score;
            using (var g = new TestGame(bestLevel: 30, dataDir: folder))
            {
                var (before, scoreBefore) = StartMove(g, move);
                g.Step(frame);
                busy = g.Game.BoardBusy;
                (kept, score) = busy ? (before, scoreBefore) : (g.Levels(), g.Data.Score);
                // Paused, then closed while in the background: no quit moment runs.
                g.Host.Pause(true);
            }
            using var again = new TestGame(dataDir: folder, play: false);
            Assert.Equal("_continue", PlayLabel(again));
            again.UI.Play();
            again.Step();
            var problem = Format(kept) != Format(again.Levels()) ? $"came back as {Format(again.Levels())}, not {Format(kept)}"
                : again.Data.Score != score ? $"came back with score {again.Data.Score}, not {score}"
                : Floating(again);
            if (problem is null)
            {
                // And it plays on: a drop settles on the board that came back.
                again.Queue.next[0] = 40;
                again.Tap(4);
                again.Settle();
                problem = Floating(again);
            }
            if (problem is not null)
            {
                failures.Add($"paused {frame} frames into {move}{(busy ? " (board moving)" : "")}: {problem}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(8)));
    }

    private static string Format(int[][] rows) => string.Join(" / ", rows.Select(r => string.Join(",", r)));

    /// <summary>The first tile over a gap, or null.</summary>
    private static string? Floating(TestGame g)
    {
        for (var c = 0; c < g.Board.maxCols; c++)
        {
            for (var r = 1; r < g.Board.maxRows; r++)
            {
                if (g.Board.GetItem(c, r) is { } tile && g.Board.GetItem(c, r - 1) is null)
                {
                    return $"tile {tile.level} at ({c}, {r}) floats";
                }
            }
        }
        return null;
    }

    /// <summary>A kept game past oxygen comes back without showing its unlock again, and still unlocks the next element.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_continued_game_past_oxygen_shows_no_unlock_until_a_new_element(bool nextRun)
    {
        var folder = Folder("continued");
        var g = new TestGame(bestLevel: 30, dataDir: folder);
        try
        {
            g.Place([12, 3]);
            g.Data.Level = 12;
            g.Queue.next[0] = 7;
            g.Tap(4);
            g.Settle();
            Assert.Empty(g.UI.openedPopups);
            g.UI.Exit();
            if (nextRun)
            {
                g.Dispose();
                g = new TestGame(dataDir: folder, play: false);
            }
            g.Sound.Played.Clear();
            g.UI.Play();
            g.Host.Run(1.5f);
            Assert.Equal(12, g.Data.Level);
            Assert.Equal([12, 3, 0, 0, 7], g.Levels()[0]);
            Assert.Empty(g.UI.openedPopups);
            Assert.DoesNotContain("Unlock", g.Sound.Played);
            Assert.False(g.Game.dragBlocked);

            g.Queue.next[0] = 12;
            g.Tap(0);
            g.Settle();
            g.Host.Run(0.5f);
            Assert.True(g.UI.IsShowing("UnlockTile"));
            Assert.Equal(13, g.UI.GetPopUp("UnlockTile")!.Find("Content/Item 2")!.GetComponent<ItemUI>()!.level);
        }
        finally
        {
            g.Dispose();
        }
    }

    [Fact]
    public void A_new_game_left_before_its_first_drop_is_not_offered_to_continue()
    {
        var folder = Folder("left");
        using (var g = new TestGame(bestLevel: 9, dataDir: folder))
        {
            Assert.Equal(State.GAME, g.UI.state);
            Assert.Empty(g.Game.items);
            g.UI.Exit();
            Assert.Equal("_play", PlayLabel(g));
            Assert.False(g.UI.menu.Child("Restart")!.ActiveSelf);
            g.Host.Quit();
        }
        using var again = new TestGame(dataDir: folder, play: false);
        Assert.Equal("_play", PlayLabel(again));
        Assert.False(again.UI.menu.Child("Restart")!.ActiveSelf);
    }

    /// <summary>Every cell full but the top of column 0, with no two equal neighbours; <paramref name="under"/> under that cell when given.</summary>
    private static void NearlyFull(TestGame g, int under = 0)
    {
        for (var c = 0; c < 5; c++)
        {
            for (var r = 0; r < (c == 0 ? 6 : 7); r++)
            {
                g.PlaceTile(c, r, c == 0 && r == 5 && under != 0 ? under : 20 + (c + r) % 2 + 2 * (c % 2));
            }
        }
    }

    [Theory]
    [InlineData("quit with the popup open")]
    [InlineData("closed with the popup open, no quit")]
    [InlineData("saved lost by an earlier version")]
    public void A_lost_game_is_not_offered_again(string how)
    {
        var folder = Folder("lost");
        using (var g = new TestGame(bestLevel: 30, dataDir: folder))
        {
            NearlyFull(g);
            // Its one move fills the last cell, and the tile after it fits nowhere.
            (g.Queue.next[0], g.Queue.next[1]) = (9, 10);
            if (how == "saved lost by an earlier version")
            {
                g.Tap(0);
                g.Settle();
                g.Data.SaveGame(new Snapshot(false));
            }
            else
            {
                g.UI.Exit();
            }
            g.Host.Quit();
        }
        if (how != "saved lost by an earlier version")
        {
            using var continued = new TestGame(dataDir: folder, play: false);
            Assert.Equal("_continue", PlayLabel(continued));
            continued.UI.Play();
            continued.Step();
            Assert.Equal([9, 10], continued.Queue.next);
            continued.Tap(0);
            continued.Settle();
            Assert.True(continued.UI.IsShowing("NoMoves"));
            if (how == "quit with the popup open")
            {
                continued.Host.Quit();
            }
        }
        using var next = new TestGame(dataDir: folder, play: false);
        Assert.Equal("_play", PlayLabel(next));
        Assert.False(next.UI.menu.Child("Restart")!.ActiveSelf);
        next.UI.Play();
        next.Host.Run(1f);
        Assert.Empty(next.Game.items);
    }

    [Fact]
    public void The_leaderboard_keeps_the_best_score_shown_after_any_sequence_of_games()
    {
        var folder = Folder("board");
        using (var g = new TestGame(bestLevel: 30, dataDir: folder))
        {
            // A game that scores, is lost, and is started over from the lost popup.
            NearlyFull(g, under: 30);
            // The game already holds a higher element, so no unlock opens over the play.
            g.Data.Level = 35;
            (g.Queue.next[0], g.Queue.next[1]) = (30, 9);
            g.Tap(0);
            g.Settle();
            Assert.Equal(31, g.Data.Score);
            g.Queue.next[1] = 10;
            g.Tap(0);
            g.Settle();
            Assert.True(g.UI.IsShowing("NoMoves"));
            g.UI.Restart();
            g.Host.Run(1f);
            Assert.Equal(31, g.Data.data.highScore);
            Assert.Equal(31, Services(g).BestScore("score"));

            // A better game started over before it ends.
            g.Queue.Generate(0);
            g.Data.Level = 50;
            g.PlaceTile(1, 0, 40);
            g.Queue.next[0] = 40;
            g.Tap(1);
            g.Settle();
            g.UI.Restart();
            g.Host.Run(1f);
            Assert.Equal(41, g.Data.data.highScore);
            Assert.Equal(41, Services(g).BestScore("score"));

            // A lower game left for the menu does not lower it.
            g.Queue.Generate(0);
            g.PlaceTile(1, 0, 3);
            g.Queue.next[0] = 3;
            g.Tap(1);
            g.Settle();
            g.UI.Exit();
            Assert.Equal(41, Services(g).BestScore("score"));
            g.Host.Quit();
        }

        // A best the boards missed (an earlier version reported only saved games) is reported at sign-in.
        var older = Folder("older");
        var boards = new LocalGameServices(older, new Log(static (_, _) => { }));
        boards.SignIn();
        boards.ReportScore("score", 7);
        new SaveFile(older, new Log(static (_, _) => { })).Save(new Data { coins = 300, highScore = 155, level = 9, backgrounds = [0] });
        using var started = new TestGame(dataDir: older, play: false);
        Assert.Equal(155, started.Data.data.highScore);
        Assert.Equal(155, Services(started).BestScore("score"));
    }
}
