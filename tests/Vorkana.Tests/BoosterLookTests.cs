/*
 * Checks what the player sees while the hammer or the swap is chosen: a dim layer over the cells,
 * with outlined tiles above it. One test enters the mode, asserts the look, leaves by each way out
 * and asserts that nothing of it remains. The other compares the shapes of the two outlines with
 * the tile's body. The helpers reach the sprites by the names of their scene objects, so renaming
 * "BG", "HL" or "Pick" breaks them.
 */
using Vorkana.Game.Core;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;

namespace Vorkana.Tests;

/// <summary>While a booster is chosen the cells dim and the tiles it can pick stand out, until the mode ends however it ends.</summary>
public class BoosterLookTests
{
    private static SpriteRenderer Dim(TestGame g) => g.Board.Owner.Child("BG")!.GetComponent<SpriteRenderer>()!;

    private static SpriteRenderer Part(Item tile, string name) => tile.Owner.Child(name)!.GetComponent<SpriteRenderer>()!;

    /// <summary>The lowest drawing order of what makes the tile: its body, shine, texts and outline.</summary>
    private static int LowestOrder(Item tile) =>
        new[] { tile.spriteRenderer.SortingOrder, tile.specularRenderer.SortingOrder, tile.nameText.SortingOrder, tile.numberText.SortingOrder, Part(tile, "Pick").SortingOrder }.Min();

    /// <summary>
    /// Call this only after the dim has had time to fade in, as it asks for an alpha above 0.2. The
    /// tile checks pass on an empty list, so the board must hold tiles for them to mean anything.
    /// </summary>
    private static void AssertPickMode(TestGame g)
    {
        var dim = Dim(g);
        Assert.True(dim.Owner.ActiveInHierarchy && dim.Color.A > 0.2f, $"the cells are not dimmed: {dim.Color}");
        Assert.All(g.Game.items, t => Assert.True(t.Pickable, $"the {t.level} at ({t.square!.col}, {t.square.row}) is not outlined"));
        // The dim lies over the cells and under every tile to pick.
        Assert.All(g.Board.squares, s => Assert.True(dim.SortingOrder > Math.Max(s.spriteRenderer.SortingOrder, s.hlRenderer.SortingOrder)));
        Assert.All(g.Game.items, t => Assert.True(dim.SortingOrder < LowestOrder(t), $"the dim ({dim.SortingOrder}) covers the tile ({LowestOrder(t)})"));
    }

    [Theory]
    [InlineData("Hammer", "cancel")]
    [InlineData("Hammer", "use")]
    [InlineData("Hammer", "exit")]
    [InlineData("Hammer", "restart")]
    [InlineData("Swipe", "cancel")]
    [InlineData("Swipe", "half a swap, then cancel")]
    [InlineData("Swipe", "use")]
    [InlineData("Swipe", "exit")]
    [InlineData("Swipe", "restart")]
    public void The_tiles_to_pick_are_outlined_over_dimmed_cells_until_the_booster_mode_ends(string booster, string ending)
    {
        using var g = BoosterTests.Rich();
        g.Place([3, 9, 5], [4]);
        // The booster is chosen with tiles already on the board, and half a second lets the dim
        // fade in.
        g.Data.Booster(booster);
        g.Host.Run(0.5f);
        AssertPickMode(g);

        switch (ending)
        {
            case "cancel":
                g.UI.UnSelectBooster();
                break;
            case "half a swap, then cancel":
                g.Tap(0, 0);
                // Choosing the first tile does not end the mode, so the look must be unchanged
                // before the cancel.
                AssertPickMode(g);
                g.UI.UnSelectBooster();
                break;
            // One tap spends the hammer, here on the 4 above the 3. The guard sends the swap's
            // "use" on to the next case, where two taps trade the 3 and the 5.
            case "use" when booster == "Hammer":
                g.Tap(0, 1);
                break;
            case "use":
                g.Tap(0, 0);
                g.Tap(2, 0);
                break;
            case "exit":
                g.UI.Exit();
                g.Host.Run(0.5f);
                g.UI.Play();
                break;
            case "restart":
                g.UI.Restart();
                break;
        }
        // The dim's object is switched off only once its fade has ended, and a hammer or swap has
        // moves to finish, so both get time before the checks.
        g.Host.Run(1f);
        g.Settle();
        // Assert.All passes on an empty list, so after an exit the test first proves that there
        // are tiles to look at.
        if (ending == "exit")
        {
            // The saved board came back: its tiles are plain ones.
            Assert.NotEmpty(g.Game.items);
        }
        Assert.Equal(BoosterType.NONE, g.Data.booster);
        Assert.False(Dim(g).Owner.ActiveSelf, "the cells stay dimmed");
        Assert.All(g.Game.items, t => Assert.False(t.Pickable, $"the {t.level} is still outlined"));
        Assert.All(g.Game.items, t => Assert.False(t.Owner.Child("HL")!.ActiveSelf, $"the {t.level} is still chosen"));
    }

    [Fact]
    public void The_swaps_choice_is_an_outline_on_the_tiles_own_edge_and_the_pick_outline_hugs_it_from_outside()
    {
        using var g = BoosterTests.Rich();
        g.Place([3, 9]);
        g.Data.Booster("Swipe");
        // The first tap only chooses the tile, which keeps the swap open and its outline on.
        g.Tap(0, 0);
        var tile = g.Board.GetItem(0, 0)!;
        var body = tile.spriteRenderer;
        var ring = Part(tile, "HL");
        Assert.True(ring.Owner.ActiveSelf);
        Assert.Equal(Shape.RoundedRing, ring.Shape);
        Assert.Equal(body.Size, ring.Size);
        Assert.Equal(body.Roundness, ring.Roundness);
        Assert.True(ring.SortingOrder > body.SortingOrder, "the choice is drawn under the tile");

        var pick = Part(tile, "Pick");
        Assert.Equal(Shape.RoundedRing, pick.Shape);
        Assert.True(pick.Size.X > body.Size.X && pick.Size.X < 1f, $"the pick outline ({pick.Size.X}) does not stand just outside the tile ({body.Size.X}) within its cell");
        // Its inner edge meets the body's, and its corners follow the body's rounding.
        var innerHalf = pick.Size.X / 2 * (1 - pick.Thickness);
        // Thickness is a share of the ring's half width, taken inwards: a ring 1 wide with
        // thickness 0.1 has its inner edge 0.45 from the centre.
        Assert.Equal(body.Size.X / 2, innerHalf, 0.01f);
        // Roundness is a share of the half width too, so each product is a corner radius. Taking
        // the gap between the two edges off the ring's radius must leave the body's, which keeps
        // the curves parallel.
        Assert.Equal(body.Roundness * body.Size.X / 2, pick.Roundness * pick.Size.X / 2 - (pick.Size.X - body.Size.X) / 2, 0.01f);
    }
}
