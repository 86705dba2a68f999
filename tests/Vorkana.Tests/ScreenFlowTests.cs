/*
 * Checks how the game moves between menu, board and popups, and what of a game survives leaving,
 * restarting and quitting. A test builds a TestGame, calls g.UI or fires an action string, lets
 * time pass with Step, Run or Settle, and then reads the state, the scene objects or the save
 * file. Whatever is asserted straight after a call has to happen inside that call; what is
 * animated or counted up is asserted after some time has run. PlayLabel and Saved are the shared
 * readers, one for the menu's main button, the other for the file on disk.
 */
using Vorkana.Game.Progress;
using Vorkana.Game.Services;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

public class ScreenFlowTests
{
    /// <summary>
    /// Reads the language key and not the shown text, so the checks for _play and _continue do not
    /// depend on the language the game runs in.
    /// </summary>
    private static string PlayLabel(TestGame g) => g.UI.menu.Find("Play/Text")!.GetComponent<LangText>()!.key;

    [Fact]
    public void The_first_run_shows_the_terms_and_accepting_them_starts_the_first_game()
    {
        using var g = new TestGame(play: false);
        Assert.True(g.UI.IsShowing("Terms"));
        Assert.False(g.UI.coins.ActiveSelf);
        Assert.False(g.UI.leaderboard.ActiveSelf);
        Assert.False(g.UI.menu.ActiveSelf);
        var saved = SaveFile.Read(File.OpenRead(Path.Combine(g.DataDir, SaveFile.FileName)));
        // The save file is on disk before the terms are accepted and already holds the starting
        // values: 250 coins, no high score, level 0.
        Assert.Equal((250, 0, 0), (saved.coins, saved.highScore, saved.level));
        Assert.Equal((1, 1), (g.Data.Prefs.GetInt("sfx"), g.Data.Prefs.GetInt("music")));

        g.UI.ClosePopup("Terms");
        // A new game needs about a second before it takes drops (the restart test below waits
        // 1.05), so the state is read only after 1.1.
        g.Host.Run(1.1f);
        Assert.Equal(State.GAME, g.UI.state);
        // 5 columns of 7 rows.
        Assert.Equal(35, g.Board.squares.Count);
        Assert.True(g.UI.tutorial.ActiveSelf);
        Assert.False(g.UI.bottomPanel.ActiveSelf);
        Assert.False(g.Game.dragBlocked);
    }

    [Fact]
    public void A_returning_player_comes_to_the_menu_with_coins_and_leaderboard()
    {
        using var g = new TestGame(bestLevel: 5, play: false);
        Assert.Equal(State.MENU, g.UI.state);
        Assert.True(g.UI.menu.ActiveSelf);
        Assert.True(g.UI.coins.ActiveSelf);
        Assert.True(g.UI.leaderboard.ActiveSelf);
        Assert.Equal("_play", PlayLabel(g));
        Assert.False(g.UI.menu.Child("Restart")!.ActiveSelf);
        Assert.Equal(5, g.UI.menuItem.level);
        // The cover is gone and nothing stands over the menu.
        Assert.False(g.UI.Owner.Child("Fade")!.ActiveSelf);
        Assert.False(g.UI.popUpBG.ActiveSelf);
        Assert.Empty(g.UI.openedPopups);
    }

    /// <summary>What waits for the game from outside (the window tests) waits for these lines, not for a guessed time.</summary>
    [Fact]
    public void The_menu_and_the_board_each_say_once_when_they_first_take_input()
    {
        // Compares the whole log line and counts it, so a line said twice shows up as 2 and fails,
        // which a plain Contains would let pass.
        static int Said(TestGame g, string what) => g.Logged.Count(l => l == "Info: input open: " + what);
        using var g = new TestGame(play: false);
        // On a first run the menu's line is already out while the terms are showing; the board's
        // must wait for the first game.
        Assert.Equal((1, 0), (Said(g, "menu"), Said(g, "board")));

        g.UI.ClosePopup("Terms");
        for (var frame = 0; Said(g, "board") == 0; frame++)
        {
            // Read before the step on purpose: if the board already took input at this point, the
            // line must be in the log once the step is over. The announcement may therefore lag
            // behind the opening by one step at most.
            var open = g.Game.TakesInput && g.UI.state == State.GAME;
            g.Step();
            Assert.False(open && Said(g, "board") == 0, $"the board took input at frame {frame} and said nothing");
            // Ends the loop with a failure when the line never comes; without the limit the test
            // would hang.
            Assert.True(frame < 600, "the first game never opened its board");
        }
        // Said, the board takes the drop at once.
        Assert.True(g.Game.TakesInput);
        g.Tap(2);
        g.Settle();
        Assert.Single(g.Game.items);

        // Leaving and coming back opens menu and board a second time. The counts must stay at one
        // each, because the lines mark the first opening only.
        g.UI.Exit();
        g.Host.Run(1f);
        g.UI.Play();
        g.Host.Run(2f);
        Assert.Equal((1, 1), (Said(g, "menu"), Said(g, "board")));
    }

