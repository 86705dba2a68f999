/*
 * Plays undo, skip, hammer and swap on a real game and checks the board, the queue, the history of
 * snapshots, the coins, the sounds and the popups. A test lays out tiles, sets the queue where the
 * next drop matters, acts through taps, buttons or the game's own calls, and lets the board settle
 * before reading it. Undo takes the newest snapshot off the history, so what was recorded before
 * an action decides what can come back. The last tests cover the popups that a lost board or a
 * newly reached element opens.
 */
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.Services;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

public class BoosterTests
{
    /// <summary>A game past its guide with coins to spend.</summary>
    internal static TestGame Rich(int bestLevel = 10)
    {
        // A best level above 0 matters: until the first merge ever, only the middle column takes a
        // drop, and these tests tap the others too.
        var g = new TestGame(bestLevel: bestLevel);
        g.Data.Coins = 10000;
        return g;
    }

    private static void Drops(TestGame g, params int[] cols)
    {
        foreach (var c in cols)
        {
            g.Tap(c);
            g.Settle();
        }
    }

    /// <summary>Skip, undo and the hammer each sound their own, all at the hammer's volume and loudness.</summary>
    [Theory]
    [InlineData("skip", "Skip")]
    [InlineData("undo", "Undo")]
    [InlineData("hammer", "Booster")]
    public void Each_booster_plays_its_own_sound_at_the_hammers_level(string booster, string sound)
    {
        using var g = Rich();
        // The 5 is the hammer's target, and the drop in column 0 gives undo a snapshot to return
        // to.
        g.PlaceTile(2, 0, 5);
        g.Tap(0);
        g.Settle();
        // The drop has made sounds of its own, so the record is cleared before the booster acts.
        g.Sound.Playbacks.Clear();
        switch (booster)
        {
            case "skip":
                g.Game.Forward();
                break;
            case "undo":
                g.Game.Back();
                break;
            default:
                g.Game.Hammer(g.Board.GetSquare(2, 0)!);
                break;
        }
        string[] boosterSounds = ["Skip", "Undo", "Booster"];
        // Only the three booster sounds are counted: other sounds may play along, but exactly one
        // of these must.
        var played = Assert.Single(g.Sound.Playbacks, p => boosterSounds.Contains(p.Name));
        Assert.Equal((sound, 1f, 1f), played);
        // Turns the measured amplitude into decibels, where a doubling adds about 6, so the check
        // below allows a difference of one decibel either way.
        double Loudness(string name) => 20 * Math.Log10(ClipBuilder.Loudness([.. SoundBank.Render(name)!.Select(s => (double)s)]));
        Assert.InRange(Loudness(sound) - Loudness("Booster"), -1, 1);
    }

    [Fact]
    public void The_history_keeps_the_five_newest_and_five_backs_walk_them_back_newest_first()
    {
        using var g = Rich();
        var boards = new List<int[][]>();
        for (var i = 0; i < 7; i++)
        {
            // Each drop has a level of its own, 20 to 26, so nothing merges, and boards[i] is the
            // board just before drop i.
            g.Queue.next[0] = 20 + i;
            boards.Add(g.Levels());
            g.Tap(i % 5);
            g.Settle();
        }
        // Seven drops leave five snapshots: the two oldest are gone, so boards 0 and 1 are out of
        // reach.
        Assert.Equal(5, g.Game.snapshots.Count);
        // The first undo takes back drop 6 and shows boards[6]; the fifth takes back drop 2.
        for (var i = 6; i >= 2; i--)
        {
            g.Game.Back();
            Assert.Equal(boards[i], g.Levels());
            BoardChecks.AssertConsistent(g);
        }
        Assert.Empty(g.Game.snapshots);
        var back = g.UI.back!.Find("Back/Button")!.GetComponent<UiButton>()!;
        Assert.False(back.Interactable);
        // An empty history does nothing and charges nothing.
        var coins = g.Data.Coins;
        g.Game.Back();
        Assert.Equal(coins, g.Data.Coins);
    }

