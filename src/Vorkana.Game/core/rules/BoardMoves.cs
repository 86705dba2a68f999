namespace Vorkana.Game.Core.Rules;

/// <summary>The moves, played to the end of their chain: each returns what happened, or null when refused.</summary>
public static class BoardMoves
{
    public static Turn? Drop(BoardGrid grid, int col, int level)
    {
        if (BoardRules.PlaceFor(grid, col, level) is not { } place)
        {
            return null;
        }
        var turn = new Turn();
        if (place.OnTop)
        {
            var top = grid.At(place.Cell);
            var before = grid.LevelOf(top);
            turn.Add(new TopMerged(place.Cell, before, BoardRules.Raise(before, BoardRules.TopMergeGain)));
            Promote(grid, top, BoardRules.TopMergeGain, turn);
        }
        else
        {
            grid.Add(level, place.Cell);
            turn.Add(new TileLanded(place.Cell, level));
        }
        Settle(grid, turn, fallFirst: false);
        return turn;
    }

    public static Turn? Hammer(BoardGrid grid, Cell cell)
    {
        var tile = grid.At(cell);
        if (tile == BoardGrid.None)
        {
            return null;
        }
        var turn = new Turn();
        turn.Add(new TileRemoved(cell, grid.LevelOf(tile)));
        grid.Remove(tile);
        Settle(grid, turn, fallFirst: true);
        return turn;
    }

    /// <summary>The two tiles exchange cells and go to the list's end, the first picked first.</summary>
    public static Turn? Swap(BoardGrid grid, Cell first, Cell second)
    {
        int a = grid.At(first), b = grid.At(second);
        if (a == BoardGrid.None || b == BoardGrid.None || a == b)
        {
            return null;
        }
        grid.Exchange(a, b);
        grid.MoveToEnd(a);
        grid.MoveToEnd(b);
        var turn = new Turn();
        turn.Add(new TilesSwapped(first, second));
        Settle(grid, turn, fallFirst: false);
        return turn;
    }

    /// <summary>Element <paramref name="upTo"/> and every one under it leave the board.</summary>
    public static Turn RemoveUpTo(BoardGrid grid, int upTo)
    {
        var turn = new Turn();
        foreach (var t in BoardRules.TilesUpTo(grid, upTo))
        {
            if (grid.CellOf(t) is { } cell)
            {
                turn.Add(new TileRemoved(cell, grid.LevelOf(t)));
            }
            grid.Remove(t);
        }
        Settle(grid, turn, fallFirst: true);
        return turn;
    }

    /// <summary>Merges every group at once and lets tiles fall, until nothing merges.</summary>
    private static void Settle(BoardGrid grid, Turn turn, bool fallFirst)
    {
        if (fallFirst)
        {
            Fall(grid, turn);
        }
        while (BoardRules.FindGroups(grid) is { Count: > 0 } groups)
        {
            turn.Add(new MergeRound(groups));
            Merge(grid, groups, turn);
            // One pass closes every gap; the bound only keeps a board read mid-melt from spinning.
            for (var pass = 0; pass < BoardGrid.Rows && BoardRules.AnyFalling(grid); pass++)
            {
                Fall(grid, turn);
            }
        }
    }

    /// <summary>Each group in turn: its main tile changes, then its melting tiles go.</summary>
    private static void Merge(BoardGrid grid, List<MergeGroup> groups, Turn turn)
    {
        foreach (var g in groups)
        {
            Promote(grid, g.Main, g.Gain, turn);
            foreach (var m in g.Melting)
            {
                grid.Remove(m);
            }
        }
    }

    /// <summary>A merged tile: raised, moved to the list's end, its level added to the score and the game's best.</summary>
    private static void Promote(BoardGrid grid, int tile, int gain, Turn turn)
    {
        var level = BoardRules.Raise(grid.LevelOf(tile), gain);
        grid.SetLevel(tile, level);
        grid.MoveToEnd(tile);
        turn.Gained += gain;
        grid.Score += level;
        turn.Add(new ScoreAdded(level, grid.Score));
        if (level > grid.Level)
        {
            turn.Add(new LevelRaised(grid.Level, level));
            grid.Level = level;
        }
    }

    private static void Fall(BoardGrid grid, Turn turn)
    {
        foreach (var move in BoardRules.FallPass(grid))
        {
            if (move.Moves)
            {
                turn.Add(new TileFell(move.Tile, move.From, move.To));
            }
        }
    }
}
