/*
 * Turns a Data object into the bytes that SaveFileReader decodes. Write first refuses null parts,
 * then passes one BinaryWriter to a method per object, in the fixed order that the id constants
 * reflect. Objects point to one another by id only, so a referrer is written before its target
 * exists in the stream. A class record is a header, type codes, type details and bare values;
 * nothing in the stream marks a slip, so these must agree in order and number. The reader compares
 * member names in order, so a changed member must change in both classes.
 */
using System.Text;

namespace Vorkana.Game.Progress;

/// <summary>
/// Writes the record as one MS-NRBF object graph, record by record, in the order the format's
/// usual writers use: ids from 1 in the order objects are first met, referenced objects after
/// their referrer. Nothing here depends on reflection, so the bytes are the same on every run.
/// </summary>
internal static class SaveFileWriter
{
    // Record, member and primitive type numbers of the format.
    private const byte HeaderRecord = 0;
    /// <summary>
    /// The byte type matters: it picks BinaryWriter's one-byte overload, while an int constant
    /// would take four bytes and shift what follows.
    /// </summary>
    private const byte ClassWithIdRecord = 1;
    private const byte SystemClassWithMembersAndTypesRecord = 4;
    private const byte ClassWithMembersAndTypesRecord = 5;
    private const byte BinaryArrayRecord = 7;
    private const byte MemberReferenceRecord = 9;
    private const byte ObjectNullRecord = 10;
    private const byte MessageEndRecord = 11;
    private const byte BinaryLibraryRecord = 12;
    private const byte ObjectNullMultiple256Record = 13;
    private const byte ObjectNullMultipleRecord = 14;
    private const byte ArraySinglePrimitiveRecord = 15;

    private const byte TypePrimitive = 0;
    private const byte TypeSystemClass = 3;
    private const byte TypeClass = 4;
    private const byte TypePrimitiveArray = 7;

    private const byte PrimitiveBoolean = 1;
    private const byte PrimitiveInt32 = 8;

    private const byte ArraySingle = 0;

    /// <summary>
    /// Cells take the ids from FirstCellId upward, 8 to 42 for 35 cells, so a new fixed object must
    /// get a lower id and FirstCellId must move up.
    /// </summary>
    private const int DataId = 1;
    private const int LibraryId = 2;
    private const int SnapshotId = 3;
    private const int BackgroundListId = 4;
    private const int CellListId = 5;
    private const int BackgroundArrayId = 6;
    private const int CellArrayId = 7;
    private const int FirstCellId = 8;

    public static byte[] Write(Data data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var snapshot = data.snapshot ?? throw new ArgumentException("the record has no snapshot", nameof(data));
        var backgrounds = data.backgrounds ?? throw new ArgumentException("the record has no background list", nameof(data));
        var cells = snapshot.data ?? throw new ArgumentException("the snapshot has no cell list", nameof(data));
        // Checked before any byte is written, because WriteCells reads the fields of each cell and
        // the reader refuses a null within the list's size.
        if (cells.Contains(null!))
        {
            throw new ArgumentException("the snapshot holds a null cell", nameof(data));
        }

        using var stream = new MemoryStream();
        // BinaryWriter's length-prefixed UTF-8 strings and little-endian integers are the forms
        // the format uses. This encoding throws on a lone surrogate instead of writing a
        // replacement character.
        using (var w = new BinaryWriter(stream, new UTF8Encoding(false, true), leaveOpen: true))
        {
            WriteHeader(w);
            WriteData(w, data);
            WriteSnapshot(w, snapshot);
            WriteBackgroundList(w, backgrounds);
            WriteCellList(w, cells);
            WriteBackgroundArray(w, backgrounds);
            WriteCellArray(w, cells);
            WriteCells(w, cells);
            // Must stay last: the reader refuses a file with bytes after the end of the record.
            w.Write(MessageEndRecord);
        }
        return stream.ToArray();
    }

