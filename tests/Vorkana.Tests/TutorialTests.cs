/*
 * Plays the guide of a new player's first game and checks its text, overlay, hand and the controls
 * it hides. The guide follows the best level and the tiles on the board: its key goes from
 * _tutorial_1 to _tutorial_3, and it then slides away and gives the normal controls back. Most
 * tests drive it with Drop, while two call UI.Tutorial directly on a prepared state. The small
 * helpers look objects up anew on each call, so they show the state at that moment.
 */
using Vorkana.Game.Platform;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

public class TutorialTests
{
    /// <summary>
    /// The key tells which step is shown whatever the language; the visible text is checked
    /// separately against Data.Lang.
    /// </summary>
    private static string Key(TestGame g) => g.UI.tutorial.GetComponent<LangText>()!.key;

    private static SceneObject Overlay(TestGame g) => g.Board.Owner.Child("BG")!;

    private static SceneObject Hand(TestGame g) => g.Board.Owner.Child("Hand")!;

    /// <summary>
    /// One drawing order for each cell of the column, bottom row first. Cells below the overlay's
    /// order are dimmed by it, while those at or above it stay lit.
    /// </summary>
    private static int[] SpriteOrders(TestGame g, int col) =>
        [.. Enumerable.Range(0, g.Board.maxRows).Select(r => g.Board.GetSquare(col, r)!.spriteRenderer.SortingOrder)];

    private static bool[] Controls(TestGame g) =>
        [g.UI.coins.ActiveSelf, g.UI.leaderboard.ActiveSelf, g.UI.score.ActiveSelf, g.UI.nexTiles.Child("Home")!.ActiveSelf];

    /// <summary>
    /// Waits for the turn to come to rest but not for the guide's slide, so tests of the closed
    /// guide run another 0.3 s.
    /// </summary>
    private static void Drop(TestGame g, int col)
    {
        g.Tap(col);
        g.Settle();
    }

