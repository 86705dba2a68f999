/*
 * Checks the board of a real game: how its cells are laid out, searched, highlighted, torn down
 * and rebuilt, and how a tile looks when it is placed or changed. Tiles go straight into their
 * cells through PlaceTile, so no drop has to play out first. Where a fade or an animation matters,
 * Host.Run moves time on before the result is read.
 */
namespace Vorkana.Tests;

public class BoardTests
{
    [Fact]
    public void The_grid_is_built_column_by_column_and_centred_on_the_origin()
    {
        using var g = new TestGame();
        var squares = g.Board.squares;
        Assert.Equal(35, squares.Count);
        // Seven rows fill before the next column starts, so index 9 is column 1, row 2.
        Assert.Equal(Enumerable.Range(0, 35).Select(i => (i / 7, i % 7)), squares.Select(s => (s.col, s.row)));
        // Column 2, row 3 is the middle of 5 by 7 cells; the board's own offset of (-2, -3) brings
        // it to the origin.
        var middle = g.Board.GetSquare(2, 3)!.Owner.Position;
        Assert.Equal((0f, 0f), (middle.X, middle.Y));
        Assert.Equal(new System.Numerics.Vector3(-2, -3, 0.05f), g.Board.Owner.Position);
        Assert.Null(g.Board.GetSquare(5, 0));
        Assert.Null(g.Board.GetSquare(0, 7));
        Assert.Null(g.Board.GetSquare(-1, 0));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(7, -1)]
    public void LastInCol_finds_the_lowest_empty_cell(int tiles, int row)
    {
        using var g = new TestGame(bestLevel: 10);
        for (var r = 0; r < tiles; r++)
        {
            // Levels 20 and 21 take turns, so no two stacked tiles are equal.
            g.PlaceTile(1, r, 20 + r % 2);
        }
        // A full column gives null, which the row writes as -1.
        Assert.Equal(row, g.Board.LastInCol(1)?.row ?? -1);
    }

    [Fact]
    public void A_full_column_is_highlighted_without_a_preview()
    {
        using var g = new TestGame(bestLevel: 10);
        for (var r = 0; r < 7; r++)
        {
            g.PlaceTile(1, r, 20 + r % 2);
        }
        g.Board.SelectCol(1);
        Assert.All(Enumerable.Range(0, 7), r => Assert.Equal(0.35f, g.Board.GetSquare(1, r)!.hlRenderer.Color.A, 3));
        // With no free cell there is nowhere to show the preview, so its object stays off.
        Assert.False(g.Board.Owner.Child("Item")!.ActiveSelf);
    }

    [Fact]
    public void Selecting_again_stops_the_fade_of_the_last_release()
    {
        using var g = new TestGame(bestLevel: 10);
        g.Board.SelectCol(2);
        g.Board.UnselectCol(2, true);
        g.Board.SelectCol(2);
        // Time runs on so that a fade left over from the release would show up as an alpha below
        // 0.35.
        g.Host.Run(0.6f);
        Assert.Equal(0.35f, g.Board.GetSquare(2, 4)!.hlRenderer.Color.A, 3);
        var preview = g.Board.Owner.Child("Item")!.GetComponent<Vorkana.Game.Core.Item>()!;
        Assert.Equal(0.35f, preview.spriteRenderer.Color.A, 3);
        Assert.Equal(g.Queue.next[0], preview.level);
        // The preview is a fixed child of the board and not a tile in play, so it must stay out of
        // the list.
        Assert.DoesNotContain(preview, g.Game.items);
    }

    [Fact]
    public void Destroying_the_board_keeps_its_fixed_children_and_it_can_be_built_again()
    {
        using var g = new TestGame();
        g.Game.ResetData();
        g.Board.DestroyBoard();
        Assert.Empty(g.Board.squares);
        Assert.Equal(["BG", "Item", "Cursor", "Hand"], g.Board.Owner.Children.Select(c => c.Name));
        g.Board.CreateBoard(5, 7);
        Assert.Equal(35, g.Board.squares.Count);
        Assert.Equal(0f, g.Board.GetSquare(2, 3)!.Owner.Position.X);
    }

    [Fact]
    public void A_new_tile_shows_its_element()
    {
        using var g = new TestGame(bestLevel: 30);
        var tile = g.PlaceTile(0, 0, 26);
        // Levels start at 1 and the element list at 0, so level 26 is entry 25, whose color is an
        // index into the palette.
        var color = g.Data.colors[g.Data.elements.list[25].color];
        Assert.Equal("26", tile.numberText.Text);
        Assert.Equal("Fe", tile.nameText.Text);
        Assert.Equal(0.75f, tile.numberText.Color.A);
        Assert.Equal(color, tile.spriteRenderer.Color);
        Assert.Equal(color.Times(2, 0.75f), tile.specularRenderer.Color);
        Assert.Equal(0, g.Data.Score);
    }

    [Fact]
    public void An_undo_change_keeps_score_and_order_but_still_animates()
    {
        using var g = new TestGame(bestLevel: 50);
        var a = g.PlaceTile(0, 0, 45);
        g.PlaceTile(1, 0, 20);
        a.Change(40);
        Assert.Equal(40, a.level);
        Assert.Equal(0, g.Data.Score);
        // The tile keeps its place in the list, since the list's order decides survivors in later
        // merges.
        Assert.Same(a, g.Game.items[0]);
        // The body flashes white at once and reaches the new element's color only after the
        // animation has run.
        Assert.Equal(Vorkana.Game.Platform.Rgba.White, a.spriteRenderer.Color);
        g.Host.Run(0.3f);
        Assert.Equal(g.Data.ElementColor(40), a.spriteRenderer.Color);
        Assert.Equal(10, a.spriteRenderer.SortingOrder);
        Assert.Equal(System.Numerics.Vector3.One, a.Owner.LocalScale);
        Assert.Equal(System.Numerics.Vector3.Zero, a.circle.Owner.LocalScale);
    }
}