    [Fact]
    public void Back_restores_the_queue_but_keeps_the_score()
    {
        using var g = Rich();
        g.PlaceTile(0, 0, 4);
        // The 4 lands on the 4 already in column 0 and makes a 5, so there is a score for the undo
        // to leave alone.
        g.Queue.next[0] = 4;
        g.Queue.next[1] = 7;
        g.Tap(0);
        g.Settle();
        var score = g.Data.Score;
        Assert.True(score > 0);
        // A skip is recorded in the history as a drop is, so two undos are needed to get back: one
        // for the skip, one for the drop.
        g.Game.Forward();
        // Read after the skip, so that only the price of the two undos shows in the difference.
        var coins = g.Data.Coins;
        g.Game.Back();
        g.Game.Back();
        Assert.Equal([4, 0, 0, 0, 0], g.Levels()[0]);
        Assert.Equal([4, 7], g.Queue.next);
        Assert.Equal(score, g.Data.Score);
        Assert.Equal(coins - 2 * g.Data.GetProductPrice("_back"), g.Data.Coins);
        g.Host.Run(0.3f);
        // The tiles drawn in the queue follow its data a moment later, so they are compared after
        // a short run.
        Assert.Equal([4, 7], g.Queue.items.Select(i => i.GetComponent<ItemUI>()!.level));
    }

    [Fact]
    public void The_hammer_on_the_only_tile_empties_the_board_and_play_goes_on()
    {
        using var g = Rich();
        g.PlaceTile(2, 0, 5);
        g.UI.UpdateBoosters();
        g.Data.Booster("Hammer");
        Assert.Equal(BoosterType.HAMMER, g.Data.booster);
        // The cells dim behind the tiles over its fade while the hammer is chosen.
        var overlay = g.Board.Owner.Child("BG")!;
        g.Host.Run(0.4f);
        Assert.True(overlay.ActiveSelf);
        Assert.Equal(0.4f, overlay.GetComponent<SpriteRenderer>()!.Color.A, 3);
        // Read once the hammer is chosen, so the check below shows that the price is taken at the
        // strike and not at the choice.
        var coins = g.Data.Coins;
        g.Tap(2, 0);
        Assert.Equal(BoosterType.NONE, g.Data.booster);
        Assert.Equal(coins - g.Data.GetProductPrice("_hammer"), g.Data.Coins);
        g.Settle();
        Assert.Empty(g.Game.items);
        Assert.False(g.Game.dragBlocked);
        g.Host.Run(0.5f);
        Assert.False(g.Board.Owner.Child("BG")!.ActiveSelf);
        // The score panel must be back where it stands when no booster is chosen.
        Assert.Equal(-300f, g.UI.score.LocalPosition.X);
        g.Tap(1);
        g.Settle();
        Assert.Single(g.Game.items);
    }

    [Fact]
    public void A_swap_exchanges_two_tiles_after_two_snapshots_and_merges_what_now_touches()
    {
        using var g = Rich();
        g.Place([3, 9, 5]);
        g.Data.Booster("Swipe");
        g.Tap(0, 0);
        Assert.True(g.Board.GetItem(0, 0)!.Owner.Child("HL")!.ActiveSelf);
        g.Tap(2, 0);
        Assert.Equal(2, g.Game.snapshots.Count);
        g.Settle();
        Assert.Equal([5, 9, 3, 0, 0], g.Levels()[0]);
        BoardChecks.AssertConsistent(g);
        Assert.All(g.Game.items, t => Assert.Equal(10, t.spriteRenderer.SortingOrder));
        // One swap leaves two snapshots, and both hold the board from before it. The first undo
        // therefore brings the tiles back and the second changes nothing.
        g.Game.Back();
        Assert.Equal([3, 9, 5, 0, 0], g.Levels()[0]);
        g.Game.Back();
        Assert.Equal([3, 9, 5, 0, 0], g.Levels()[0]);

        g.Place([0, 0, 0, 7], [0, 0, 0, 0], []);
        g.PlaceTile(4, 0, 8);
        // The 7 in column 3 stands beside the 8, and this 7 is only diagonal to it, so no equal
        // tiles touch before the swap.
        g.PlaceTile(4, 1, 7);
        g.Data.Booster("Swipe");
        g.Tap(3, 0);
        g.Tap(4, 0);
        g.Settle();
        // The 7 moved under another 7: they make an 8, which meets the 8 that moved away.
        Assert.Equal(9, g.Board.GetItem(4, 0)!.level);
        Assert.Null(g.Board.GetItem(3, 0));
        BoardChecks.AssertConsistent(g);
    }

