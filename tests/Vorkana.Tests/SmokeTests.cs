/*
 * Taps column 2 at row 3, lets the board settle and expects a level 1 tile in row 0.
 */
namespace Vorkana.Tests;

public class SmokeTests
{
    [Fact]
    public void A_tap_on_the_middle_column_drops_a_tile_into_its_bottom_cell()
    {
        using var g = new TestGame();
        Assert.False(g.Game.dragBlocked);
        g.Tap(2, 3);
        g.Settle();
        Assert.Equal(1, g.Board.GetItem(2, 0)?.level);
        Assert.DoesNotContain(g.Logged, l => l.StartsWith("Error"));
    }
}