    [Fact]
    public void A_new_players_first_game_is_guided_from_the_middle_column_to_the_first_merge_and_out()
    {
        using var g = new TestGame();
        Assert.Equal(0, g.Data.data.level);

        // Empty board: the middle column lit above the overlay, the hand on its bottom cell.
        Assert.Equal("_tutorial_1", Key(g));
        Assert.True(g.UI.tutorial.ActiveSelf);
        Assert.Equal(g.Data.Lang("_tutorial_1"), g.UI.tutorial.GetComponent<TextLabel>()!.Text);
        Assert.True(Overlay(g).ActiveSelf);
        Assert.True(Hand(g).ActiveSelf);
        Assert.Equal(g.Board.GetSquare(2, 0)!.Owner.Position, Hand(g).Position);
        // At the same order the later object is drawn on top, and the cells come after the overlay.
        var overlayOrder = Overlay(g).GetComponent<SpriteRenderer>()!.SortingOrder;
        Assert.True(g.Board.GetSquare(0, 0)!.Owner.SiblingIndex > Overlay(g).SiblingIndex);
        Assert.All(SpriteOrders(g, 2), o => Assert.True(o >= overlayOrder, "the middle column is under the overlay"));
        Assert.All(SpriteOrders(g, 0).Concat(SpriteOrders(g, 4)), o => Assert.True(o < overlayOrder, "a side column shows above the overlay"));
        Assert.Equal([false, false, false, false], Controls(g));
        Assert.False(g.UI.bottomPanel.ActiveSelf);

        // Other columns take no tile before the first merge.
        Drop(g, 0);
        Drop(g, 4);
        Assert.Empty(g.Game.items);

        Drop(g, 2);
        Assert.Single(g.Game.items);
        Assert.Equal("_tutorial_2", Key(g));
        Assert.Equal(g.Data.Lang("_tutorial_2"), g.UI.tutorial.GetComponent<TextLabel>()!.Text);
        Assert.False(Hand(g).ActiveSelf);
        Assert.True(Overlay(g).ActiveSelf);
        Assert.Equal([false, false, false, false], Controls(g));

        // The second 1 lands on the first and they merge into a 2, the first merge of this player,
        // which raises the best level from 0 to 2.
        Drop(g, 2);
        Assert.Equal(2, g.Data.data.level);
        Assert.Equal(2, g.Board.GetItem(2, 0)!.level);
        Assert.Equal("_tutorial_3", Key(g));
        Assert.True(g.UI.tutorial.ActiveSelf);
        Assert.Equal(g.Data.Lang("_tutorial_3"), g.UI.tutorial.GetComponent<TextLabel>()!.Text);
        Assert.All(Enumerable.Range(0, 5).SelectMany(c => SpriteOrders(g, c)), o => Assert.True(o >= overlayOrder));
        Assert.False(g.UI.bottomPanel.ActiveSelf);

        // Now any column takes the tile, and the next drop ends the guide.
        Drop(g, 0);
        Assert.Equal(1, g.Board.GetItem(0, 0)!.level);
        // Gives the guide time to slide out; it is switched off and left at x = -2000, while the
        // booster bar stands at x = 0.
        g.Host.Run(0.3f);
        Assert.False(g.UI.tutorial.ActiveSelf);
        Assert.Equal(-2000, g.UI.tutorial.LocalPosition.X);
        Assert.True(g.UI.bottomPanel.ActiveSelf);
        Assert.Equal(0, g.UI.bottomPanel.LocalPosition.X);
        Assert.False(Overlay(g).ActiveSelf);
        Assert.Equal([true, true, true, true], Controls(g));
        // The overlay is the booster mode's again: over the cells, under the tiles, and clear until it fades in.
        var dim = Overlay(g).GetComponent<SpriteRenderer>()!;
        Assert.True(dim.SortingOrder < g.Board.GetItem(0, 0)!.spriteRenderer.SortingOrder);
        Assert.True(dim.SortingOrder > g.Board.GetSquare(0, 0)!.spriteRenderer.SortingOrder);
        Assert.Equal(0f, dim.Color.A);
    }

