using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace Vorkana.Game.Progress;

/// <summary>
/// Reads the record through the safe NRBF decoder and maps every field by name; no type named by
/// the file is ever created. A file that does not decode as the record, or holds a number out of
/// range, is refused. Fields that are each in range but do not fit together (the skin in use not
/// owned, a saved game whose cells or queue do not add up) are refused too, unless the caller asks
/// for repairs: then the skin goes back to the first one and the saved game is dropped, and the
/// list says what was done. Coins, best score, best element and skins are never repaired away.
/// </summary>
internal static class SaveFileReader
{
    /// <summary>A real save is a few kilobytes; this keeps a huge or hostile file from being decoded.</summary>
    internal const int MaxBytes = AtomicFile.MaxBytes;

    /// <summary>Declared array lengths can be large in a few bytes (a null run), so they are capped before allocating.</summary>
    internal const int MaxCapacity = 1 << 16;

    private const int Cols = 5;
    private const int Rows = 7;
    private const int MaxLevel = Elements.Count;

    private static readonly PayloadOptions Options = new() { UndoTruncatedTypeNames = false };

    private static readonly string[] DataMembers = ["coins", "highScore", "level", "noAds", "snapshot", "backgrounds", "background"];
    private static readonly string[] SnapshotMembers = ["data", "first", "second", "min", "max", "score", "level"];
    private static readonly string[] ListMembers = ["_items", "_size", "_version"];
    private static readonly string[] CellMembers = ["col", "row", "level"];

