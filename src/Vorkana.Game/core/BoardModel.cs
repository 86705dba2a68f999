namespace Vorkana.Game.Core;

/// <summary>
/// The board as plain levels, so the built-in player can try a move before making it. The merge
/// rules follow the game's closely enough to rank moves; which tile of a group survives is guessed.
/// </summary>
internal sealed class BoardModel
{
    public const int Cols = 5;
    public const int Rows = 7;

    private readonly int[] cells = new int[Cols * Rows];
    private readonly int[] stack = new int[Cols * Rows];
    private readonly int[] group = new int[Cols * Rows];
    private readonly bool[] seen = new bool[Cols * Rows];

    public int this[int col, int row]
    {
        get => cells[col * Rows + row];
        set => cells[col * Rows + row] = value;
    }

    public void Read(Board board)
    {
        Array.Clear(cells);
        for (var c = 0; c < Cols; c++)
        {
            for (var r = 0; r < Rows; r++)
            {
                this[c, r] = board.GetItem(c, r)?.level ?? 0;
            }
        }
    }

    public void CopyTo(BoardModel other) => cells.CopyTo(other.cells, 0);

    public int Height(int col)
    {
        var r = 0;
        while (r < Rows && this[col, r] != 0)
        {
            r++;
        }
        return r;
    }

    /// <summary>Whether a drop of <paramref name="level"/> into the column is a legal move.</summary>
    public bool Accepts(int col, int level) => this[col, Rows - 1] == 0 || this[col, Rows - 1] == level;

    public bool AcceptsAny(int level)
    {
        for (var c = 0; c < Cols; c++)
        {
            if (Accepts(c, level))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether some column's top tile equals <paramref name="level"/>, so a drop there merges at once.</summary>
    public bool TopMatches(int level)
    {
        for (var c = 0; c < Cols; c++)
        {
            var h = Height(c);
            if (h > 0 && this[c, h - 1] == level)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Drops a tile and settles; returns the levels gained by merges, or -1 for an illegal move.</summary>
    public int Drop(int col, int level)
    {
        if (!Accepts(col, level))
        {
            return -1;
        }
        var gained = 0;
        if (this[col, Rows - 1] != 0)
        {
            // A full column whose top equals the tile: the top takes it at once.
            this[col, Rows - 1] = Math.Min(Item.MaxLevel, level + 1);
            gained = 1;
        }
        else
        {
            this[col, Height(col)] = level;
        }
        return gained + Settle();
    }

    /// <summary>Takes a tile away (the hammer) and settles.</summary>
    public int Remove(int col, int row)
    {
        this[col, row] = 0;
        Fall();
        return Settle();
    }

    public int Swap(int a, int b)
    {
        (cells[a], cells[b]) = (cells[b], cells[a]);
        Fall();
        return Settle();
    }

    /// <summary>Merges every group at once and lets tiles fall, until nothing merges.</summary>
    public int Settle()
    {
        var gained = 0;
        while (true)
        {
            Array.Clear(seen);
            var merged = false;
            for (var i = 0; i < cells.Length; i++)
            {
                if (seen[i] || cells[i] == 0 || cells[i] == Item.MaxLevel)
                {
                    continue;
                }
                var n = Flood(i);
                if (n < 2)
                {
                    continue;
                }
                merged = true;
                var main = Survivor(n);
                var step = Math.Clamp(n - 1, 1, 3);
                var level = cells[main];
                for (var k = 0; k < n; k++)
                {
                    cells[group[k]] = 0;
                }
                cells[main] = Math.Min(Item.MaxLevel, level + step);
                gained += step;
            }
            if (!merged)
            {
                return gained;
            }
            Fall();
        }
    }

    private int Flood(int start)
    {
        var level = cells[start];
        var top = 0;
        var n = 0;
        stack[top++] = start;
        seen[start] = true;
        while (top > 0)
        {
            var i = stack[--top];
            group[n++] = i;
            int c = i / Rows, r = i % Rows;
            Visit(c, r + 1);
            Visit(c + 1, r);
            Visit(c, r - 1);
            Visit(c - 1, r);
        }
        return n;

        void Visit(int c, int r)
        {
            if (c < 0 || r < 0 || c >= Cols || r >= Rows)
            {
                return;
            }
            var j = c * Rows + r;
            if (!seen[j] && cells[j] == level)
            {
                seen[j] = true;
                stack[top++] = j;
            }
        }
    }

    /// <summary>The lowest tile of the group survives (the middle of a row of three); near enough to the game's choice.</summary>
    private int Survivor(int n)
    {
        if (n == 3)
        {
            int c0 = group[0] / Rows, r0 = group[0] % Rows;
            bool sameRow = true, sameCol = true;
            for (var k = 1; k < 3; k++)
            {
                sameRow &= group[k] % Rows == r0;
                sameCol &= group[k] / Rows == c0;
            }
            if (sameRow || sameCol)
            {
                var lo = Math.Min(group[0], Math.Min(group[1], group[2]));
                var hi = Math.Max(group[0], Math.Max(group[1], group[2]));
                for (var k = 0; k < 3; k++)
                {
                    if (group[k] != lo && group[k] != hi)
                    {
                        return group[k];
                    }
                }
            }
        }
        var best = group[0];
        for (var k = 1; k < n; k++)
        {
            var i = group[k];
            if (i % Rows < best % Rows || (i % Rows == best % Rows && i < best))
            {
                best = i;
            }
        }
        return best;
    }

    private void Fall()
    {
        for (var c = 0; c < Cols; c++)
        {
            var to = 0;
            for (var r = 0; r < Rows; r++)
            {
                var v = this[c, r];
                if (v == 0)
                {
                    continue;
                }
                this[c, r] = 0;
                this[c, to++] = v;
            }
        }
    }

    /// <summary>How good a standing board is: room, low columns, small tiles not buried, neighbours one apart.</summary>
    public float Value()
    {
        var value = 0f;
        for (var c = 0; c < Cols; c++)
        {
            var h = Height(c);
            value += (Rows - h) * 1.5f - h * h * 0.15f;
            for (var r = 0; r < h; r++)
            {
                var v = this[c, r];
                if (r + 1 < h && this[c, r + 1] > v)
                {
                    value -= 1.5f;
                }
                if (r + 1 < h && Math.Abs(this[c, r + 1] - v) == 1)
                {
                    value += 0.5f;
                }
                if (c + 1 < Cols && this[c + 1, r] != 0 && Math.Abs(this[c + 1, r] - v) == 1)
                {
                    value += 0.5f;
                }
            }
        }
        return value;
    }
}
