/*
 * Runs the built-in player through whole games and replays single awkward moments on a TestGame,
 * checking that the board, popups, input and save stay consistent. The session tests work in one
 * temporary directory per test case; a test that runs two sessions empties it in between, so the
 * second does not start from what the first saved. The staged tests set tiles, level and queue by
 * hand, then click or tap at a chosen frame. Both kinds reach the game through static instances
 * such as DataManager.THIS, so a test works with one game at a time.
 */
using Vorkana.Game;
using Vorkana.Game.Core;
using Vorkana.Game.Progress;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>The built-in player on whole games, and the faults its runs turned up.</summary>
public sealed class SoakTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets a directory of its
    /// own and leaves no save for the next.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vorkana-soak-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// One seed feeds both the session and the player. A restless run adds boosters and popups and
    /// raises the frame limit to 0.1 seconds. FirstDay is a constant, so a run does not depend on
    /// the day the tests are started.
    /// </summary>
    private AutoPlaySessionOptions Options(int seed, bool restless) => new()
    {
        DataDirectory = dir,
        Seed = seed,
        Player = new AutoPlayerOptions { Seed = seed, Boosters = restless, Popups = restless, ChaosRate = 0.02f },
        MaxFrame = restless ? 0.1f : GameHost.FrameTime,
        RelaunchEvery = 3,
        FirstDay = new DateTime(2025, 3, 3),
    };

    [Theory]
    [InlineData(1, false, 4)]
    [InlineData(2, true, 8)]
    public void Whole_games_end_with_no_fault_found(int seed, bool restless, int games)
    {
        var report = new AutoPlaySession(Options(seed, restless), new AutoPlayAudit()).Run(games);
        Assert.True(report.Faults == 0, string.Join("\n", report.FaultNotes));
        Assert.Equal(games, report.Games);
        // A run without faults proves little if it hardly played, so these floors demand real
        // play: 4 games need more than 80 moves, 8 games more than 160.
        Assert.True(report.Moves > games * 20, $"only {report.Moves} moves in {games} games");
        Assert.True(report.BestElement >= 8, $"the player never got past element {report.BestElement}");
        Assert.True(report.Saves > 0);
        Assert.True(report.Launches >= games / 3);
    }

    /// <summary>
    /// The soak's player, short: keys and quick pairs, taps anywhere and lost focus at any frame,
    /// with every frame checked for an unusable screen, taps through popups, popups or rewards
    /// twice, coins through hidden buttons and boards saved mid-move.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Restless_games_at_any_frame_end_with_no_fault_found(int seed)
    {
        var report = new AutoPlaySession(Options(seed, restless: true) with
        {
            Player = AutoPlayerOptions.Restless(seed, chaosRate: 0.03f),
            RelaunchEvery = 10,
        }, new AutoPlayAudit()).Run(30);
        Assert.True(report.Faults == 0, string.Join("\n", report.FaultKinds.Concat(report.FaultNotes)));
        Assert.Equal(30, report.Games);
        Assert.True(report.BestElement >= 8, $"the player never got past element {report.BestElement}");
    }

    [Fact]
    public void The_same_seed_plays_the_same_games()
    {
        var options = Options(5, restless: true) with { Player = AutoPlayerOptions.Restless(5, chaosRate: 0.03f) };
        var first = new AutoPlaySession(options, new AutoPlayAudit()).Run(2);
        // Without an empty directory the second run would start from what the first saved, and the
        // figures could differ in spite of the same seed.
        Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        var second = new AutoPlaySession(options, new AutoPlayAudit()).Run(2);
        Assert.Equal((first.Moves, first.MeanScore, first.BestElement, first.Frames), (second.Moves, second.MeanScore, second.BestElement, second.Frames));
    }

    /// <summary>The audit handed in watches the run: a balance broken at one turn is a fault of its kind, where the game alone finds none.</summary>
    [Fact]
    public void A_broken_balance_mid_run_is_found_by_the_audit_and_not_without_it()
    {
        var options = Options(6, restless: false) with { RelaunchEvery = 0 };
        var audited = new AutoPlaySession(options, new Breaking(new AutoPlayAudit(), atTurn: 40)).Run(1);
        // The space after the 1 matters: it keeps a kind that reads 12 or 15 there from passing
        // for a single fault.
        Assert.Contains(audited.FaultKinds, k => k.StartsWith("board: 1 ", StringComparison.Ordinal));
        Assert.Contains(audited.FaultNotes, n => n.Contains("the balance is -5", StringComparison.Ordinal));
        Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        // The balance is disturbed at the same turn, but with no inner checker nobody looks before
        // it is put back.
        var alone = new AutoPlaySession(options, new Breaking(null, atTurn: 40)).Run(1);
        Assert.True(alone.Faults == 0, string.Join("\n", alone.FaultNotes));
        Assert.Equal(audited.Games, alone.Games);
    }

    /// <summary>Shows the checker it wraps a balance below zero at one settled turn.</summary>
    private sealed class Breaking(IAutoPlayChecker? inner, int atTurn) : IAutoPlayChecker
    {
        /// <summary>
        /// Counts settled turns over the whole run, across games, and is raised before the
        /// comparison, so atTurn 40 means the fortieth.
        /// </summary>
        private int turns;

        /// <summary>
        /// Every call but TurnSettled goes straight to the wrapped checker, and does nothing when
        /// there is none.
        /// </summary>
        public void Launched(GameHost host, Action<string, string> report) => inner?.Launched(host, report);

        public void BeforeFrame() => inner?.BeforeFrame();

        public void AfterFrame() => inner?.AfterFrame();

        public void TurnSettled(int game)
        {
            if (++turns != atTurn)
            {
                inner?.TurnSettled(game);
                return;
            }
            // Put back before the next frame, so the game never sees it.
            var coins = DataManager.THIS.data.coins;
            DataManager.THIS.data.coins = -5;
            inner?.TurnSettled(game);
            DataManager.THIS.data.coins = coins;
        }

        public void SaveReplacing(string temp) => inner?.SaveReplacing(temp);

        public void Quit() => inner?.Quit();

        public void Relaunched(Data saved, Data loaded) => inner?.Relaunched(saved, loaded);
    }

    /// <summary>
    /// Each row pairs a phrase the check must report with the one change that causes it. The
    /// changes run on a board with only a 1 and a 2 in the two left columns, so a tile at column 3,
    /// row 1 has nothing under it. PlaceTile already lists its tile, which is why one Remove leaves
    /// it unlisted and one Add lists it twice.
    /// </summary>
    public static TheoryData<string, Action<TestGame>> Broken => new()
    {
        { "floats over the gap", g => g.PlaceTile(3, 1, 4) },
        { "destroyed tile", g => g.PlaceTile(2, 0, 2).Owner.Destroy() },
        { "has no cell", g => g.PlaceTile(2, 0, 2).square = null },
        { "not in the tile list", g => g.Game.items.Remove(g.PlaceTile(2, 0, 2)) },
        { "listed twice", g => g.Game.items.Add(g.PlaceTile(2, 0, 2)) },
        { "has level 0", g => g.PlaceTile(2, 0, 2).level = 0 },
        { "the balance is -5", g => g.Data.data.coins = -5 },
        { "the queue holds level 0", g => g.Queue.next[1] = 0 },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void The_board_check_names_what_is_broken(string because, Action<TestGame> breakIt)
    {
        using var g = new TestGame(bestLevel: 10);
        g.Place([1, 2]);
        // The board must pass before it is broken, or the phrase below could come from something
        // else.
        Assert.Null(GameAudit.Board());
        breakIt(g);
        Assert.Contains(because, GameAudit.Board());
    }

    [Fact]
    public void The_save_check_refuses_a_file_the_game_did_not_write_whole()
    {
        using var g = new TestGame(bestLevel: 10);
        var path = Path.Combine(g.DataDir, SaveFile.FileName);
        g.Data.SaveData();
        Assert.Null(GameAudit.SavedMatches(path, g.Data.data));
        var bytes = File.ReadAllBytes(path);
        // One missing byte at the end is enough for a refusal, so a write cut short is not taken
        // for a save.
        Assert.StartsWith("refused", GameAudit.SaveBytes(bytes[..^1], out _));
        g.Data.data.coins++;
        Assert.Contains("the save file holds coins", GameAudit.SavedMatches(path, g.Data.data));
    }

    /// <summary>Closes whatever popup shows with its own button, half a second after it opened, until none is left.</summary>
    private static void AnswerPopups(TestGame g, float seconds)
    {
        // Counts frames in a row on which the top popup is showing and has grown to nearly full
        // size; any other frame sets it back to 0. The click comes at 31, just over half a second
        // at 60 frames a second.
        var shown = 0;
        for (var i = 0; i < seconds * 60; i++)
        {
            var top = g.UI.openedPopups.LastOrDefault();
            shown = top is not null && g.UI.IsShowing(top.Name) && top.LocalScale.X > 0.99f ? shown + 1 : 0;
            if (shown > 30)
            {
                var button = top!.Name switch { "UnlockTile" => "Content/Claim", "RemoveTile" => "Content/OK", _ => "Close" };
                top.Find(button)!.GetComponent<Vorkana.Game.Platform.UiButton>()!.Click();
                shown = 0;
            }
            g.Step();
        }
    }

    [Fact]
    public void A_chain_that_unlocks_two_elements_at_once_leaves_no_window_behind()
    {
        using var g = new TestGame(bestLevel: 30);
        g.Place([14, 13, 1, 2, 3]);
        // With 13 as the highest level so far, the 14 and the 15 of this chain both count as new.
        g.Data.Level = 13;
        g.Queue.next[0] = 13;
        // Dropped on the 13, it makes 14, which meets the other 14: two new elements in one turn.
        g.Tap(1);
        AnswerPopups(g, 10f);
        Assert.Empty(g.UI.openedPopups);
        Assert.False(g.Game.dragBlocked, "the board takes no input with no window open");
        // The two merges leave the 15; the 1, 2 and 3 were taken by the removal that follows the
        // unlocks.
        Assert.Equal([0, 15, 0, 0, 0], g.Levels()[0]);
        BoardChecks.AssertConsistent(g);
        var moves = g.Game.Moves;
        g.Tap(4);
        g.Settle();
        Assert.Equal(moves + 1, g.Game.Moves);
    }

    [Fact]
    public void No_tile_drops_between_closing_an_unlock_and_the_end_of_the_tile_removal_it_brings()
    {
        using var g = new TestGame(bestLevel: 30);
        g.Place([1, 8, 9, 2, 3]);
        g.Data.Level = 14;
        g.UI.OpenPopup("UnlockTile");
        g.Host.Run(0.3f);
        var moves = g.Game.Moves;
        g.UI.GetPopUp("UnlockTile")!.Find("Content/Claim")!.GetComponent<Vorkana.Game.Platform.UiButton>()!.Click();
        // A quick player taps right after each close.
        for (var i = 0; i < 120 && !g.UI.IsShowing("RemoveTile"); i++)
        {
            // Each tap runs two frames, one for the press and one for the release, so the 120
            // tries cover 240 frames, or 4 seconds.
            g.Tap(4);
        }
        Assert.True(g.UI.IsShowing("RemoveTile"));
        g.Host.Run(0.3f);
        g.UI.GetPopUp("RemoveTile")!.Find("Content/OK")!.GetComponent<Vorkana.Game.Platform.UiButton>()!.Click();
        while (g.Game.BoardBusy)
        {
            g.Tap(4);
        }
        Assert.Equal(moves, g.Game.Moves);
        g.Settle();
        BoardChecks.AssertConsistent(g);
        // At level 14 the removal takes the 1 and the 2 and leaves the 3, and none of the taps
        // added a tile.
        Assert.Equal([0, 8, 9, 0, 3], g.Levels()[0]);
    }

    /// <summary>
    /// Calls the button directly instead of pressing a point on the screen, so it also reaches a
    /// popup that is already closing. A wrong popup or button name ends in a null reference, not in
    /// a click that does nothing.
    /// </summary>
    private static void Click(TestGame g, string popup, string button) =>
        g.UI.GetPopUp(popup)!.Find(button)!.GetComponent<Vorkana.Game.Platform.UiButton>()!.Click();

    /// <summary>A drop that merges twice: two 3s fall together into a 4, which meets the 4 beside it.</summary>
    private static void StartChain(TestGame g)
    {
        g.Place([4, 3]);
        g.Queue.next[0] = 3;
        g.Tap(1);
        // Three frames leave the turn unfinished, and the tests that call this rely on the board
        // still moving.
        g.Step(3);
        Assert.True(g.Game.Settling);
    }

    [Fact]
    public void Closing_a_window_while_the_board_settles_leaves_the_input_closed_until_it_is_still()
    {
        using var g = new TestGame(bestLevel: 10);
        StartChain(g);
        g.UI.OpenPopup("Store");
        g.Step(12);
        Click(g, "Store", "Close");
        var moves = g.Game.Moves;
        while (g.Game.Settling)
        {
            g.Tap(4);
        }
        Assert.Equal(moves, g.Game.Moves);
        g.Settle();
        BoardChecks.AssertConsistent(g);
        // 3 and 3 make 4, which joins the 4 beside it to make 5; a tap that got through would have
        // left another tile.
        Assert.Equal([0, 5, 0, 0, 0], g.Levels()[0]);
        g.Tap(4);
        Assert.Equal(moves + 1, g.Game.Moves);
    }

    [Fact]
    public void Leaving_in_the_middle_of_a_chain_keeps_the_board_from_before_that_drop()
    {
        using var g = new TestGame(bestLevel: 10);
        StartChain(g);
        g.UI.Exit();
        g.Host.Run(0.5f);
        g.UI.Play();
        g.Step();
        // The half-merged board is not kept: the 4 and the 3 are back and the dropped 3 heads the
        // queue again, so the turn is undone as a whole.
        Assert.Equal([4, 3, 0, 0, 0], g.Levels()[0]);
        Assert.Equal(3, g.Queue.next[0]);
        BoardChecks.AssertConsistent(g);
    }

    [Fact]
    public void Leaving_while_the_low_tiles_leave_keeps_a_board_that_stands()
    {
        // Whichever frame of the removal the player leaves on, the board that comes back stands.
        for (var frames = 30; frames <= 50; frames++)
        {
            using var g = new TestGame(bestLevel: 30);
            // The 9 rests on the 1 and the 2 on the 8, so taking the low tiles opens a gap the 9
            // has to fall into; a board kept from between the two steps would show a floating
            // tile.
            g.Place([1, 8], [9, 2]);
            g.Queue.next[0] = 5;
            g.Tap(4);
            g.Settle();
            g.Data.Level = 14;
            g.UI.OpenPopup("RemoveTile");
            g.Host.Run(0.3f);
            Click(g, "RemoveTile", "Content/OK");
            g.Step(frames);
            g.UI.Exit();
            g.Host.Run(0.5f);
            g.UI.Play();
            g.Step();
            BoardChecks.AssertConsistent(g);
        }
    }

    [Fact]
    public void Going_home_before_the_start_choice_opens_shows_no_choice_over_the_menu()
    {
        using var g = new TestGame(bestLevel: 10);
        g.UI.Restart();
        g.Host.Run(0.3f);
        g.UI.Exit();
        // Long enough for a start choice still due from the restart to open over the menu.
        g.Host.Run(2f);
        Assert.Equal(State.MENU, g.UI.state);
        Assert.Empty(g.UI.openedPopups);
    }

    [Fact]
    public void A_second_tap_on_a_closing_unlock_pays_its_reward_once()
    {
        using var g = new TestGame(bestLevel: 10);
        g.Data.Level = 9;
        g.UI.OpenPopup("UnlockTile");
        g.Host.Run(0.3f);
        var coins = g.Data.Coins;
        Click(g, "UnlockTile", "Content/Claim");
        g.Step();
        Click(g, "UnlockTile", "Content/Claim");
        g.Host.Run(2f);
        // The reward for level 9 is the price listed under _f, and the balance may rise by it only
        // once.
        Assert.Equal(coins + g.Data.GetProductPrice("_f"), g.Data.Coins);
    }

    [Fact]
    public void An_unlock_waits_for_the_hammer_to_finish_and_one_from_a_game_left_behind_never_shows()
    {
        using var g = new TestGame(bestLevel: 30);
        g.Data.Coins = 1000;
        g.Place([9, 2, 3]);
        g.Data.Booster("Hammer");
        g.Tap(1);
        Assert.True(g.Game.BoardBusy);
        // Raised while the hammer is still at work, so the unlock has to wait; the loop checks
        // each frame until the board is free.
        g.Data.Level = 10;
        for (var i = 0; g.Game.BoardBusy; i++)
        {
            Assert.False(g.UI.IsShowing("UnlockTile"), $"the unlock opened over a busy board at frame {i}");
            g.Step();
        }
        g.Host.Run(0.5f);
        Assert.True(g.UI.IsShowing("UnlockTile"));
        Click(g, "UnlockTile", "Content/Claim");
        g.Host.Run(0.5f);

        // An unlock still waiting for its turn to end when the player starts over stays with that game.
        StartChain(g);
        g.Data.Level = 11;
        g.UI.Restart();
        g.Host.Run(1f);
        if (g.UI.IsShowing("Start"))
        {
            g.Queue.Generate(0);
        }
        g.Host.Run(2f);
        Assert.DoesNotContain(g.UI.openedPopups, p => p.Name is "UnlockTile" or "RemoveTile");
        Assert.False(g.Game.dragBlocked);
    }

    [Fact]
    public void A_swap_whose_first_tile_was_taken_away_starts_its_pick_again()
    {
        using var g = new TestGame(bestLevel: 30);
        g.Data.Coins = 1000;
        g.Place([9, 2, 7]);
        g.Data.Booster("Swipe");
        g.Tap(1);
        Assert.Single(g.Game.swipeSquares);
        // The low tiles' removal after an unlock can take the picked tile.
        g.Board.GetItem(1, 0)!.DestroyItem();
        g.Tap(2);
        Assert.DoesNotContain(g.Logged, l => l.StartsWith("Error"));
        // The tap on column 2 counts as a first pick, not as the second half of a swap with an
        // empty cell.
        Assert.Equal(g.Board.GetSquare(2, 0), Assert.Single(g.Game.swipeSquares));
        g.Tap(0);
        g.Settle();
        Assert.Equal([7, 0, 9, 0, 0], g.Levels()[0]);
        BoardChecks.AssertConsistent(g);
    }

    [Fact]
    public void A_tap_during_a_hammer_drops_nothing()
    {
        using var g = new TestGame(bestLevel: 30);
        g.Data.Coins = 1000;
        g.Place([9, 2, 7]);
        g.Data.Booster("Hammer");
        g.Tap(1);
        var moves = g.Game.Moves;
        // Follows the hammer's own tap at once, while its work is still going on.
        g.Tap(4);
        Assert.Equal(moves, g.Game.Moves);
        g.Settle();
        Assert.Equal([9, 0, 7, 0, 0], g.Levels()[0]);
        BoardChecks.AssertConsistent(g);
    }

    [Fact]
    public void A_swap_chosen_just_before_an_unlock_opens_settles_before_the_unlock_and_its_removal()
    {
        using var g = new TestGame(bestLevel: 30);
        g.Data.Coins = 1000;
        g.Place([20, 1, 21, 2]);
        g.Queue.next[0] = 5;
        g.Tap(4);
        g.Settle();
        // The new element's window waits a moment after the turn; a quick player picks a swap in it.
        g.Data.Level = 13;
        g.Step();
        g.Data.Booster("Swipe");
        g.Tap(0);
        g.Tap(2);
        for (var i = 0; i < 20 * 60; i++)
        {
            Assert.False(g.Game.BoardBusy && g.UI.IsShowing("UnlockTile"), $"the unlock opened over a moving board at frame {i}");
            var top = g.UI.openedPopups.LastOrDefault();
            if (top is not null && g.UI.IsShowing(top.Name) && top.LocalScale.X > 0.99f)
            {
                Click(g, top.Name, top.Name == "UnlockTile" ? "Content/Claim" : "Content/OK");
            }
            g.Step();
        }
        Assert.Empty(g.UI.openedPopups);
        BoardChecks.AssertConsistent(g);
        // The swap exchanged the 20 and the 21, then the removal at level 13 took the 1 alone; the
        // 2 stays, and the 5 is the tile dropped at the start.
        Assert.Equal([21, 0, 20, 2, 5], g.Levels()[0]);
    }

    [Theory]
    [InlineData(3, 1000)]
    [InlineData(0, 0)]
    public void A_skin_bought_or_chosen_is_in_the_save_at_once(int skin, int price)
    {
        using var g = new TestGame(bestLevel: 10, play: false);
        g.Data.Coins = 5000;
        g.UI.ActivateBackground(5);
        g.UI.ActivateBackground(skin);
        // Read with no frame run since the choice, so the save has to be written within
        // ActivateBackground itself.
        var saved = SaveFile.Read(new MemoryStream(File.ReadAllBytes(Path.Combine(g.DataDir, SaveFile.FileName))));
        // Skin 5 costs 2000 and skin 3 costs 1000, which leaves 2250; going back to skin 0 costs
        // nothing and leaves 3250.
        Assert.Equal((5250 - 2000 - price, skin), (saved.coins, saved.background));
        Assert.Equal(skin == 0 ? [0, 5] : [0, 5, skin], saved.backgrounds);
    }
}
