namespace Vorkana.Testing;

/// <summary>What must hold whenever the board stands still, and what every save file must be.</summary>
public static class GameAudit
{
    /// <summary>The first broken rule of the standing board and balance, or null when all hold.</summary>
    public static string? Board()
    {
        var game = GameManager.THIS;
        var board = Vorkana.Game.Core.Board.THIS;
        foreach (var item in game.items)
        {
            if (item.Destroyed)
            {
                return $"a destroyed tile (level {item.level}) is still in the tile list";
            }
            if (item.level is < 1 or > Item.MaxLevel)
            {
                return $"a tile has level {item.level}";
            }
            if (item.square is not { } cell)
            {
                return $"tile {item.level} in the list has no cell";
            }
            if (cell.item != item)
            {
                return $"tile {item.level} points at cell ({cell.col}, {cell.row}), which holds {Describe(cell.item)}";
            }
        }
        // Every listed tile holds its own cell, so as many tiles as full cells means none is listed twice or missing.
        var held = 0;
        for (var c = 0; c < board.maxCols && board.squares.Count > 0; c++)
        {
            var gap = -1;
            for (var r = 0; r < board.maxRows; r++)
            {
                if (board.GetSquare(c, r) is not { } cell)
                {
                    return $"cell ({c}, {r}) is missing";
                }
                if (cell.item is not { } item)
                {
                    gap = gap < 0 ? r : gap;
                    continue;
                }
                held++;
                if (gap >= 0)
                {
                    return $"tile {item.level} at ({c}, {r}) floats over the gap at row {gap}";
                }
                if (item.square != cell)
                {
                    return $"cell ({c}, {r}) holds tile {item.level}, which points elsewhere";
                }
            }
        }
        if (held != game.items.Count)
        {
            return held > game.items.Count
                ? $"{held - game.items.Count} tile(s) on the board are not in the tile list"
                : $"the tile list holds {game.items.Count} entries for {held} tiles: one is listed twice";
        }
        // Every tile object under the game is a listed tile; another would be drawn but never merge.
        if (game.Owner.Children.Count != game.items.Count)
        {
            return $"{game.Owner.Children.Count} tile objects on the board for {game.items.Count} listed tiles";
        }
        var data = DataManager.THIS;
        if (data.data.coins < 0)
        {
            return $"the balance is {data.data.coins}";
        }
        if (data.Score < 0 || data.data.highScore < 0)
        {
            return $"the score is {data.Score}, the best {data.data.highScore}";
        }
        if (data.data.level is < 0 or > Item.MaxLevel || data.Level is < 0 or > Item.MaxLevel)
        {
            return $"the best element is {data.data.level}, the game's {data.Level}";
        }
        if (UIManager.THIS.state == State.GAME)
        {
            foreach (var n in NextTiles.THIS.next)
            {
                if (n is < 1 or > Item.MaxLevel)
                {
                    return $"the queue holds level {n}";
                }
            }
        }
        return null;
    }

    /// <summary>A saved game must be a board at rest: null when no tile in it stands over an empty cell.</summary>
    public static string? SavedBoard(Snapshot saved)
    {
        // Cells are saved column by column from the bottom; any order is read by its coordinates.
        Span<int> gaps = stackalloc int[Vorkana.Game.Core.Rules.BoardGrid.Cols];
        gaps.Fill(int.MaxValue);
        foreach (var cell in saved.data)
        {
            if (cell.level == 0 && (uint)cell.col < Vorkana.Game.Core.Rules.BoardGrid.Cols)
            {
                gaps[cell.col] = Math.Min(gaps[cell.col], cell.row);
            }
        }
        foreach (var cell in saved.data)
        {
            if (cell.level != 0 && (uint)cell.col < Vorkana.Game.Core.Rules.BoardGrid.Cols && cell.row > gaps[cell.col])
            {
                return $"the saved game has tile {cell.level} at ({cell.col}, {cell.row}) over the gap at row {gaps[cell.col]}";
            }
        }
        return null;
    }

    /// <summary>
    /// What a save file's bytes are: null when they read as a record that writes back to itself,
    /// else why not. A refusal is <see cref="InvalidDataException"/>; any other exception escapes.
    /// </summary>
    public static string? SaveBytes(byte[] bytes, out Data? record)
    {
        record = null;
        try
        {
            record = SaveFile.Read(new MemoryStream(bytes, writable: false));
        }
        catch (InvalidDataException e)
        {
            return $"refused: {e.Message}";
        }
        var again = SaveFile.Write(record);
        var back = SaveFile.Read(new MemoryStream(again, writable: false));
        if (Difference(record, back) is { } d)
        {
            return $"read back differently: {d}";
        }
        if (!again.AsSpan().SequenceEqual(SaveFile.Write(back)))
        {
            return "writing the record twice gives different bytes";
        }
        return null;
    }

    /// <summary>
    /// The saved file, read from disk, holds the progress the game has now. Unless <paramref name="decode"/>
    /// is set, a file that is byte for byte the record the game would write is taken as it is.
    /// </summary>
    public static string? SavedMatches(string path, Data live, bool decode = true)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the save could not be read: {e.Message}";
        }
        if (!decode && bytes.AsSpan().SequenceEqual(SaveFile.Write(live)))
        {
            return null;
        }
        if (SaveBytes(bytes, out var saved) is { } why)
        {
            return $"the save file is {why}";
        }
        if (saved!.coins != live.coins || saved.highScore != live.highScore || saved.level != live.level
            || saved.background != live.background || !saved.backgrounds.SequenceEqual(live.backgrounds))
        {
            return $"the save file holds coins {saved.coins}, best {saved.highScore}, element {saved.level}, skin {saved.background} of [{string.Join(", ", saved.backgrounds)}]; "
                + $"the game has {live.coins}, {live.highScore}, {live.level}, skin {live.background} of [{string.Join(", ", live.backgrounds)}]";
        }
        return null;
    }

    /// <summary>The first field in which two records differ, or null.</summary>
    public static string? Difference(Data a, Data b)
    {
        if (a.coins != b.coins || a.highScore != b.highScore || a.level != b.level || a.noAds != b.noAds || a.background != b.background)
        {
            return $"({a.coins}, {a.highScore}, {a.level}, {a.noAds}, {a.background}) vs ({b.coins}, {b.highScore}, {b.level}, {b.noAds}, {b.background})";
        }
        if (!a.backgrounds.SequenceEqual(b.backgrounds))
        {
            return "the skins differ";
        }
        var s = a.snapshot;
        var t = b.snapshot;
        if (s.first != t.first || s.second != t.second || s.min != t.min || s.max != t.max || s.score != t.score || s.level != t.level)
        {
            return "the saved game's queue or score differs";
        }
        if (s.data.Count != t.data.Count)
        {
            return $"the saved game has {s.data.Count} cells, then {t.data.Count}";
        }
        for (var i = 0; i < s.data.Count; i++)
        {
            if (s.data[i].col != t.data[i].col || s.data[i].row != t.data[i].row || s.data[i].level != t.data[i].level)
            {
                return $"saved cell {i} differs";
            }
        }
        return null;
    }

    private static string Describe(Item? item) => item is null ? "nothing" : $"tile {item.level}";
}