    /// <param name="repairs">Null: any odd field refuses the file. Else odd fields are mended and described here.</param>
    public static Data Read(Stream stream, List<string>? repairs = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var bytes = ReadBounded(stream);
        if (bytes.Length == 0)
        {
            throw new InvalidDataException("the file is empty");
        }
        using var payload = new MemoryStream(bytes, writable: false);
        try
        {
            var root = NrbfDecoder.Decode(payload, Options, leaveOpen: true);
            if (payload.Position != payload.Length)
            {
                throw new InvalidDataException($"{payload.Length - payload.Position} bytes follow the end of the record");
            }
            return MapData(root, repairs);
        }
        // The bytes are in memory by now, so an IOException here (a string length the reader cannot
        // take) is damage in the file, not a failing disk.
        catch (Exception e) when (e is SerializationException or NotSupportedException or EndOfStreamException
            or DecoderFallbackException or InvalidOperationException or KeyNotFoundException or FormatException
            or OverflowException or InvalidCastException or ArgumentException or IOException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private static byte[] ReadBounded(Stream stream)
    {
        if (stream.CanSeek && stream.Length - stream.Position > MaxBytes)
        {
            throw new InvalidDataException($"the file is larger than {MaxBytes} bytes");
        }
        using var copy = new MemoryStream();
        // Sized to what is left when that is known: a save is read back at every write, and a large
        // buffer there would cost more to clear than the read itself.
        var buffer = new byte[stream.CanSeek ? (int)Math.Clamp(stream.Length - stream.Position + 1, 1, 81920) : 81920];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (copy.Length + n > MaxBytes)
            {
                throw new InvalidDataException($"the file is larger than {MaxBytes} bytes");
            }
            copy.Write(buffer, 0, n);
        }
        return copy.ToArray();
    }

    private static Data MapData(SerializationRecord root, List<string>? repairs)
    {
        var data = Class(root, SaveFile.DataClass, DataMembers, "the root");
        var result = new Data
        {
            coins = NotNegative(data.GetInt32("coins"), "coins"),
            highScore = NotNegative(data.GetInt32("highScore"), "highScore"),
            level = Level(data.GetInt32("level"), "level"),
            noAds = data.GetBoolean("noAds"),
        };
        var (snapshot, odd) = MapSnapshot(Class(data.GetClassRecord("snapshot"), SaveFile.SnapshotClass, SnapshotMembers, "snapshot"));
        result.snapshot = snapshot;
        result.backgrounds = MapBackgrounds(Class(data.GetClassRecord("backgrounds"), SaveFile.IntListClass, ListMembers, "backgrounds"));
        result.background = NotNegative(data.GetInt32("background"), "background");
        // Every field is read and range-checked before anything is mended: a file with one number out
        // of range is refused even when another field would have been repairable.
        if (odd is not null)
        {
            Repair(repairs, odd, "the saved game was dropped");
            result.snapshot = new Snapshot();
        }
        // Start-up shows the chosen skin; one not owned would be bought there, unasked.
        if (!result.backgrounds.Contains(result.background))
        {
            Repair(repairs, $"the skin in use, {result.background}, is not among those owned", "back to skin 0");
            result.background = 0;
            if (!result.backgrounds.Contains(0))
            {
                // Skin 0 is the one every record starts with.
                result.backgrounds.Insert(0, 0);
            }
        }
        return result;
    }

    /// <summary>Refuses the file, or notes the repair when the caller takes repaired records.</summary>
    private static void Repair(List<string>? repairs, string why, string done)
    {
        if (repairs is null)
        {
            throw new InvalidDataException(why);
        }
        repairs.Add($"{why}: {done}");
    }

    /// <summary>The saved game, and why it cannot be played from when its fields do not fit together (else null).</summary>
    private static (Snapshot snapshot, string? odd) MapSnapshot(ClassRecord s)
    {
        var snapshot = new Snapshot
        {
            first = Level(s.GetInt32("first"), "snapshot.first"),
            second = Level(s.GetInt32("second"), "snapshot.second"),
            min = Level(s.GetInt32("min"), "snapshot.min"),
            max = Level(s.GetInt32("max"), "snapshot.max"),
            score = NotNegative(s.GetInt32("score"), "snapshot.score"),
            level = Level(s.GetInt32("level"), "snapshot.level"),
        };
        string? odd = snapshot.min > snapshot.max ? $"the queue range {snapshot.min}..{snapshot.max} is empty" : null;
        (snapshot.data, var cellsOdd) = MapCells(Class(s.GetClassRecord("data"), SaveFile.CellListClass, ListMembers, "snapshot.data"));
        return (snapshot, odd ?? cellsOdd);
    }

    private static List<int> MapBackgrounds(ClassRecord list)
    {
        if (list.GetArrayRecord("_items") is not SZArrayRecord<int> items)
        {
            throw new InvalidDataException("backgrounds._items is not an array of Int32");
        }
        var size = Size(list, items.Length, "backgrounds");
        var values = items.GetArray();
        var result = new List<int>(items.Length);
        for (var i = 0; i < size; i++)
        {
            result.Add(NotNegative(values[i], $"backgrounds[{i}]"));
        }
        return result;
    }

    private static (List<SquareData> cells, string? odd) MapCells(ClassRecord list)
    {
        if (list.GetArrayRecord("_items") is not SZArrayRecord<SerializationRecord> items
            || items.TypeName.FullName != SaveFile.CellArrayClass)
        {
            throw new InvalidDataException("snapshot.data._items is not an array of SquareData");
        }
        var size = Size(list, items.Length, "snapshot.data");
        string? odd = size != 0 && size != Cols * Rows ? $"the snapshot has {size} cells, not 0 or {Cols * Rows}" : null;
        // Slots past the size are unused capacity and carry nothing.
        var slots = items.GetArray(allowNulls: true);
        var result = new List<SquareData>(items.Length);
        for (var i = 0; i < size; i++)
        {
            // The place is named only in a refusal: a good file is read without building 35 strings.
            var cell = Class(slots[i] ?? throw new InvalidDataException($"{CellAt(i)} is null"), SaveFile.CellClass, CellMembers, null, i);
            var col = cell.GetInt32("col");
            var row = cell.GetInt32("row");
            if (col is < 0 or >= Cols || row is < 0 or >= Rows)
            {
                throw new InvalidDataException($"{CellAt(i)} is cell ({col}, {row}), off the {Cols} x {Rows} board");
            }
            // Board order is column by column from row 0, so position i fixes the cell; this also rules out duplicates.
            if (odd is null && (col != i / Rows || row != i % Rows))
            {
                odd = $"{CellAt(i)} is cell ({col}, {row}), expected ({i / Rows}, {i % Rows})";
            }
            var level = cell.GetInt32("level");
            result.Add(new SquareData(col, row, level is >= 0 and <= MaxLevel ? level : Level(level, $"{CellAt(i)}.level")));
        }
        return (result, odd);
    }

    private static string CellAt(int i) => $"snapshot.data[{i}]";

    private static ClassRecord Class(SerializationRecord? record, string name, string[] members, string where) =>
        Class(record, name, members, where, -1);

    /// <summary>The record as the class named; <paramref name="where"/>, or else cell <paramref name="cell"/>, names it in a refusal.</summary>
    private static ClassRecord Class(SerializationRecord? record, string name, string[] members, string? where, int cell)
    {
        // The game's own classes must also come from the game's library, not just share a name.
        var library = name.StartsWith("System.", StringComparison.Ordinal) ? null : SaveFile.LibraryName;
        if (record is not ClassRecord c || c.TypeName.FullName != name
            || (library is not null && c.TypeName.AssemblyName?.FullName != library))
        {
            throw new InvalidDataException($"{where ?? CellAt(cell)} is {Describe(record)}, not {(library is null ? name : $"{name}, {library}")}");
        }
        if (!c.MemberNames.SequenceEqual(members))
        {
            throw new InvalidDataException($"{where ?? CellAt(cell)} has members ({string.Join(", ", c.MemberNames)}), expected ({string.Join(", ", members)})");
        }
        return c;
    }

    private static int Size(ClassRecord list, int capacity, string where)
    {
        if (capacity > MaxCapacity)
        {
            throw new InvalidDataException($"{where} declares capacity {capacity}, more than {MaxCapacity}");
        }
        var size = list.GetInt32("_size");
        if (size < 0 || size > capacity)
        {
            throw new InvalidDataException($"{where} has size {size} for capacity {capacity}");
        }
        // Read so a member of the wrong kind is refused; its value means nothing to the game.
        _ = list.GetInt32("_version");
        return size;
    }

    private static int NotNegative(int value, string where) =>
        value >= 0 ? value : throw new InvalidDataException($"{where} is {value}, below 0");

    private static int Level(int value, string where) =>
        value is >= 0 and <= MaxLevel ? value : throw new InvalidDataException($"{where} is {value}, outside 0..{MaxLevel}");

    private static string Describe(SerializationRecord? record) => record switch
    {
        null => "null",
        ClassRecord c => $"class {c.TypeName.AssemblyQualifiedName}",
        _ => record.RecordType.ToString(),
    };
}
