/*
 * Builds small grids of levels, runs one rule or one move on them, and compares the grid, score
 * and step record with values worked out by hand. Searches go straight to BoardRules, while whole
 * turns go through Play, which turns a text move into a BoardMoves call. That call settles the
 * grid in place and returns the record of the turn, or null when the move is refused. The order in
 * which tiles are added matters, since the grid's list decides where a search starts and so which
 * tile survives.
 */
using Vorkana.Game.Core.Rules;

namespace Vorkana.Tests;

/// <summary>The board's rules on their own, without a scene: survivors, chains, the moves, the cap, the loss and the first column.</summary>
public class BoardRulesTests
{
    /// <summary>The game's own merge layouts, and a few more shapes: the rules alone pick the same survivor and gain.</summary>
    public static TheoryData<string, (int c, int r)[], (int c, int r)[], (int c, int r), int> Layouts
    {
        get
        {
            // A row holds the layout's name, the group's cells in the order they are added, the
            // filler cells, the expected survivor and the levels gained. In the rows added here a
            // group of three gains 2, and groups of four, five and six gain 3.
            var data = MergeTests.Layouts;
            data.Add("corner opening up and right", [(0, 1), (1, 1), (0, 0)], [], (0, 1), 2);
            data.Add("L of four from its foot", [(0, 0), (0, 1), (0, 2), (1, 0)], [], (0, 1), 3);
            data.Add("five in a column from the top", [(0, 0), (0, 1), (0, 2), (0, 3), (0, 4)], [], (0, 4), 3);
            data.Add("six in two rows", [(0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1)], [], (2, 1), 3);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_rules_pick_the_survivor_by_size_layout_and_search_order(string layout, (int c, int r)[] group, (int c, int r)[] fillers, (int c, int r) survivor, int gain)
    {
        var grid = new BoardGrid();
        // Fillers take 40, 41 and so on, so none matches another filler or the group's 3s, and the
        // search finds one group only.
        var filler = 40;
        foreach (var (c, r) in fillers)
        {
            grid.Add(filler++, new Cell(c, r));
        }
        // The group is added in the order the row lists it, which is part of the test: the same
        // cells in another order may keep another survivor.
        foreach (var (c, r) in group)
        {
            grid.Add(3, new Cell(c, r));
        }

        var found = Assert.Single(BoardRules.FindGroups(grid));

        // The layout's name sits in both tuples so that a failure tells which row broke.
        Assert.Equal((layout, new Cell(survivor.c, survivor.r)), (layout, found.MainCell));
        // For the corner of three 3s the gain is 2, so the survivor ends at 5 and the two others
        // melt.
        Assert.Equal((gain, 3 + gain, group.Length - 1), (found.Gain, found.After, found.Melting.Count));
        Assert.DoesNotContain(found.MainCell, found.MeltingCells);
    }

    /// <summary>A move written as the cross-check writes it: "drop col level", "hammer col row", "swap col row col row", "remove level".</summary>
    public static Turn? Play(BoardGrid grid, string move)
    {
        var w = move.Split(' ');
        // Word 0 is the move's name, so its numbers start at index 1: "swap 0 0 0 1" reads cells
        // (0, 0) and (0, 1).
        int N(int i) => int.Parse(w[i], System.Globalization.CultureInfo.InvariantCulture);
        return w[0] switch
        {
            "drop" => BoardMoves.Drop(grid, N(1), N(2)),
            "hammer" => BoardMoves.Hammer(grid, new Cell(N(1), N(2))),
            "swap" => BoardMoves.Swap(grid, new Cell(N(1), N(2)), new Cell(N(3), N(4))),
            "remove" => BoardMoves.RemoveUpTo(grid, N(1)),
            _ => throw new ArgumentException(move),
        };
    }

    /// <summary>
    /// Boards are written from the bottom row up, followed by the move, the settled board, the
    /// score and the levels gained. The score adds up the levels made: the first row's chain makes
    /// a 2 and then a 3, which gives 5, and each pair gains one level, which gives 2.
    /// </summary>
    public static TheoryData<string, int[][], string, int[][], int, int> Turns => new()
    {
        // The pair keeps the dropped tile; the 2 that falls goes to the list's end, so it starts the next search and survives.
        { "chain after a drop", [[1, 0, 0, 0, 0], [2, 0, 0, 0, 0]], "drop 1 1", [[3, 0, 0, 0, 0]], 5, 2 },
        // The 2 above falls into the gap; the three 2s make a corner that keeps the corner.
        { "hammer, fall, corner", [[2, 2, 0, 0, 0], [5, 0, 0, 0, 0], [2, 0, 0, 0, 0]], "hammer 0 1", [[4, 0, 0, 0, 0]], 4, 2 },
        { "swap makes a pair, then another", [[4, 3, 0, 0, 0], [3, 0, 0, 0, 0]], "swap 0 0 0 1", [[5, 0, 0, 0, 0]], 9, 2 },
        { "removal, falls, the fallen tile survives", [[1, 5, 0, 0, 0], [5, 0, 0, 0, 0], [3, 0, 0, 0, 0]], "remove 2", [[6, 0, 0, 0, 0], [3, 0, 0, 0, 0]], 6, 1 },
        { "three of 117 stop at 118", [[117, 117, 117, 0, 0]], "drop 4 1", [[0, 118, 0, 0, 1]], 118, 2 },
        { "118 never merges", [[118, 118, 0, 0, 0]], "drop 4 1", [[118, 118, 0, 0, 1]], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_move_settles_to_the_board_score_and_gain_the_game_shows(string what, int[][] board, string move, int[][] after, int score, int gained)
    {
        var grid = BoardGrid.FromLevels(board);
        var turn = Play(grid, move);
        Assert.NotNull(turn);
        // The expected boards list only their lowest rows, while Levels() returns them all, so the
        // rest is filled with empty rows.
        var expected = Enumerable.Range(0, BoardGrid.Rows).Select(r => r < after.Length ? after[r] : new int[BoardGrid.Cols]);
        Assert.Equal(expected, grid.Levels());
        // Gained counts the gain for the group's size even where the cap cuts it: three 117s count
        // 2, though the survivor rises by one level to 118.
        Assert.Equal((what, score, gained), (what, grid.Score, turn!.Gained));
    }

    [Fact]
    public void The_record_tells_the_chain_in_the_order_it_plays()
    {
        var grid = BoardGrid.FromLevels([1, 0, 0, 0, 0], [2, 0, 0, 0, 0]);
        var turn = BoardMoves.Drop(grid, 1, 1)!;

        // The dropped 1 pairs with the 1 on its left, which frees the cell under the 2. The 2
        // falls there and pairs with the 2 just made, so merge, score and level come twice with
        // the fall between them.
        Assert.Equal(
            [typeof(TileLanded), typeof(MergeRound), typeof(ScoreAdded), typeof(LevelRaised), typeof(TileFell), typeof(MergeRound), typeof(ScoreAdded), typeof(LevelRaised)],
            turn.Steps.Select(s => s.GetType()));
        Assert.Equal(new TileLanded(new Cell(1, 0), 1), turn.Steps[0]);
        var first = Assert.Single(turn.Rounds.First().Groups);
        Assert.Equal((new Cell(1, 0), new Cell(0, 0)), (first.MainCell, first.MeltingCells.Single()));
        var fall = Assert.IsType<TileFell>(turn.Steps[4]);
        Assert.Equal((new Cell(0, 1), new Cell(0, 0)), (fall.From, fall.To));
        var second = Assert.Single(turn.Rounds.Last().Groups);
        Assert.Equal((new Cell(0, 0), 3), (second.MainCell, second.After));
        Assert.Equal(new LevelRaised(2, 3), turn.Steps[^1]);
    }

    /// <summary>A full column, each tile unlike its neighbours, topped with <paramref name="top"/>.</summary>
    private static BoardGrid FullColumn(int top)
    {
        var grid = new BoardGrid();
        for (var r = 0; r < BoardGrid.Rows - 1; r++)
        {
            // Levels count up from 20, so nothing in the column can merge with the 7 or 118 put on
            // top.
            grid.Add(20 + r, new Cell(0, r));
        }
        grid.Add(top, new Cell(0, BoardGrid.Rows - 1));
        return grid;
    }

    [Theory]
    [InlineData(7, 8)]
    [InlineData(118, 118)]
    public void A_drop_onto_an_equal_top_tile_of_a_full_column_raises_it_by_one(int top, int after)
    {
        var grid = FullColumn(top);
        var turn = BoardMoves.Drop(grid, 0, top)!;
        Assert.Equal(new TopMerged(new Cell(0, BoardGrid.Rows - 1), top, after), turn.Steps[0]);
        // The dropped tile never joins the grid: the tile count stays at a full column, and only
        // the top changes. The gain is 1 even at 118, where the level cannot rise.
        Assert.Equal((after, BoardGrid.Rows, 1), (grid.LevelAt(0, BoardGrid.Rows - 1), grid.Order.Count, turn.Gained));
        // A full column takes only a tile equal to its top, so one level less is refused, on a
        // fresh grid because the first was changed.
        Assert.Null(BoardMoves.Drop(FullColumn(top), 0, top - 1));
    }

    [Fact]
    public void Refused_moves_change_nothing()
    {
        var grid = BoardGrid.FromLevels([3, 0, 0, 0, 0]);
        // The hammer needs a tile in its cell, and a swap needs two tiles in two different cells.
        Assert.Null(BoardMoves.Hammer(grid, new Cell(1, 0)));
        Assert.Null(BoardMoves.Swap(grid, new Cell(0, 0), new Cell(1, 0)));
        Assert.Null(BoardMoves.Swap(grid, new Cell(0, 0), new Cell(0, 0)));
        Assert.Equal([3, 0, 0, 0, 0], grid.Levels()[0]);
    }

    /// <summary>
    /// Each row gives the column with a free top cell (-1 for none), the next tile's level and
    /// whether the game is lost. A next tile of 12 saves the board because column 2 is topped with
    /// 10 + 2; a next level of 0 matches no top.
    /// </summary>
    public static TheoryData<string, int, int, bool> Losses => new()
    {
        { "every top full, none equal", -1, 9, true },
        { "every top full, one equals the next tile", -1, 12, false },
        { "every top full, no next tile", -1, 0, true },
        { "one column with room", 2, 9, false },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void Lost_when_every_top_is_full_and_none_equals_the_next_tile(string what, int roomyColumn, int next, bool lost)
    {
        // Tops are 10 to 14 from the left; the tiles under them match nothing.
        var grid = new BoardGrid();
        for (var c = 0; c < BoardGrid.Cols; c++)
        {
            var height = c == roomyColumn ? BoardGrid.Rows - 1 : BoardGrid.Rows;
            for (var r = 0; r < height; r++)
            {
                // Below the top row each cell gets a level of its own from 30 up, clear of the
                // tops and of the next tiles tried. The column with room stops one row short, so
                // it never gets its 10 + c tile.
                grid.Add(r == BoardGrid.Rows - 1 ? 10 + c : 30 + c * BoardGrid.Rows + r, new Cell(c, r));
            }
        }
        Assert.Equal((what, lost), (what, BoardRules.IsLost(grid, next)));
    }

    [Theory]
    [InlineData(0, 2, true)]
    [InlineData(0, 0, false)]
    [InlineData(0, 4, false)]
    [InlineData(1, 0, true)]
    [InlineData(40, 4, true)]
    public void Until_the_first_merge_ever_only_the_middle_column_takes_a_drop(int bestEver, int col, bool takes)
    {
        Assert.Equal(takes, BoardRules.TakesColumn(bestEver, col));
        // This answer depends on the best level alone: true at 0 whichever column is asked about,
        // false from 1 on.
        Assert.Equal(bestEver == 0, BoardRules.OnlyMiddleColumn(bestEver));
    }
}