    [Fact]
    public void Leaving_the_first_game_before_a_merge_starts_the_next_one_again_with_the_hand()
    {
        // Both games use this directory, so the second one starts from what the first one left
        // there. The first is quit and disposed before the second opens.
        var dir = Directory.CreateTempSubdirectory("vorkana-tutorial-").FullName;
        try
        {
            using (var g = new TestGame(dataDir: dir))
            {
                Drop(g, 2);
                g.Host.Quit();
            }
            using (var g = new TestGame(dataDir: dir))
            {
                // The tile is back on the board, but with no merge made yet the guide starts again
                // at its first step and not at the second.
                Assert.Equal(1, g.Board.GetItem(2, 0)?.level);
                Assert.Equal("_tutorial_1", Key(g));
                Assert.True(Hand(g).ActiveSelf);
                Assert.True(Overlay(g).ActiveSelf);

                Drop(g, 2);
                Assert.Equal(2, g.Data.data.level);
                Assert.Equal("_tutorial_3", Key(g));
                Assert.False(Hand(g).ActiveSelf);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Boards at rest after a turn, bottom row first: whether the guide ends on them.</summary>
    [Theory]
    [InlineData(2, new[] { 0, 0, 2 }, new int[0], false)]
    [InlineData(2, new[] { 0, 0, 2 }, new[] { 0, 0, 1 }, true)]
    [InlineData(2, new[] { 1, 0, 2 }, new int[0], false)]
    [InlineData(2, new[] { 2, 0, 2 }, new int[0], true)]
    [InlineData(2, new[] { 3, 0, 2 }, new int[0], true)]
    [InlineData(2, new[] { 2, 0, 0 }, new[] { 1 }, true)]
    [InlineData(0, new[] { 0, 0, 1 }, new int[0], false)]
    public void The_guide_ends_on_element_2_and_a_newer_1_or_a_second_2_or_a_2_beside_a_3(int best, int[] row0, int[] row1, bool over)
    {
        using var g = new TestGame();
        // Sets only the best level, so the guide is judged on a position that was not played. A 1
        // placed in row 1 is newer than the 2 in row 0 and ends the guide, whereas 1, 0, 2 in one
        // row has the 2 as its newest tile and does not.
        g.Data.data.level = best;
        // The newest tile is the last one placed: row 1 goes in after row 0.
        g.Place(row0, row1);
        g.UI.Tutorial();
        g.Host.Run(0.3f);
        Assert.Equal(!over, g.UI.tutorial.ActiveSelf);
        Assert.Equal(over, g.UI.bottomPanel.ActiveSelf);
        Assert.Equal(!over, Overlay(g).ActiveSelf);
    }

    [Fact]
    public void A_player_at_element_2_plays_with_the_booster_bar_and_the_first_drop_of_1_closes_the_guide()
    {
        using var g = new TestGame(bestLevel: 2);
        Assert.True(g.UI.bottomPanel.ActiveSelf);
        Assert.False(g.UI.tutorial.ActiveSelf);
        Assert.False(Overlay(g).ActiveSelf);
        // The drop below is meant to be a 1, the case that closes the guide at this level, so the
        // queue is checked first.
        Assert.Equal(1, g.Queue.next[0]);

        Drop(g, 4);
        g.Host.Run(0.3f);
        Assert.False(g.UI.tutorial.ActiveSelf);
        Assert.Equal(-2000, g.UI.tutorial.LocalPosition.X);
        Assert.True(g.UI.bottomPanel.ActiveSelf);
        Assert.False(Overlay(g).ActiveSelf);
        Assert.Equal([true, true, true, true], Controls(g));
    }

    [Fact]
    public void Past_element_2_the_guide_changes_nothing()
    {
        using var g = new TestGame(bestLevel: 3);
        Drop(g, 1);
        g.UI.Tutorial();
        g.Host.Run(0.3f);
        Assert.False(g.UI.tutorial.ActiveSelf);
        Assert.False(Overlay(g).ActiveSelf);
        Assert.False(Hand(g).ActiveSelf);
        // All seven cells of the middle column keep order 1, so the guide has not lifted them.
        Assert.Equal([1, 1, 1, 1, 1, 1, 1], SpriteOrders(g, 2));
        Assert.Equal([true, true, true, true], Controls(g));
    }

    [Fact]
    public void The_hand_taps_a_few_times_then_rests_and_taps_again_when_shown_again()
    {
        using var g = new TestGame();
        var icon = Hand(g).Child("Icon")!;
        var x = icon.LocalPosition.X;
        var ys = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            g.Step();
            ys.Add(icon.LocalPosition.Y);
            Assert.Equal(x, icon.LocalPosition.X);
        }
        // The presses only move the icon down, so the highest y seen in these 2 s is its resting
        // place.
        var rest = ys.Max();
        Assert.True(ys.Min() < rest - 0.05f, "the hand never pressed down");
        // Then it holds still, so a waiting board is not drawn again and again.
        var version = g.Scene.Version;
        g.Host.Run(1f);
        Assert.Equal(rest, icon.LocalPosition.Y);
        Assert.Equal(version, g.Scene.Version);

        // Shown again it taps again; put away in the middle of a press, it comes back where it rests.
        Hand(g).SetActive(false);
        Hand(g).SetActive(true);
        // After 18 frames, or 0.3 s, the restarted tap is in the middle of a press, which the next
        // check needs.
        g.Step(18);
        Assert.True(icon.LocalPosition.Y < rest - 0.05f, "the hand did not tap when shown again");
        Hand(g).SetActive(false);
        Hand(g).SetActive(true);
        // No frame is stepped before this, so showing the hand must itself put the icon back.
        Assert.Equal(rest, icon.LocalPosition.Y);
    }
}