    private static void WriteHeader(BinaryWriter w)
    {
        w.Write(HeaderRecord);
        w.Write(DataId);
        // The id above names the root object; here follow the header id and the format version,
        // 1.0.
        w.Write(-1);
        w.Write(1);
        w.Write(0);

        // Declares the library before the class records that cite its id.
        w.Write(BinaryLibraryRecord);
        w.Write(LibraryId);
        w.Write(SaveFile.LibraryName);
    }

    private static void WriteData(BinaryWriter w, Data data)
    {
        WriteClassHeader(w, ClassWithMembersAndTypesRecord, DataId, SaveFile.DataClass,
            ["coins", "highScore", "level", "noAds", "snapshot", "backgrounds", "background"]);
        w.Write([TypePrimitive, TypePrimitive, TypePrimitive, TypePrimitive, TypeClass, TypeSystemClass, TypePrimitive]);
        // Details for the type codes above, in the same order: a primitive gives its kind, a game
        // class its name and library id, a system class its name alone.
        w.Write(PrimitiveInt32);
        w.Write(PrimitiveInt32);
        w.Write(PrimitiveInt32);
        w.Write(PrimitiveBoolean);
        w.Write(SaveFile.SnapshotClass);
        w.Write(LibraryId);
        w.Write(SaveFile.IntListClass);
        w.Write(PrimitiveInt32);
        // This id belongs to the Data class itself and closes its description; the member values
        // start after it.
        w.Write(LibraryId);
        w.Write(data.coins);
        w.Write(data.highScore);
        w.Write(data.level);
        w.Write(data.noAds);
        WriteReference(w, SnapshotId);
        WriteReference(w, BackgroundListId);
        w.Write(data.background);
    }

    private static void WriteSnapshot(BinaryWriter w, Snapshot snapshot)
    {
        WriteClassHeader(w, ClassWithMembersAndTypesRecord, SnapshotId, SaveFile.SnapshotClass,
            ["data", "first", "second", "min", "max", "score", "level"]);
        w.Write([TypeSystemClass, TypePrimitive, TypePrimitive, TypePrimitive, TypePrimitive, TypePrimitive, TypePrimitive]);
        w.Write(SaveFile.CellListClass);
        for (var i = 0; i < 6; i++)
        {
            w.Write(PrimitiveInt32);
        }
        w.Write(LibraryId);
        WriteReference(w, CellListId);
        w.Write(snapshot.first);
        w.Write(snapshot.second);
        w.Write(snapshot.min);
        w.Write(snapshot.max);
        w.Write(snapshot.score);
        w.Write(snapshot.level);
    }

    private static void WriteBackgroundList(BinaryWriter w, List<int> backgrounds)
    {
        WriteListHeader(w, BackgroundListId, SaveFile.IntListClass);
        // A system class has no library id after its type details, so the values follow at once.
        w.Write([TypePrimitiveArray, TypePrimitive, TypePrimitive]);
        w.Write(PrimitiveInt32);
        w.Write(PrimitiveInt32);
        w.Write(PrimitiveInt32);
        WriteReference(w, BackgroundArrayId);
        // This is _size, the number of used slots; the array record declares the capacity, which
        // may be larger.
        w.Write(backgrounds.Count);
        w.Write(ListVersion(backgrounds));
    }

    private static void WriteCellList(BinaryWriter w, List<SquareData> cells)
    {
        WriteListHeader(w, CellListId, SaveFile.CellListClass);
        w.Write([TypeClass, TypePrimitive, TypePrimitive]);
        w.Write(SaveFile.CellArrayClass);
        w.Write(LibraryId);
        w.Write(PrimitiveInt32);
        w.Write(PrimitiveInt32);
        WriteReference(w, CellArrayId);
        w.Write(cells.Count);
        w.Write(ListVersion(cells));
    }