    [Fact]
    public void Choosing_a_tile_twice_unchooses_it_and_cancelling_restores_the_screen()
    {
        using var g = Rich();
        g.Place([3, 4]);
        g.Data.Booster("Swipe");
        g.Tap(0, 0);
        g.Tap(0, 0);
        Assert.Empty(g.Game.swipeSquares);
        Assert.False(g.Board.GetItem(0, 0)!.Owner.Child("HL")!.ActiveSelf);
        // One tile is left chosen, so the cancel has an outline and a half-made swap to clear.
        g.Tap(1, 0);
        g.UI.UnSelectBooster();
        g.Host.Run(0.5f);
        Assert.False(g.Board.GetItem(1, 0)!.Owner.Child("HL")!.ActiveSelf);
        Assert.Equal(BoosterType.NONE, g.Data.booster);
        Assert.Equal((-300f, 0f, 0f), (g.UI.score.LocalPosition.X, g.UI.nexTiles.LocalPosition.X, g.UI.bottomPanel.LocalPosition.X));
        Assert.False(g.UI.unselect!.ActiveSelf);
        Assert.Equal([3, 4, 0, 0, 0], g.Levels()[0]);
    }

    [Fact]
    public void Too_few_coins_opens_the_store_and_leaves_the_history_alone()
    {
        using var g = new TestGame(bestLevel: 10);
        // The purse is empty from here on, as the last check confirms, so no booster can be paid
        // for.
        g.Data.Coins = -g.Data.Coins;
        g.PlaceTile(0, 0, 3);
        // One snapshot is taken by hand so that the history has something to lose.
        g.Game.Snapshot();
        g.Data.Booster("Hammer");
        Assert.Equal(BoosterType.NONE, g.Data.booster);
        Assert.True(g.UI.IsShowing("Store"));
        g.UI.ClosePopup("Store");
        // Neither press can be paid for: a skip that went through would add a snapshot and an undo
        // would remove one, so each is refused before it touches the history.
        g.Game.Forward();
        g.Game.Back();
        Assert.Single(g.Game.snapshots);
        Assert.Equal(0, g.Data.Coins);
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    public void The_booster_buttons_follow_the_board(int tiles, bool hammer, bool swipe)
    {
        using var g = Rich();
        for (var i = 0; i < tiles; i++)
        {
            // Levels 20 and 21 stand side by side without merging, so the number of tiles stays as
            // given.
            g.PlaceTile(i, 0, 20 + i);
        }
        g.UI.UpdateBoosters();
        (bool, float) State(SceneObject button, string name) =>
            (button.Find(name + "/Button")!.GetComponent<UiButton>()!.Interactable, button.Find("Info/Text")!.GetComponent<TextLabel>()!.Color.A);
        // The hammer needs one tile and the swap two. A button that cannot be used also has its
        // info text faded to an alpha of 0.1.
        Assert.Equal((hammer, hammer ? 1f : 0.1f), State(g.UI.hammer!, "Hammer"));
        Assert.Equal((swipe, swipe ? 1f : 0.1f), State(g.UI.swipe!, "Swipe"));
        // Tiles set by PlaceTile leave no snapshot, so undo has nothing to take back yet.
        Assert.Equal((false, 0.1f), State(g.UI.back!, "Back"));
        Assert.Equal((true, 1f), State(g.UI.forward!, "Forward"));

        // The first drop gives undo something to take back.
        g.Queue.next[0] = 50;
        g.Tap(4);
        g.Settle();
        Assert.Equal((true, 1f), State(g.UI.back!, "Back"));
    }

    [Fact]
    public void Back_from_no_moves_closes_it_undoes_the_losing_drop_and_play_goes_on()
    {
        using var g = Rich();
        for (var c = 0; c < 5; c++)
        {
            for (var r = 0; r < 7; r++)
            {
                // Fills the board but for the top cell of column 0, where the losing drop will go.
                if ((c, r) != (0, 6))
                {
                    // Even columns alternate 20 and 21, odd ones 22 and 23, so no neighbours
                    // match: column 0 starts with 20, 21 and column 1 with 23, 22.
                    g.PlaceTile(c, r, 20 + (c + r) % 2 + 2 * (c % 2));
                }
            }
        }
        var before = g.Levels();
        // The 40 fills the last free cell, and the 41 that follows equals no top tile, so the
        // board is lost.
        g.Queue.next[0] = 40;
        g.Queue.next[1] = 41;
        g.Tap(0);
        g.Settle();
        g.Host.Run(0.3f);
        Assert.True(g.UI.IsShowing("NoMoves"));
        Assert.Equal(State.LOSE, g.UI.state);
        var coins = g.Data.Coins;
        // Sounds and reports are cleared so that the checks below see only what the undo itself
        // causes.
        g.Sound.Played.Clear();
        Vorkana.Game.Services.NetworkManager.THIS!.Reports.Clear();

        g.UI.GetPopUp("NoMoves")!.Find("Back")!.GetComponent<UiButton>()!.Click();

        Assert.False(g.UI.IsShowing("NoMoves"));
        Assert.Equal((State.GAME, false), (g.UI.state, g.Game.dragBlocked));
        Assert.Equal(before, g.Levels());
        Assert.Equal([40, 41], g.Queue.next);
        // Only the losing drop had been recorded, so undoing it empties the history.
        Assert.Empty(g.Game.snapshots);
        Assert.Equal(coins - g.Data.GetProductPrice("_back"), g.Data.Coins);
        Assert.Contains("Undo", g.Sound.Played);
        Assert.Contains(("event soft_purchase", "_back", 0d), Vorkana.Game.Services.NetworkManager.THIS!.Reports);
        // The popup stops counting as shown at once, but the list of open ones is read only after
        // it has had time to close.
        g.Host.Run(0.3f);
        Assert.Empty(g.UI.openedPopups);

        // The board takes the next drop again.
        g.Tap(0);
        g.Settle();
        // The undone 40 is first in the queue again and lands in the cell it was taken from.
        Assert.Equal(40, g.Board.GetItem(0, 6)?.level);
    }

    [Fact]
    public void The_hammer_from_no_moves_closes_it_and_strikes()
    {
        using var g = Rich();
        for (var c = 0; c < 5; c++)
        {
            for (var r = 0; r < 7; r++)
            {
                // The same pattern of unequal neighbours as a full board of 35 tiles, with no free
                // cell.
                g.PlaceTile(c, r, 20 + (c + r) % 2 + 2 * (c % 2));
            }
        }
        g.Queue.next[0] = 9;
        // Opening the popup by hand is enough to put the game in the lost state, without a losing
        // drop.
        g.UI.OpenPopup("NoMoves");
        Assert.Equal(State.LOSE, g.UI.state);
        g.Data.Booster("Hammer");
        Assert.False(g.UI.IsShowing("NoMoves"));
        Assert.Equal(State.GAME, g.UI.state);
        g.Host.Run(0.2f);
        // The top tile of column 1 has nothing above it, so the strike starts no fall and no
        // merge.
        g.Tap(1, 6);
        g.Settle();
        Assert.Null(g.Board.GetItem(1, 6));
        // 35 tiles less the one struck.
        Assert.Equal(34, g.Game.items.Count);
    }

    /// <summary>Undo, skip and boosters pressed at every frame of a chain must leave a sound board.</summary>
    [Theory]
    [InlineData("GameManager.Back")]
    [InlineData("GameManager.Forward")]
    [InlineData("DataManager.Booster Hammer")]
    [InlineData("DataManager.Booster Swipe")]
    public void Presses_while_the_board_settles_are_refused(string action)
    {
        using var g = Rich();
        g.Place([3, 2, 4], [6, 0, 0]);
        g.Queue.next[0] = 2;
        g.Tap(1);
        var frames = 0;
        // The limit of 600 frames keeps a board that never settles from hanging the test.
        while (g.Game.BoardBusy && frames++ < 600)
        {
            // The action is called by name on each frame, so it hits the merges and falls of the
            // chain at every stage.
            g.Scene.Actions.Invoke(action);
            Assert.Equal(BoosterType.NONE, g.Data.booster);
            g.Step();
        }
        g.Settle();
        BoardChecks.AssertConsistent(g);
        // The chain ran to its end untouched: 2+2, then 3+3, then 4+4; the 6 fell into the gap.
        Assert.Equal([6, 5, 0, 0, 0], g.Levels()[0]);
        Assert.All(g.Levels()[1], l => Assert.Equal(0, l));
    }

    [Theory]
    [InlineData(13, 1)]
    [InlineData(20, 8)]
    public void A_high_unlock_clears_the_low_tiles(int level, int highestGone)
    {
        using var g = Rich(bestLevel: 30);
        // The row holds tiles on both sides of the limit, the highest level to go and the one just
        // above it, so an error by one shows.
        g.Place([1, 8, 9, highestGone, highestGone + 1], [2]);
        g.Data.Level = level;
        g.UI.OpenPopup("UnlockTile");
        // Closing the unlock popup is what leads to the removal popup, which appears a moment
        // later.
        g.UI.ClosePopup("UnlockTile");
        g.Host.Run(0.4f);
        Assert.True(g.UI.IsShowing("RemoveTile"));
        // The removal popup shows the highest level that is about to go.
        Assert.Equal(highestGone, g.UI.GetPopUp("RemoveTile")!.Find("Content/Item")!.GetComponent<ItemUI>()!.level);
        g.UI.ClosePopup("RemoveTile");
        // The tiles are checked only after the popup has closed and the removal and its falls have
        // played out.
        g.Host.Run(2f);
        g.Settle();
        Assert.All(g.Game.items, t => Assert.True(t.level > highestGone, $"level {t.level} stayed"));
        // The queue's lowest level is one above the highest level cleared: reaching 13 gives 2
        // with the 1s gone, and reaching 20 gives 9 with 1 to 8 gone.
        Assert.Equal(level - 11, g.Queue.min);
        BoardChecks.AssertConsistent(g);
    }

    [Theory]
    [InlineData(7, null)]
    [InlineData(8, "UnlockTile")]
    [InlineData(118, "Win")]
    public void Reaching_a_new_element_from_oxygen_on_opens_its_unlock_once_the_turn_ends(int level, string? popup)
    {
        using var g = Rich(bestLevel: 117);
        // Two tiles one level below the target merge into it: a 7 dropped on a 7 makes the 8. The
        // best level is 117 in each row, so the popup at 8 does not depend on beating it.
        g.PlaceTile(0, 0, level - 1);
        g.Queue.next[0] = level - 1;
        g.Tap(0);
        g.Settle();
        // The popup opens after the board has settled, so the test waits a little longer, also to
        // show that a 7 opens none.
        g.Host.Run(0.5f);
        if (popup is null)
        {
            Assert.Empty(g.UI.openedPopups);
        }
        else
        {
            Assert.True(g.UI.IsShowing(popup));
        }
    }
}