    [Fact]
    public void A_game_left_in_the_middle_comes_back_exactly_in_the_next_run()
    {
        // One data directory serves both runs and is the only thing they share. The first game is
        // disposed before the second opens it, and the finally block deletes it even when an
        // assertion fails.
        var dir = Directory.CreateTempSubdirectory("vorkana-flow-").FullName;
        try
        {
            int[][] board;
            int score, level;
            List<int> queue;
            using (var g = new TestGame(seed: 3, bestLevel: 9, dataDir: dir))
            {
                g.Place([2, 5, 0, 7], [3]);
                g.Data.Score = 40;
                g.Data.Level = 7;
                g.Queue.next[0] = 4;
                // Taken before Exit, which empties the board. The queue is copied into a new list,
                // so later changes to g.Queue.next cannot alter what the second run is compared
                // with.
                board = g.Levels();
                (score, level, queue) = (g.Data.Score, g.Data.Level, [.. g.Queue.next]);
                g.UI.Exit();
                g.Host.Run(0.5f);
                Assert.Equal(State.MENU, g.UI.state);
                Assert.Empty(g.Board.squares);
                Assert.Equal("_continue", PlayLabel(g));
                Assert.True(g.UI.menu.Child("Restart")!.ActiveSelf);
                // Quits from the menu, when the board has no squares any more. The game stored
                // earlier has to survive this; if quitting stored the empty board instead, the
                // next run would have nothing to continue.
                g.Host.Quit();
            }
            // Another seed than the first run's 3, so an equal queue has to come from the save
            // file and not from drawing the same tiles again.
            using (var g = new TestGame(seed: 4, dataDir: dir, play: false))
            {
                Assert.Equal("_continue", PlayLabel(g));
                g.UI.Play();
                // A single step, so the board is compared as it was restored, before play can
                // change it.
                g.Step();
                Assert.Equal(board, g.Levels());
                Assert.Equal((score, level), (g.Data.Score, g.Data.Level));
                Assert.Equal(queue, g.Queue.next);
                Assert.Equal(State.GAME, g.UI.state);
                Assert.Empty(g.Game.snapshots);
                BoardChecks.AssertConsistent(g);
                // The score text counts up to its value over several frames, so it is read later
                // than the score itself.
                g.Host.Run(0.6f);
                Assert.Equal(score.ToString(), g.UI.scoreTexts[0].Text);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Quitting_saves_a_game_that_can_still_move_and_nothing_once_it_is_lost()
    {
        using var g = new TestGame(bestLevel: 9);
        // One tile on an otherwise free board leaves plenty of moves, so this game is worth
        // saving.
        g.PlaceTile(0, 0, 6);
        g.Host.Quit();
        Assert.True(Saved(g).HasSavedGame);

        using var lost = new TestGame(bestLevel: 9);
        for (var c = 0; c < 5; c++)
        {
            for (var r = 0; r < 7; r++)
            {
                // Fills the board so that no two neighbours are equal: (0,0) gets 20, (0,1) 21,
                // (1,0) 23 and (1,1) 22. Even columns hold only 20 and 21, odd ones only 22 and
                // 23, so equal levels never meet sideways, and the row term makes them alternate
                // upwards.
                lost.PlaceTile(c, r, 20 + (c + r) % 2 + 2 * (c % 2));
            }
        }
        // The tile to drop must not match the top of a column either, or it could still merge
        // there. 9 lies outside the 20 to 23 on the board.
        lost.Queue.next[0] = 9;
        // Opening this popup is what turns the state to LOSE, so the test needs no real last drop.
        lost.UI.OpenPopup("NoMoves");
        Assert.Equal(State.LOSE, lost.UI.state);
        lost.Host.Quit();
        Assert.False(Saved(lost).HasSavedGame);
    }

    /// <summary>
    /// Reads the file afresh and not g.Data, so the assertions speak of what was really written. It
    /// works while the game is still running and after it has quit.
    /// </summary>
    private static Data Saved(TestGame g)
    {
        using var f = File.OpenRead(Path.Combine(g.DataDir, SaveFile.FileName));
        return SaveFile.Read(f);
    }

    [Fact]
    public void Leaving_a_lost_board_drops_it_and_the_menu_offers_a_new_game()
    {
        using var g = new TestGame(bestLevel: 9);
        // Leaves once with a game that can go on, so that a saved game exists. The later loss then
        // has something to drop, and the final checks cannot pass just because nothing was ever
        // saved.
        g.PlaceTile(0, 0, 20);
        g.UI.Exit();
        Assert.Equal("_continue", PlayLabel(g));
        g.UI.Play();
        g.Host.Run(1f);
        for (var c = 0; c < 5; c++)
        {
            // Column 0 starts at row 1 because the 20 placed at (0,0) came back with Play. It is
            // also the value the pattern gives that cell, so the full board has no equal
            // neighbours.
            for (var r = c == 0 ? 1 : 0; r < 7; r++)
            {
                g.PlaceTile(c, r, 20 + (c + r) % 2 + 2 * (c % 2));
            }
        }
        g.Queue.next[0] = 9;
        g.UI.OpenPopup("NoMoves");
        g.UI.Exit();
        Assert.False(Saved(g).HasSavedGame);
        Assert.Equal("_play", PlayLabel(g));
        Assert.False(g.UI.menu.Child("Restart")!.ActiveSelf);
        Assert.False(g.UI.IsShowing("NoMoves"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Restart_starts_a_new_game_from_the_menu_or_from_play(bool fromMenu)
    {
        using var g = new TestGame(bestLevel: 2);
        g.PlaceTile(1, 0, 2);
        // The two cases start from different boards: in play a tile has to be cleared away, while
        // from the menu there are no squares left and all 35 have to be built again.
        if (fromMenu)
        {
            g.UI.Exit();
            Assert.Empty(g.Board.squares);
        }
        g.UI.Restart();
        Assert.Equal(State.PREGAME, g.UI.state);
        Assert.True(g.Game.dragBlocked);
        Assert.Equal(35, g.Board.squares.Count);
        Assert.Empty(g.Game.items);
        // The old game leaves the file at once, not when the new one opens. Quitting during the
        // pregame cannot bring it back.
        Assert.False(Saved(g).HasSavedGame);
        g.Host.Run(1.05f);
        Assert.Equal(State.GAME, g.UI.state);
        Assert.False(g.Game.dragBlocked);
    }

    [Fact]
    public void Popups_stack_and_the_board_stays_blocked_until_the_last_one_closes()
    {
        using var g = new TestGame(bestLevel: 9);
        g.UI.OpenPopup("Settings");
        g.UI.OpenPopup("Store");
        g.Host.Run(0.2f);
        var settings = g.UI.GetPopUp("Settings")!;
        var store = g.UI.GetPopUp("Store")!;
        // Only the top popup is visible. The one below is hidden but stays in the stack, and
        // closing the top one brings it back.
        Assert.False(settings.ActiveSelf);
        Assert.True(store.ActiveSelf);
        Assert.Equal(0.6f, g.UI.popUpBG.GetComponent<Vorkana.Game.Platform.UiImage>()!.Color.A, 3);

        g.UI.ClosePopup("Store");
        g.Host.Run(0.2f);
        Assert.True(settings.ActiveSelf);
        // Checked after the animation time, since a popup that comes back must end at its full
        // size and not somewhere on the way.
        Assert.Equal(1f, settings.LocalScale.X);
        Assert.False(store.ActiveSelf);
        Assert.True(g.UI.popUpBG.ActiveSelf);
        // The block belongs to the stack as a whole: closing the store must not free the board
        // while the settings are still open.
        Assert.True(g.Game.dragBlocked);
        // The store was opened over another popup: the coins stay over the backdrop.
        Assert.True(g.UI.coinsFG.ActiveSelf, "the coins over the backdrop went with the store");
        Assert.False(g.UI.coins.ActiveSelf, "the coins under the backdrop came back with a popup still open");

        g.UI.ClosePopup("Settings");
        g.Host.Run(0.2f);
        Assert.False(g.UI.popUpBG.ActiveSelf);
        Assert.False(g.Game.dragBlocked);
    }

    [Theory]
    [InlineData(State.MENU, true)]
    [InlineData(State.PREGAME, true)]
    [InlineData(State.LOSE, true)]
    [InlineData(State.GAME, false)]
    public void Closing_the_last_popup_frees_the_board_only_during_play(State state, bool blocked)
    {
        using var g = new TestGame(bestLevel: 9);
        g.UI.OpenPopup("Restart");
        // Sets the state by hand between opening and closing, which shows that ClosePopup decides
        // by the state at the moment of closing and not by the one the popup was opened in.
        g.UI.state = state;
        g.UI.ClosePopup("Restart");
        Assert.Equal(blocked, g.Game.dragBlocked);
    }

    [Fact]
    public void The_store_over_another_popup_keeps_the_top_coins_but_gives_back_its_button()
    {
        using var g = new TestGame(bestLevel: 9);
        g.UI.OpenPopup("Skin");
        g.UI.OpenPopup("Store");
        var button = g.UI.coinsFG.Find("Button")!.GetComponent<Vorkana.Game.Platform.UiButton>()!;
        // The button on the coins is switched off while the store is open. Closing the store must
        // switch it on again although the coins themselves stay where they are.
        Assert.False(button.Enabled);
        g.UI.ClosePopup("Store");
        Assert.True(g.UI.coinsFG.ActiveSelf);
        Assert.False(g.UI.coins.ActiveSelf);
        Assert.True(button.Enabled);
        Assert.True(g.UI.coinsFG.Find("Button/Plus")!.ActiveSelf);
    }

    [Theory]
    [InlineData(3, "mailto:")]
    [InlineData(4, "https:")]
    [InlineData(1, "mailto:")]
    [InlineData(5, "https:")]
    public void The_rating_prompt_fills_the_stars_up_to_the_one_picked_then_sends_the_player_on(int stars, string where)
    {
        using var g = new TestGame(bestLevel: 9);
        g.GiveLinks();
        g.UI.OpenPopup("Rate");
        var rate = g.UI.GetPopUp("Rate")!;
        // Looks the five stars up again on each call, so it can be compared before the pick, after
        // it and once the window has gone.
        bool[] Filled() => [.. Enumerable.Range(1, 5).Select(i => rate.Find($"Stars/{i}/Fill")!.ActiveSelf)];
        Assert.Equal(new bool[5], Filled());
        // Up to three stars lead to a mail, four and five to a web page. With 3 the first three
        // stars fill and one mailto address is opened; the press on 5 that follows must neither
        // fill the rest nor open the page.
        g.UI.Review(stars);
        // A second star pressed while the window goes changes nothing and sends nowhere else.
        g.UI.Review(stars == 5 ? 1 : 5);
        var filled = Enumerable.Range(1, 5).Select(i => i <= stars).ToArray();
        Assert.Equal(filled, Filled());
        g.Host.Run(0.6f);
        Assert.Equal(filled, Filled());
        Assert.False(g.UI.IsShowing("Rate"));
        var opened = ((Vorkana.Game.Platform.RecordingUrlOpener)g.Scene.Services.Get<Vorkana.Game.Platform.IUrlOpener>()).Opened;
        Assert.Single(opened);
        Assert.StartsWith(where, opened[0], StringComparison.Ordinal);
        Assert.Equal("true", g.Data.Prefs.GetString("rated"));
        // Asked again, it shows outlines only.
        g.UI.OpenPopup("Rate");
        Assert.Equal(new bool[5], Filled());
    }

    [Theory]
    [InlineData(14, "_si")]
    [InlineData(17, "_cl")]
    [InlineData(18, "_ar")]
    [InlineData(19, "_ar")]
    [InlineData(40, "_ar")]
    public void The_unlock_popup_pays_the_reward_of_its_element(int level, string key)
    {
        using var g = new TestGame(bestLevel: 50);
        g.Data.Level = level;
        var coins = g.Data.Coins;
        g.UI.OpenPopup("UnlockTile");
        var popup = g.UI.GetPopUp("UnlockTile")!;
        var reward = popup.Find("Content/Coins/Text")!.GetComponent<CoinsText>()!;
        // Reward keys follow the level up to 18: 14 pays _si and 17 pays _cl. From 18 on they
        // share _ar, which is why 19 and 40 are tried as well.
        Assert.Equal(key, reward.key);
        Assert.Equal(g.Data.GetProductPrice(key), reward.amount);
        Assert.Equal($"+{reward.amount}", reward.Owner.GetComponent<Vorkana.Game.Platform.TextLabel>()!.Text);
        // The names are a list counted from zero, the levels start at one: level 14 is found at
        // index 13.
        Assert.Equal(g.Data.lang.keys[level - 1].value, popup.Find("Content/Element")!.GetComponent<Vorkana.Game.Platform.TextLabel>()!.Text);
        // The three items show the element between its neighbours, for level 14 the levels 13, 14
        // and 15.
        Assert.Equal([level - 1, level, level + 1], new[] { 1, 2, 3 }.Select(i => popup.Find($"Content/Item {i}")!.GetComponent<ItemUI>()!.level));
        Assert.True(popup.Child("BG")!.ActiveSelf);
        g.UI.ClosePopup("UnlockTile");
        // The coins reach the balance with a delay, so it is compared only after the time has run.
        g.Host.Run(1.1f);
        Assert.Equal(coins + reward.amount, g.Data.Coins);
        Assert.False(popup.Child("BG")!.ActiveSelf);
        Assert.Equal(1, g.Data.Prefs.GetInt("element_unlocked"));
    }

    [Fact]
    public void A_bought_pack_is_confirmed_at_once_and_credited_with_the_thanks()
    {
        using var g = new TestGame(bestLevel: 9, purchases: new SellingPurchaseService());
        var coins = g.Data.Coins;
        g.UI.OpenPopup("Store");
        // An action string is the method's name, a blank and its argument; here the argument is
        // the product key coins.3000.
        g.Scene.Actions.Invoke("IAPManager.Buy coins.3000");
        Assert.True(g.UI.IsShowing("PurchaseSucceed"));
        Assert.StartsWith("3000 ", g.UI.GetPopUp("PurchaseSucceed")!.Find("Text")!.GetComponent<Vorkana.Game.Platform.TextLabel>()!.Text);
        // The thanks stay open during this wait, so the credit does not depend on the player
        // closing them.
        g.Host.Run(1.1f);
        Assert.Equal(coins + 3000, g.Data.Coins);
        // Closing the thanks pays what is still pending: nothing.
        g.UI.ClosePopup("PurchaseSucceed");
        g.Host.Run(1.1f);
        Assert.Equal(coins + 3000, g.Data.Coins);
    }

    [Fact]
    public void Counters_count_in_whole_numbers_and_end_on_the_value()
    {
        using var g = new TestGame(bestLevel: 9);
        var seen = new HashSet<string>();
        g.UI.Score(10, 13);
        for (var i = 0; i < 40; i++)
        {
            g.Step();
            seen.Add(g.UI.scoreTexts[0].Text);
        }
        // A subset, because a frame may skip a number on the way. What may not appear is anything
        // else, such as a fraction or a value beyond 13.
        Assert.Subset(new HashSet<string> { "10", "11", "12", "13" }, seen);
        Assert.Equal("13", g.UI.scoreTexts[0].Text);
    }

    [Fact]
    public void Going_home_from_the_in_game_settings_leaves_no_popup_over_the_menu()
    {
        using var g = new TestGame(bestLevel: 9);
        g.UI.OpenPopup("PlaySettings");
        // Leaves through the action string with the popup still open, so Exit itself has to empty
        // the stack and take the backdrop away.
        g.Scene.Actions.Invoke("UIManager.Exit");
        g.Host.Run(0.5f);
        Assert.Empty(g.UI.openedPopups);
        Assert.False(g.UI.GetPopUp("PlaySettings")!.ActiveSelf);
        Assert.False(g.UI.popUpBG.ActiveSelf);
        Assert.Equal(State.MENU, g.UI.state);
    }
}
