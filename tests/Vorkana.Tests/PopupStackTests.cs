using Vorkana.Game.Platform;

namespace Vorkana.Tests;

/// <summary>The popup stack's own safety: one close per open, a reopen that wins, input kept while the board moves.</summary>
public class PopupStackTests
{
    private static void RunUntil(TestGame g, Func<bool> done, string what)
    {
        for (var i = 0; i < 600 && !done(); i++)
        {
            g.Step();
        }
        Assert.True(done(), what);
    }

    /// <summary>Each frame until <paramref name="done"/>, the board must take no input.</summary>
    private static void BlockedUntil(TestGame g, Func<bool> done, string what)
    {
        for (var i = 0; i < 600 && !done(); i++)
        {
            Assert.True(g.Game.dragBlocked, $"input freed at frame {i}, {what}");
            g.Step();
        }
        Assert.True(done(), what);
    }

    [Fact]
    public void A_second_close_of_a_closing_unlock_pays_and_removes_once()
    {
        using var g = BoosterTests.Rich(bestLevel: 30);
        g.Data.Prefs.SetString("rated", "true");
        g.Data.Level = 14;
        g.Place([1, 2, 3]);
        var coins = g.Data.Coins;
        g.UI.OpenPopup("UnlockTile");
        g.Host.Run(0.3f);
        g.UI.ClosePopup("UnlockTile");
        g.Step();
        g.UI.ClosePopup("UnlockTile");
        BlockedUntil(g, () => g.UI.IsShowing("RemoveTile"), "before the removal popup");
        g.Host.Run(1f);
        Assert.Equal(coins + g.Data.GetProductPrice("_si"), g.Data.Coins);
        Assert.Equal(1, g.Data.Prefs.GetInt("element_unlocked"));
        g.UI.ClosePopup("RemoveTile");
        g.Step();
        g.UI.ClosePopup("RemoveTile");
        BlockedUntil(g, () => !g.Game.BoardBusy, "while the low tiles leave");
        g.Host.Run(0.5f);
        Assert.Equal([0, 0, 3, 0, 0], g.Levels()[0]);
        Assert.Empty(g.UI.openedPopups);
        Assert.True(g.Game.TakesInput);
    }

    [Fact]
    public void A_popup_reopened_while_it_shrinks_stays_open_over_its_backdrop()
    {
        using var g = new TestGame(bestLevel: 9);
        var restart = g.UI.GetPopUp("Restart")!;
        var shared = g.UI.popUpBG.GetComponent<UiImage>()!;
        g.UI.OpenPopup("Restart");
        g.Host.Run(0.3f);
        g.UI.ClosePopup("Restart");
        g.Step(3);
        g.UI.OpenPopup("Restart");
        g.Host.Run(0.5f);
        Assert.True(g.UI.IsShowing("Restart"));
        Assert.Equal(1f, restart.LocalScale.X);
        Assert.Equal([restart], g.UI.openedPopups);
        Assert.True(g.UI.popUpBG.ActiveSelf);
        Assert.Equal(0.6f, shared.Color.A, 3);
        Assert.False(g.Game.TakesInput);
        // And it still closes as any other.
        g.UI.ClosePopup("Restart");
        g.Host.Run(0.3f);
        Assert.False(restart.ActiveSelf);
        Assert.False(g.UI.popUpBG.ActiveSelf);
        Assert.True(g.Game.TakesInput);
    }

    [Fact]
    public void Closing_the_last_popup_while_the_board_moves_keeps_the_input_until_it_is_still()
    {
        using var g = BoosterTests.Rich(bestLevel: 30);
        // Column 1 chains three merges (2+2, 3+3, 4+4) after a 2 is dropped into it.
        g.Place([3, 2, 4], [6]);
        g.Queue.next[0] = 2;
        g.Queue.next[1] = 1;
        g.Tap(1);
        g.Step(10);
        g.UI.OpenPopup("PlaySettings");
        g.Step(10);
        g.UI.ClosePopup("PlaySettings");
        Assert.True(g.Game.Settling, "the chain ended before the popup closed");
        BlockedUntil(g, () => !g.Game.BoardBusy, "while the chain runs");
        g.Step();
        Assert.True(g.Game.TakesInput);
    }

    /// <summary>
    /// What a close does sees the stack without it: the store alone gives the coins back; the removal
    /// an unlock starts keeps the board blocked up to its own popup.
    /// </summary>
    [Theory]
    [InlineData("Store")]
    [InlineData("UnlockTile")]
    public void A_close_acts_on_the_stack_the_popup_has_left(string name)
    {
        using var g = BoosterTests.Rich(bestLevel: 30);
        g.Data.Prefs.SetString("rated", "true");
        g.Data.Level = 14;
        // Tiles low enough for the removal to name.
        g.Place([1, 2]);
        g.UI.OpenPopup(name);
        g.Host.Run(0.3f);
        g.UI.ClosePopup(name);
        if (name == "Store")
        {
            Assert.True(g.UI.coins.ActiveSelf && !g.UI.coinsFG.ActiveSelf, "the coins stay over a backdrop that is gone");
            return;
        }
        BlockedUntil(g, () => g.UI.IsShowing("RemoveTile"), "between the unlock and its removal");
    }

    /// <summary>Two new elements in one turn open the unlock popup twice: it is still one window, shut by one close.</summary>
    [Fact]
    public void A_popup_opened_again_while_open_is_one_window_that_one_close_shuts()
    {
        using var g = new TestGame(bestLevel: 30);
        g.UI.OpenPopup("Restart");
        g.UI.OpenPopup("Store");
        g.UI.OpenPopup("Restart");
        Assert.Equal(["Store", "Restart"], g.UI.openedPopups.Select(p => p.Name));
        g.UI.ClosePopup("Restart");
        g.Host.Run(0.3f);
        Assert.False(g.UI.GetPopUp("Restart")!.ActiveSelf);
        Assert.True(g.UI.IsShowing("Store"));
        g.UI.ClosePopup("Store");
        g.Host.Run(0.3f);
        Assert.Empty(g.UI.openedPopups);
        Assert.True(g.Game.TakesInput);
    }
}
