/*
 * Checks which tile of a matching group survives, what level it reaches, what is scored and how
 * the board settles afterwards. Tests either place tiles and start ICheckMatches themselves, where
 * the order of placing decides the start tile, or queue a tile and tap a column to go through a
 * real drop. Settle then runs the game until it is at rest, and only after that are levels, score
 * and sounds read. Columns and rows count from 0, with row 0 at the bottom, and 0 in a row of
 * levels is an empty cell.
 */
using Vorkana.Game.Core;

namespace Vorkana.Tests;

public class MergeTests
{
    /// <summary>
    /// A group of level-3 tiles (and fillers that match nothing), placed in list order so the last
    /// one is the start tile; the merge check picks the survivor and its gain.
    /// </summary>
    public static TheoryData<string, (int c, int r)[], (int c, int r)[], (int c, int r), int> Layouts => new()
    {
        { "pair stacked, upper starts", [(0, 0), (0, 1)], [], (0, 0), 1 },
        { "pair stacked, lower starts", [(0, 1), (0, 0)], [], (0, 0), 1 },
        { "pair side by side, right starts", [(0, 0), (1, 0)], [], (1, 0), 1 },
        { "pair side by side, left starts", [(1, 0), (0, 0)], [], (0, 0), 1 },
        { "three in a row", [(2, 0), (0, 0), (1, 0)], [], (1, 0), 2 },
        { "three in a column", [(0, 2), (0, 0), (0, 1)], [], (0, 1), 2 },
        { "corner, end starts", [(2, 0), (2, 1), (1, 0)], [], (2, 0), 2 },
        { "corner, corner starts", [(1, 0), (2, 1), (2, 0)], [], (2, 0), 2 },
        { "corner, top starts", [(1, 0), (2, 0), (2, 1)], [], (2, 0), 2 },
        { "four in a row", [(3, 0), (0, 0), (2, 0), (1, 0)], [], (1, 0), 3 },
        { "four in a column", [(0, 0), (0, 2), (0, 3), (0, 1)], [], (0, 1), 3 },
        { "square from (2,0)", [(1, 0), (1, 1), (2, 1), (2, 0)], [], (1, 1), 3 },
        { "T from its stem", [(0, 0), (1, 0), (2, 0), (1, 1)], [], (1, 1), 3 },
        { "step", [(0, 0), (1, 0), (1, 1), (2, 1)], [(2, 0)], (1, 1), 3 },
        { "plus of five", [(1, 0), (0, 1), (2, 1), (1, 2), (1, 1)], [(0, 0), (2, 0)], (1, 1), 3 },
        { "five in a row", [(0, 0), (1, 0), (2, 0), (3, 0), (4, 0)], [], (4, 0), 3 },
    };

    /// <summary>
    /// The rows pin these rules: a stacked pair keeps the lower tile, a side-by-side pair the start
    /// tile, and a corner its corner tile whichever one starts. The gain is one less than the
    /// group's size but at most 3, so four tiles and five both give 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_right_tile_survives_and_gains_its_levels(string layout, (int c, int r)[] group, (int c, int r)[] fillers, (int c, int r) survivor, int gain)
    {
        using var g = new TestGame(bestLevel: 10);
        // Each filler has a level of its own from 40 up, so it matches neither the group nor
        // another filler. Fillers stand under tiles that would otherwise hang over a gap.
        var filler = 40;
        foreach (var (c, r) in fillers)
        {
            g.PlaceTile(c, r, filler++);
        }
        // ToList places the tiles now, in the group's order, so index i in both lists is the same
        // tile and the last one placed starts the check.
        var tiles = group.Select(p => g.PlaceTile(p.c, p.r, 3)).ToList();
        var main = tiles[Array.IndexOf(group, survivor)];
        var score = g.Data.Score;
        g.Sound.Played.Clear();

        // Starts the check directly, without a tap, so that no dropped tile changes which one
        // starts.
        g.Game.StartSequence(g.Game.ICheckMatches(0.25f));
        g.Settle();

        Assert.False(main.Destroyed, layout);
        Assert.Equal(3 + gain, main.level);
        Assert.All(tiles.Where(t => t != main), t => Assert.True(t.Destroyed, layout));
        // A merge scores the level it makes, not the levels it uses up: a pair of 3s gives 4, four
        // 3s give 6.
        Assert.Equal(score + 3 + gain, g.Data.Score);
        // One Merge sound per group whatever its size, and MergeSpecial as well from three tiles
        // up.
        Assert.Equal(1, g.Sound.Played.Count(s => s == "Merge"));
        Assert.Equal(group.Length >= 3 ? 1 : 0, g.Sound.Played.Count(s => s == "MergeSpecial"));
        BoardChecks.AssertConsistent(g);
    }

