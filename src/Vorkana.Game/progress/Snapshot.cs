using Vorkana.Game.Core;

namespace Vorkana.Game.Progress;

/// <summary>A picture of one board position: every cell, the queue, its range, score and level.</summary>
public sealed class Snapshot
{
    public List<SquareData> data = [];
    public int first;
    public int second;
    public int min;
    public int max;
    public int score;
    public int level;

    /// <summary>An empty snapshot.</summary>
    public Snapshot()
    {
    }

    /// <summary>A capture of the current board; the argument has no effect.</summary>
    public Snapshot(bool filled)
    {
        _ = filled;
        var squares = Board.THIS.squares;
        data = new List<SquareData>(squares.Count);
        foreach (var s in squares)
        {
            data.Add(new SquareData(s.col, s.row, s.item?.level ?? 0));
        }
        var queue = NextTiles.THIS;
        first = queue.next.Count > 0 ? queue.next[0] : 0;
        second = queue.next.Count > 1 ? queue.next[1] : 0;
        min = queue.min;
        max = queue.max;
        score = DataManager.THIS.Score;
        level = DataManager.THIS.Level;
    }
}
