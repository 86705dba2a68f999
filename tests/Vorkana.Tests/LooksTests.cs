/*
 * Checks what the player sees by reading colours, active flags and positions from a running
 * TestGame. Each test sets up tiles, the queue or the level, triggers one change, such as
 * selecting a column, dropping a tile, opening a popup or choosing a booster, and looks at the
 * objects that change touches. Changes that take time need the game run forward first, by Host.Run
 * in seconds or Step in frames, and some are also checked half-way.
 */
using Vorkana.Game.Core;
using Vorkana.Game.Platform;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>Looks the player reads as rules: colours, see-through tiles and where the booster mode puts things.</summary>
public class LooksTests
{
    /// <summary>
    /// The preview's name and number are white at the same 0.35 alpha as its body and the column's
    /// highlight.
    /// </summary>
    private static readonly Rgba SeeThroughText = new(1, 1, 1, 0.35f);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_highlight_takes_the_next_tiles_colour_and_clears_to_transparent_white(bool fade)
    {
        using var g = new TestGame(bestLevel: 30);
        g.Queue.next[0] = 26;
        g.Board.SelectCol(2);
        // Column 2 is lit over all seven rows in the colour of level 26, the tile next in the
        // queue, while its neighbour, column 1, must stay clear.
        var lit = g.Data.ElementColor(26).WithAlpha(0.35f);
        Assert.All(Enumerable.Range(0, 7), r => Assert.Equal(lit, g.Board.GetSquare(2, r)!.hlRenderer.Color));
        Assert.All(Enumerable.Range(0, 7), r => Assert.Equal(Rgba.Clear, g.Board.GetSquare(1, r)!.hlRenderer.Color));

        g.Board.UnselectCol(2, fade);
        // The preview tile goes at once, even when the highlight is to fade.
        Assert.False(g.Board.Owner.Child("Item")!.ActiveSelf);
        // Without a fade no time is run, so the column must be clear as soon as the call returns.
        if (fade)
        {
            // It fades out over 0.5 s.
            g.Host.Run(0.4f);
            // At 0.4 s of 0.5 the alpha must lie strictly between its start, 0.35, and 0, which
            // shows a fade under way and not a jump. The further 0.2 s takes it past the end.
            Assert.InRange(g.Board.GetSquare(2, 0)!.hlRenderer.Color.A, 0.01f, 0.34f);
            g.Host.Run(0.2f);
        }
        Assert.All(Enumerable.Range(0, 7), r => Assert.Equal(Rgba.Clear, g.Board.GetSquare(2, r)!.hlRenderer.Color));
    }

    [Fact]
    public void The_preview_is_a_see_through_copy_of_the_next_tile_on_its_landing_cell()
    {
        using var g = new TestGame(bestLevel: 30);
        // Fills rows 0 and 1 of column 0, so the next tile would land in row 2, where the preview
        // is expected.
        g.Place([4], [5]);
        g.Queue.next[0] = 26;
        g.Board.SelectCol(0);
        var preview = g.Board.Owner.Child("Item")!;
        var tile = preview.GetComponent<Item>()!;
        var c = g.Data.ElementColor(26);
        Assert.True(preview.ActiveSelf);
        Assert.Equal(g.Board.GetSquare(0, 2)!.Owner.Position, preview.Position);
        Assert.Equal(("Fe", "26"), (tile.nameText.Text, tile.numberText.Text));
        Assert.Equal((SeeThroughText, SeeThroughText), (tile.nameText.Color, tile.numberText.Color));
        Assert.Equal((c.WithAlpha(0.35f), c.Times(2, 0.35f)), (tile.spriteRenderer.Color, tile.specularRenderer.Color));
    }

    [Fact]
    public void A_melting_tile_slides_over_with_its_body_only()
    {
        using var g = new TestGame(bestLevel: 30);
        g.PlaceTile(0, 0, 3);
        g.Queue.next[0] = 3;
        g.Tap(1);
        Item? melting = null;
        // The melting tile exists only for part of the merge, so the loop stops at the first frame
        // that has one. The bound of 60 frames makes a merge that never starts fail the check
        // below instead of hanging.
        for (var i = 0; i < 60 && melting is null; i++)
        {
            g.Step();
            melting = g.Game.items.FirstOrDefault(t => t.destroying);
        }
        Assert.NotNull(melting);
        // The dropped tile survives a side-by-side pair; Single also fails if anything else is on
        // the board.
        var main = g.Game.items.Single(t => !t.destroying);
        Assert.Equal((false, false, false), (melting.numberText.Owner.ActiveSelf, melting.nameText.Owner.ActiveSelf, melting.specularRenderer.Owner.ActiveSelf));
        // Checks the whole chain of parents, since a body that is on under a hidden tile would not
        // be seen.
        Assert.True(melting.spriteRenderer.Owner.ActiveInHierarchy);
        Assert.Equal((true, true, true), (main.numberText.Owner.ActiveSelf, main.nameText.Owner.ActiveSelf, main.specularRenderer.Owner.ActiveSelf));
    }