    [Fact]
    public void Side_by_side_pair_keeps_the_tile_dropped_last()
    {
        // The same rule as in the table, this time through a real drop: the tapped column's tile
        // starts the check and stays in column 1.
        using var g = new TestGame(bestLevel: 10);
        g.PlaceTile(0, 0, 3);
        g.Queue.next[0] = 3;
        g.Tap(1);
        g.Settle();
        Assert.Null(g.Board.GetItem(0, 0));
        Assert.Equal(4, g.Board.GetItem(1, 0)?.level);
    }

    [Fact]
    public void Two_groups_of_one_check_melt_together_and_each_scores_once()
    {
        using var g = new TestGame(bestLevel: 10);
        // The 9 keeps the pairs apart and matches neither result, 6 or 8, so nothing merges
        // further.
        g.Place([5, 5, 9, 7, 7]);
        g.Game.StartSequence(g.Game.ICheckMatches(0.25f));
        g.Step(20);
        // Both melts run inside the same 0.35 s wait.
        Assert.Equal(2, g.Game.combines.Count);
        g.Settle();
        Assert.Equal(6 + 8, g.Data.Score);
        Assert.Equal(2, g.Sound.Played.Count(s => s == "Merge"));
    }

    /// <summary>
    /// Two tiles of 118 stay as they are and score nothing. Three of 117 would reach 117 + 2 = 119,
    /// but are held at 118, which is also what they score.
    /// </summary>
    [Theory]
    [InlineData(118, 2, 118, 0)]
    [InlineData(117, 3, 118, 118)]
    public void The_last_element_never_merges_and_caps_a_merge(int level, int count, int expected, int scored)
    {
        using var g = new TestGame(bestLevel: 10);
        for (var c = 0; c < count; c++)
        {
            g.PlaceTile(c, 0, level);
        }
        g.Game.StartSequence(g.Game.ICheckMatches(0.25f));
        g.Settle();
        // In the row of three the middle tile, column 1, survives.
        Assert.Equal(expected, g.Board.GetItem(count == 3 ? 1 : 0, 0)!.level);
        Assert.Equal(scored, g.Data.Score);
        Assert.Equal(count == 3 ? 1 : count, g.Game.items.Count);
    }

    [Fact]
    public void A_chain_merges_step_by_step_with_input_blocked_until_the_end()
    {
        using var g = new TestGame(bestLevel: 10);
        // The dropped 2 lands on the 2 in column 1 and makes a 3, which takes the 3 on its left
        // and makes a 4, which takes the 4 on its right and makes a 5. Four tiles become one,
        // scoring 3 + 4 + 5.
        g.Place([3, 2, 4]);
        g.Queue.next[0] = 2;
        var tiles = g.Game.items.Count;
        g.Tap(1);
        // Taps at every frame of the chain go nowhere.
        var frames = 0;
        while (g.Game.Settling && frames++ < 600)
        {
            Assert.True(g.Game.dragBlocked);
            // Column 3 is empty, so a tap that got through would show up below as an extra tile in
            // the count and the bottom row.
            g.Tap(3);
        }
        Assert.Equal(tiles + 1 - 3, g.Game.items.Count);
        Assert.Equal([0, 5, 0, 0, 0], g.Levels()[0]);
        Assert.Equal(3 + 4 + 5, g.Data.Score);
        Assert.False(g.Game.dragBlocked);
        BoardChecks.AssertConsistent(g);
    }

    [Fact]
    public void Tiles_above_a_melted_tile_fall_into_the_gap()
    {
        using var g = new TestGame(bestLevel: 10);
        // The dropped 2 makes a 3 in column 0, which then takes the 3 beside it and becomes 4.
        // That empties the bottom of column 1, so 7 falls to row 0 and 9 to row 1.
        g.Place([2, 3], [0, 7], [0, 9]);
        g.Queue.next[0] = 2;
        g.Tap(0);
        g.Settle();
        var rows = g.Levels();
        Assert.Equal([4, 7], rows[0][..2]);
        Assert.Equal([0, 9], rows[1][..2]);
        Assert.Contains("Collision", g.Sound.Played);
        BoardChecks.AssertConsistent(g);
    }
}