    /// <summary>The list's whole backing array, its unused slots as zeros.</summary>
    private static void WriteBackgroundArray(BinaryWriter w, List<int> backgrounds)
    {
        w.Write(ArraySinglePrimitiveRecord);
        w.Write(BackgroundArrayId);
        // The declared length must equal the values written below. A list grown by adding three
        // numbers has capacity 4, so three values and one zero follow.
        w.Write(backgrounds.Capacity);
        w.Write(PrimitiveInt32);
        foreach (var b in backgrounds)
        {
            w.Write(b);
        }
        for (var i = backgrounds.Count; i < backgrounds.Capacity; i++)
        {
            w.Write(0);
        }
    }

    /// <summary>The cell list's backing array: a reference per cell, then its unused slots as one null run.</summary>
    private static void WriteCellArray(BinaryWriter w, List<SquareData> cells)
    {
        w.Write(BinaryArrayRecord);
        w.Write(CellArrayId);
        w.Write(ArraySingle);
        // The rank, followed by the length of that one dimension.
        w.Write(1);
        w.Write(cells.Capacity);
        w.Write(TypeClass);
        w.Write(SaveFile.CellClass);
        w.Write(LibraryId);
        for (var i = 0; i < cells.Count; i++)
        {
            WriteReference(w, FirstCellId + i);
        }
        // References and nulls together must fill the declared capacity: 35 cells in a list of
        // capacity 64 leave a run of 29.
        WriteNulls(w, cells.Capacity - cells.Count);
    }

    /// <summary>The first cell says its class in full; every later one refers to it.</summary>
    private static void WriteCells(BinaryWriter w, List<SquareData> cells)
    {
        for (var i = 0; i < cells.Count; i++)
        {
            if (i == 0)
            {
                WriteClassHeader(w, ClassWithMembersAndTypesRecord, FirstCellId, SaveFile.CellClass, ["col", "row", "level"]);
                w.Write([TypePrimitive, TypePrimitive, TypePrimitive]);
                w.Write([PrimitiveInt32, PrimitiveInt32, PrimitiveInt32]);
                w.Write(LibraryId);
            }
            else
            {
                w.Write(ClassWithIdRecord);
                w.Write(FirstCellId + i);
                // Names the object whose class description is reused, so cell 0 must come first.
                // Cell 1 is written as id 9 with the class of id 8, then its three numbers.
                w.Write(FirstCellId);
            }
            w.Write(cells[i].col);
            w.Write(cells[i].row);
            w.Write(cells[i].level);
        }
    }

    /// <summary>
    /// The list's private modification counter cannot be read, and a counter that moved with every
    /// edit would make two saves of the same record differ; a list filled by adding has seen as many
    /// changes as it holds elements, so that is the number written.
    /// </summary>
    private static int ListVersion<T>(List<T> list) => list.Count;

    /// <summary>
    /// Writes only the part that class records share; the caller must go on with type codes, their
    /// details, a library id for a game class, and the values.
    /// </summary>
    private static void WriteClassHeader(BinaryWriter w, byte record, int id, string name, string[] members)
    {
        w.Write(record);
        w.Write(id);
        w.Write(name);
        w.Write(members.Length);
        foreach (var m in members)
        {
            w.Write(m);
        }
    }

    private static void WriteListHeader(BinaryWriter w, int id, string typeName) =>
        WriteClassHeader(w, SystemClassWithMembersAndTypesRecord, id, typeName, ["_items", "_size", "_version"]);

    private static void WriteReference(BinaryWriter w, int id)
    {
        w.Write(MemberReferenceRecord);
        w.Write(id);
    }

    /// <summary>
    /// Picks the record by the length of the run; zero writes nothing, as a full array has no slots
    /// left to fill.
    /// </summary>
    private static void WriteNulls(BinaryWriter w, int count)
    {
        if (count == 1)
        {
            w.Write(ObjectNullRecord);
        }
        else if (count is > 1 and <= 255)
        {
            w.Write(ObjectNullMultiple256Record);
            w.Write((byte)count);
        }
        else if (count > 255)
        {
            // From 256 on the count no longer fits one byte: 300 would be cut to 44, so it is
            // written as a full integer.
            w.Write(ObjectNullMultipleRecord);
            w.Write(count);
        }
    }
}