    [Fact]
    public void The_unlock_popup_shows_the_new_element_between_its_half_transparent_neighbours()
    {
        using var g = new TestGame(bestLevel: 30);
        // Set before the popup opens, as its three items show the levels around it: 25, 26 and 27.
        g.Data.Level = 26;
        g.UI.OpenPopup("UnlockTile");
        var popup = g.UI.GetPopUp("UnlockTile")!;
        var half = new Rgba(1, 1, 1, 0.5f);
        foreach (var (path, level) in new[] { ("Content/Item 1", 25), ("Content/Item 3", 27) })
        {
            var side = popup.Find(path)!.GetComponent<ItemUI>()!;
            var c = g.Data.ElementColor(level);
            Assert.Equal(level, side.level);
            Assert.Equal((c.WithAlpha(0.5f), c.WithAlpha(0.5f)), (side.sprite.Color, side.specular.Color));
            Assert.Equal((half, half), (side.name.Color, side.number.Color));
        }
        var middle = popup.Find("Content/Item 2")!.GetComponent<ItemUI>()!;
        var iron = g.Data.ElementColor(26);
        // Only the middle item keeps its full colour and a brighter specular of its own; at the
        // sides the specular has the body's colour and alpha.
        Assert.Equal((iron, iron.Times(2, 0.75f)), (middle.sprite.Color, middle.specular.Color));
        Assert.Equal((Rgba.White, Rgba.White), (middle.name.Color, middle.number.Color));
    }

    private static float X(SceneObject? o) => o!.LocalPosition.X;

    /// <summary>Where the booster mode puts the panels, its own view, and how dim the board is, once it has settled.</summary>
    private static void AssertPlaces(TestGame g, float[] panels, float[] view, bool viewShown, float dim)
    {
        // The arrays follow the order written here: leaderboard, coins, score, next tiles and
        // bottom panel, then unselect, picture and text. Positions are compared exactly, so call
        // this only when the slides are over.
        var ui = g.UI;
        Assert.Equal(panels, new[] { X(ui.leaderboard), X(ui.coins), X(ui.score), X(ui.nexTiles), X(ui.bottomPanel) });
        // The panels only slide: hidden, they would not come back with the slide home.
        Assert.All(new[] { ui.leaderboard, ui.coins, ui.score, ui.nexTiles, ui.bottomPanel }, o => Assert.True(o.ActiveSelf, o.Name + " hidden"));
        Assert.Equal(view, new[] { X(ui.unselect), X(ui.boosterPic), X(ui.boosterText) });
        Assert.All(new[] { ui.unselect, ui.boosterPic, ui.boosterText }, o => Assert.Equal(viewShown, o!.ActiveSelf));
        var overlay = g.Board.Owner.Child("BG")!;
        Assert.Equal(viewShown, overlay.ActiveSelf);
        Assert.Equal(dim, overlay.GetComponent<SpriteRenderer>()!.Color.A, 3);
    }

    [Theory]
    [InlineData("Hammer", "Swipe")]
    [InlineData("Swipe", "Hammer")]
    public void The_booster_mode_clears_the_screen_for_its_picture_and_description_and_dims_the_board(string booster, string other)
    {
        using var g = BoosterTests.Rich();
        g.Place([3, 4]);
        var ui = g.UI;
        // Forgets the sounds of the setup, so the Transition found below comes from choosing the
        // booster.
        g.Sound.Played.Clear();
        g.Data.Booster(booster);
        Assert.Contains("Transition", g.Sound.Played);
        // The board's cells dim over 0.35 s.
        g.Host.Run(0.3f);
        // At 0.3 s the dimming must have begun but not yet reached its final 0.4. The next 0.1 s
        // brings the total to 0.4 s, past the end of the 0.35 s.
        Assert.InRange(g.Board.Owner.Child("BG")!.GetComponent<SpriteRenderer>()!.Color.A, 0.01f, 0.395f);
        g.Host.Run(0.1f);
        AssertPlaces(g, [-1000, 1000, -1000, 1000, -1500], [0, 0, 0], true, 0.4f);
        Assert.Equal(g.Data.Lang("_" + booster.ToLowerInvariant() + "_description"), ui.boosterText!.GetComponent<TextLabel>()!.Text);
        var picture = ui.boosterPic!.Find("Image")!.GetComponent<UiImage>()!.Picture;
        Assert.Equal(ui.bottomPanel.Find($"{booster}/{booster}/Button/Image")!.GetComponent<UiImage>()!.Picture, picture);
        // Guards the line above: if both boosters had the same picture, the equality would prove
        // nothing.
        Assert.NotEqual(ui.bottomPanel.Find($"{other}/{other}/Button/Image")!.GetComponent<UiImage>()!.Picture, picture);

        g.Sound.Played.Clear();
        ui.UnSelectBooster();
        Assert.Equal(["Transition"], g.Sound.Played);
        g.Host.Run(0.4f);
        // Leaving puts every panel back at its home position, and moves the booster's own view
        // aside and hides it. Home is not 0 for all: the top panels rest at -300 and 300.
        AssertPlaces(g, [-300, 300, -300, 0, 0], [1000, -1000, -1000], false, 0f);
    }
}
