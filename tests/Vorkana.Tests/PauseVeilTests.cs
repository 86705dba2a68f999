using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>The veil a pause leaves over a game, and the input that takes it away.</summary>
public class PauseVeilTests
{
    private static bool VeilUp(TestGame g) => g.Scene.Find("/Canvas/UI/Paused")!.ActiveSelf;

    /// <summary>Away and back: the veil stays up until the player does something.</summary>
    private static void AwayAndBack(TestGame g)
    {
        g.Host.Pause(true);
        g.Step(5);
        g.Host.Pause(false);
        g.Step(5);
        Assert.True(VeilUp(g));
    }

    [Fact]
    public void A_pause_in_a_game_shows_the_veil_at_once_and_nothing_is_drawn_anew_while_it_stands()
    {
        using var g = new TestGame(bestLevel: 10);
        g.Step(30);
        Assert.False(VeilUp(g));
        var before = g.Scene.Version;
        g.Host.Pause(true);
        Assert.True(VeilUp(g));
        Assert.NotEqual(before, g.Scene.Version);
        // The host draws when the version moves: the veil once, then nothing while the board stands.
        g.Step(2);
        var shown = g.Scene.Version;
        g.Step(60);
        Assert.Equal(shown, g.Scene.Version);
        Assert.Equal("Paused", g.Scene.Find("/Canvas/UI/Paused/Word")!.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void No_veil_over_the_menu()
    {
        using var g = new TestGame(bestLevel: 10, play: false);
        Assert.Equal(State.MENU, g.UI.state);
        g.Host.Pause(true);
        Assert.False(VeilUp(g));
    }

    /// <summary>Whatever takes the veil away does nothing else: no drop, no home, no new game, no window.</summary>
    [Theory]
    [InlineData("press on a column")]
    [InlineData("key Column3")]
    [InlineData("key Confirm")]
    [InlineData("key Escape")]
    [InlineData("key NewGame")]
    [InlineData("key Hammer")]
    public void The_first_input_after_coming_back_only_takes_the_veil_away(string input)
    {
        using var g = new TestGame(bestLevel: 10);
        g.Data.data.coins = 5000;
        AwayAndBack(g);
        var moves = g.Game.Moves;
        Act(g, input);
        g.Settle();
        g.Step(60);
        Assert.False(VeilUp(g));
        Assert.Equal(moves, g.Game.Moves);
        Assert.Empty(g.Game.items);
        Assert.Equal(State.GAME, g.UI.state);
        Assert.Empty(g.UI.openedPopups);
        Assert.Equal(BoosterType.NONE, g.Data.booster);

        // The next one plays.
        Act(g, input == "press on a column" ? input : "key Column3");
        g.Settle();
        Assert.Equal(moves + 1, g.Game.Moves);
    }

    private static void Act(TestGame g, string input)
    {
        if (input == "press on a column")
        {
            g.Tap(2);
            return;
        }
        g.Scene.Keys.Press(Enum.Parse<GameKey>(input["key ".Length..]));
        g.Step();
    }

    /// <summary>
    /// Input that reaches the game while the host still counts the window as away (no window
    /// manager, a click before the focus) means the player is there: it takes the veil away and
    /// nothing else, and the time counts again.
    /// </summary>
    [Theory]
    [InlineData("press on a column")]
    [InlineData("key Column3")]
    public void Input_while_the_window_still_counts_as_away_takes_the_veil_away_and_nothing_else(string input)
    {
        using var g = new TestGame(bestLevel: 10);
        g.Host.Pause(true);
        g.Step();
        Act(g, input);
        g.Settle();
        Assert.False(VeilUp(g));
        Assert.Empty(g.Game.items);
        var before = g.Game.Tally.Seconds;
        g.Host.Run(1f);
        Assert.InRange(g.Game.Tally.Seconds - before, 0.99, 1.02);
    }

    [Fact]
    public void A_press_that_takes_the_veil_away_drops_nothing_when_let_go_after_the_window_is_back()
    {
        using var g = new TestGame(bestLevel: 10);
        g.Host.Pause(true);
        g.Hold(g.CellPoint(2, 0));
        Assert.False(VeilUp(g));
        g.Host.Pause(false);
        g.Hold(g.CellPoint(2, 0));
        g.Release(g.CellPoint(2, 0));
        g.Settle();
        Assert.Empty(g.Game.items);
    }

    /// <summary>
    /// A pause at any frame of a chain: the chain settles underneath as it would have, and once the
    /// veil is gone the board plays on from there.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(25)]
    [InlineData(45)]
    public void A_pause_mid_chain_leaves_the_board_as_the_chain_ends(int frame)
    {
        int[][] settled;
        using (var unpaused = StartChain())
        {
            unpaused.Settle();
            settled = unpaused.Levels();
        }
        using var g = StartChain();
        g.Step(frame);
        g.Host.Pause(true);
        g.Settle();
        g.Host.Pause(false);
        Assert.Equal(settled, g.Levels());
        Assert.True(VeilUp(g));
        g.Scene.Keys.Press(GameKey.Confirm);
        g.Step();
        Assert.False(VeilUp(g));
        Assert.Equal(settled, g.Levels());
        g.Queue.next[0] = 40;
        g.Tap(4);
        g.Settle();
        Assert.Equal(40, g.Board.GetItem(4, 0)!.level);
    }

    /// <summary>The 2 lands on the 2, their 3 meets two 3s, and the 7 falls into the gap.</summary>
    private static TestGame StartChain()
    {
        var g = new TestGame(bestLevel: 30);
        g.Place([3, 3], [2, 7]);
        g.Queue.next[0] = 2;
        g.Tap(0);
        return g;
    }
}
