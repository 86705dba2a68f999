using System.Numerics;
using Vorkana.Game.Progress;

namespace Vorkana.Tests;

/// <summary>A window shrinking away after a choice takes no second tap: the choice was made once.</summary>
public sealed class ClosingWindowTests
{
    private static Vector2 At(TestGame g, string popup, string path) => g.UI.GetPopUp(popup)!.Find(path)!.Position is var p ? new(p.X, p.Y) : default;

    private static void TapAt(TestGame g, Vector2 p)
    {
        g.Hold(p);
        g.Release(p);
    }

    /// <summary>The start window: the free start taken, then a paid start's button tapped at once, as the window starts to shrink.</summary>
    [Fact]
    public void A_paid_start_tapped_as_the_start_window_closes_costs_nothing()
    {
        using var g = BoosterTests.Rich(bestLevel: 12);
        g.UI.Restart();
        g.Host.Run(0.8f);
        Assert.True(g.UI.IsShowing("Start"));
        var paid = At(g, "Start", "4/Element/Button");
        var coins = g.Data.data.coins;
        TapAt(g, At(g, "Start", "Free"));
        Assert.False(g.UI.IsShowing("Start"));
        Assert.True(g.UI.GetPopUp("Start")!.ActiveSelf, "the window should still be shrinking");
        TapAt(g, paid);
        g.Host.Run(1.5f);
        // The tap may land on the board below instead: the window is leaving.
        Assert.Equal(coins, g.Data.data.coins);
        Assert.True(g.Data.Level < 12, $"a paid start to element {g.Data.Level} was taken");
    }

    /// <summary>The lost game's window: undo taken, then its hammer tapped at once, as it starts to shrink, over a tile.</summary>
    [Fact]
    public void The_hammer_of_a_closing_lost_game_window_is_not_chosen()
    {
        using var g = BoosterTests.Rich();
        for (var c = 0; c < 5; c++)
        {
            for (var r = 0; r < 7; r++)
            {
                g.PlaceTile(c, r, 20 + (c + r) % 2 + 2 * (c % 2));
            }
        }
        g.Game.Snapshot();
        g.Queue.next[0] = 9;
        g.UI.OpenPopup("NoMoves");
        g.Host.Run(0.3f);
        var hammer = At(g, "NoMoves", "Hammer");
        var coins = g.Data.data.coins;
        TapAt(g, At(g, "NoMoves", "Back"));
        Assert.False(g.UI.IsShowing("NoMoves"));
        var afterUndo = g.Data.data.coins;
        Assert.Equal(coins - g.Data.GetProductPrice("_back"), afterUndo);
        TapAt(g, hammer);
        g.Settle();
        Assert.Equal(BoosterType.NONE, g.Data.booster);
        Assert.Equal(afterUndo, g.Data.data.coins);
        Assert.Equal(35, g.Game.items.Count);
    }

    /// <summary>
    /// A press that lands while a window is still up and is held until it has gone is the window's
    /// press: its release drops nothing (seen: a second tap on a closing "Accept and play" dropped a
    /// tile). A press made once the board is back drops as ever.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_press_begun_under_a_window_drops_nothing_when_released_after_it_closes(bool pressUnderWindow, int drops)
    {
        using var g = BoosterTests.Rich();
        var cell = g.CellPoint(2, 0);
        g.UI.OpenPopup("PlaySettings");
        g.Host.Run(0.5f);
        if (pressUnderWindow)
        {
            g.Hold(cell);
        }
        g.UI.ClosePopup("PlaySettings");
        g.Host.Run(1f);
        Assert.Empty(g.UI.openedPopups);
        g.Hold(cell);
        g.Step(3);
        g.Release(cell);
        g.Settle();
        Assert.Equal(drops, g.Game.items.Count);
    }
}
