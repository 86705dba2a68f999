using Vorkana.Game.Core.Rules;

namespace Vorkana.Tests;

/// <summary>
/// The rules against the real game: on seeded random boards, placed in a random order (the tile
/// list's order decides survivors), a random drop, hammer, swap or removal settles in the game to
/// exactly the board, score and level the rules predicted.
/// </summary>
public class BoardRulesCrossCheckTests
{
    private const int Cases = 100;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_rules_predict_what_the_game_shows_once_it_settles(int seed)
    {
        using var g = new TestGame(bestLevel: 40);
        var random = new Random(seed);
        var merged = 0;
        for (var i = 0; i < Cases; i++)
        {
            Fresh(g);
            var grid = new BoardGrid();
            PlaceRandom(g, grid, random);
            var before = Text(grid.Levels());
            var move = RandomMove(grid, random);

            merged += BoardRulesTests.Play(grid, move)?.Rounds.Any() == true ? 1 : 0;
            Play(g, move);

            var what = $"seed {seed} case {i}: {move} on {before}";
            Assert.Equal((what, Text(grid.Levels())), (what, Text(g.Levels())));
            Assert.Equal((what, grid.Score, grid.Level), (what, g.Data.Score, g.Data.Level));
            BoardChecks.AssertConsistent(g);
        }
        // Most cases are chains, or the check would prove little.
        Assert.InRange(merged, Cases / 2, Cases);
    }

    private static string Text(int[][] rows) => string.Join(" / ", rows.Select(r => string.Join(",", r)));

    /// <summary>An empty board, no window open and nothing left running from the case before.</summary>
    private static void Fresh(TestGame g)
    {
        for (var pass = 0; pass < 5; pass++)
        {
            g.Game.ResetData();
            foreach (var popup in g.UI.openedPopups.ToArray())
            {
                g.UI.ClosePopup(popup.Name);
            }
            g.Step(60);
            if (g.UI.openedPopups.Count == 0 && !g.Game.BoardBusy)
            {
                break;
            }
        }
        g.Game.ResetData();
        Assert.Empty(g.UI.openedPopups);
    }

    /// <summary>Columns of random heights and levels 1 to 4, placed cell by cell in a shuffled order, in the game and the grid alike.</summary>
    private static void PlaceRandom(TestGame g, BoardGrid grid, Random random)
    {
        var cells = new List<Cell>();
        for (var c = 0; c < BoardGrid.Cols; c++)
        {
            var height = random.Next(BoardGrid.Rows + 1);
            for (var r = 0; r < height; r++)
            {
                cells.Add(new Cell(c, r));
            }
        }
        random.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cells));
        foreach (var cell in cells)
        {
            var level = 1 + random.Next(4);
            g.PlaceTile(cell.Col, cell.Row, level);
            grid.Add(level, cell);
        }
    }

    private static string RandomMove(BoardGrid grid, Random random)
    {
        var tiles = Enumerable.Range(0, BoardGrid.Cols * BoardGrid.Rows).Select(Cell.At).Where(c => grid.At(c) != BoardGrid.None).ToList();
        var kind = tiles.Count < 2 ? 0 : random.Next(4);
        switch (kind)
        {
            case 1:
                var hit = tiles[random.Next(tiles.Count)];
                return $"hammer {hit.Col} {hit.Row}";
            case 2:
                var a = tiles[random.Next(tiles.Count)];
                var b = tiles.Where(t => t != a).ElementAt(random.Next(tiles.Count - 1));
                return $"swap {a.Col} {a.Row} {b.Col} {b.Row}";
            case 3:
                return $"remove {1 + random.Next(3)}";
            default:
                // Half the drops aim at the column's top tile: a top merge when the column is full.
                var col = random.Next(BoardGrid.Cols);
                var top = Enumerable.Range(0, BoardGrid.Rows).Select(r => grid.LevelAt(col, r)).LastOrDefault(l => l != 0);
                var level = top != 0 && random.Next(2) == 0 ? top : 1 + random.Next(4);
                return $"drop {col} {level}";
        }
    }

    /// <summary>The same move through the game's own operations, then frames until the board is still.</summary>
    private static void Play(TestGame g, string move)
    {
        var w = move.Split(' ').Skip(1).Select(int.Parse).ToArray();
        var game = g.Game;
        switch (move.Split(' ')[0])
        {
            case "drop":
                g.Queue.next[0] = w[1];
                game.CreateItem(g.Board.GetSquare(w[0], 0)!);
                break;
            case "hammer":
                game.Hammer(g.Board.GetSquare(w[0], w[1])!);
                break;
            case "swap":
                game.Swipe(g.Board.GetSquare(w[0], w[1])!);
                game.Swipe(g.Board.GetSquare(w[2], w[3])!);
                break;
            default:
                game.StartSequence(game.IRemoveTiles(w[0]));
                break;
        }
        g.Step();
        for (var i = 0; i < 60 * 30 && (game.BoardBusy || g.Scene.Tweens.Count > 0); i++)
        {
            g.Step();
        }
    }
}
