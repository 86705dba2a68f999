/*
 * Pins down the save file's bytes and what becomes of files that cannot be read as they stand.
 * What SaveFile.Write produces is examined in three ways: by RawWalk, which steps through the raw
 * records, by the platform's NrbfDecoder, and by SaveFile.Read. Bad files are made from SavedGame,
 * either by changing the record before writing (Invalid) or the bytes afterwards (Patched). Those
 * in Damaged must be moved aside and lead to a fresh start, while those in Odd must be repaired
 * when the game starts. The last tests interrupt or block a save and check that the previous file
 * survives and no temporary file is left.
 */
using System.Formats.Nrbf;
using System.Text;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

public class SaveFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one has its own folder and log, and
    /// Dispose removes the folder with whatever the case left in it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vorkana-save-").FullName;
    private readonly List<string> log = [];

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Each call gives a new SaveFile on the same folder, so loading through it shows what is on
    /// disk and not what an earlier instance may remember. The log keeps only the text and drops
    /// the first argument.
    /// </summary>
    private SaveFile Open() => new(dir, new Log((_, line) => log.Add(line)));

    /// <summary>
    /// The skin list is filled by adding, which gives it capacity 4. Arrays are written at their
    /// capacity, so a list created at its exact size would change the count that the exact-record
    /// test expects.
    /// </summary>
    private static Data NewRecord() => new() { coins = 250, backgrounds = new List<int> { 0 } };

    /// <summary>A game left mid-way: the cell list grown by adding, so capacity 64 and 29 unused slots.</summary>
    private static Data SavedGame(int capacity = -1)
    {
        // Without a capacity the list doubles from 4 through 8, 16 and 32 to 64 as the 35 cells
        // are added. A given capacity of 35 or more stays as it is, which lets a test choose the
        // number of unused slots.
        var cells = capacity < 0 ? new List<SquareData>() : new List<SquareData>(capacity);
        for (var i = 0; i < 35; i++)
        {
            // Cells run column by column, seven rows each, and the first three rows of a column
            // are filled. Cell 8 is column 1, row 1 with level 1 + 40 = 41; cell 10 is row 3 and
            // stays empty. The reader insists on this order.
            cells.Add(new SquareData(i / 7, i % 7, i % 7 < 3 ? 1 + (i * 5) % 118 : 0));
        }
        var backgrounds = new List<int> { 0, 3, 2 };
        return new Data
        {
            coins = 1234,
            highScore = 98765,
            level = 41,
            snapshot = new Snapshot { data = cells, first = 30, second = 31, min = 29, max = 34, score = 4321, level = 40 },
            backgrounds = backgrounds,
            background = 3,
        };
    }

    // ---- The bytes, pinned record by record ----

    [Fact]
    public void A_new_record_is_written_as_the_exact_record_sequence()
    {
        // The first 17 bytes are compared whole because RawWalk skips 12 of them unread.
        var bytes = SaveFile.Write(NewRecord());

        Assert.Equal(
            new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0 },
            bytes[..17]);
        // A 9 is a reference, and its number is the id of the object it points to. The list thus
        // shows the order of writing: the root with its two references, then objects 3, 4 and 5
        // each with its own reference, then the arrays 6 and 7. Id 2 is taken by the library.
        var records = RawWalk.Records(bytes);
        Assert.Equal(
            [
                (0, 1, ""),
                (12, 2, "Vorkana.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null"),
                (5, 1, "Data"), (9, 3, ""), (9, 4, ""),
                (5, 3, "Snapshot"), (9, 5, ""),
                (4, 4, "System.Collections.Generic.List`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]"), (9, 6, ""),
                (4, 5, "System.Collections.Generic.List`1[[SquareData, Vorkana.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null]]"), (9, 7, ""),
                (15, 6, ""),
                (7, 7, "SquareData"),
                (11, 0, ""),
            ],
            records.Select(r => ((int)r.Kind, r.Id, r.Name)));
        // The count is the list's capacity, 4, although it holds one skin; the empty cell list has
        // an array of length 0.
        Assert.Equal(4, records.Single(r => r.Kind == 15).Count);
        Assert.Equal(0, records.Single(r => r.Kind == 7).Count);
        // The end record is a single byte, so this equality means that nothing follows it. The
        // walk itself stops there and would not notice extra bytes.
        Assert.Equal(bytes.Length, records[^1].Offset + 1);
    }

    [Fact]
    public void A_saved_board_lists_its_cells_then_one_null_run_then_each_cell_once()
    {
        var bytes = SaveFile.Write(SavedGame());

        var records = RawWalk.Records(bytes);
        var array = records.FindIndex(r => r.Kind == 7);
        Assert.Equal((7, 7, 64), (records[array].Kind, records[array].Id, records[array].Count));
        // 35 references and one null run fill the 64 slots: 35 + 29. The references carry the ids
        // 8 to 42.
        var slots = records.Skip(array + 1).Take(36).ToList();
        Assert.Equal(Enumerable.Range(8, 35), slots.Take(35).Select(r => { Assert.Equal(9, r.Kind); return r.Id; }));
        Assert.Equal((13, 29), (slots[35].Kind, slots[35].Count));
        // Skips the array record and its 36 slot records, which leaves the cells and the end
        // record.
        var cells = records.Skip(array + 37).ToList();
        Assert.Equal((5, 8, "SquareData"), (cells[0].Kind, cells[0].Id, cells[0].Name));
        // Only cell 8 spells out its class. The other 34, ids 9 to 42, are kind 1 records whose
        // count field holds 8, the id of the cell whose description they share.
        Assert.Equal(Enumerable.Range(9, 34), cells.Skip(1).Take(34).Select(r => { Assert.Equal((1, 8), (r.Kind, r.Count)); return r.Id; }));
        Assert.Equal(11, cells[35].Kind);
        Assert.Equal(36, cells.Count);
    }

    /// <summary>
    /// The kind depends on the number of unused slots beyond the 35 cells; -1 stands for no null
    /// record at all. One null has its own kind 10, up to 255 fit the one-byte count of kind 13,
    /// and 256 need kind 14. Capacities 290 and 291 sit on the two sides of that limit.
    /// </summary>
    [Theory]
    [InlineData(35, -1, 0)]
    [InlineData(36, 10, 1)]
    [InlineData(64, 13, 29)]
    [InlineData(290, 13, 255)]
    [InlineData(291, 14, 256)]
    [InlineData(400, 14, 365)]
    public void Unused_cell_slots_are_one_null_record_of_the_right_kind(int capacity, int kind, int nulls)
    {
        var data = SavedGame(capacity);
        var records = RawWalk.Records(SaveFile.Write(data));

        var array = records.FindIndex(r => r.Kind == 7);
        Assert.Equal(capacity, records[array].Count);
        // The array record is followed by 35 references, so position 36 holds the null record, or
        // the first cell when there are no unused slots.
        var after = records[array + 36];
        if (kind < 0)
        {
            Assert.Equal(5, after.Kind);
        }
        else
        {
            Assert.Equal((kind, nulls), ((int)after.Kind, after.Count));
            // The first cell comes directly after, which shows that the nulls were not split over
            // several records.
            Assert.Equal(5, records[array + 37].Kind);
        }
        var back = SaveFile.Read(new MemoryStream(SaveFile.Write(data)));
        Assert.Equal(capacity, back.snapshot.data.Capacity);
    }

    [Fact]
    public void The_safe_decoder_sees_the_graph_as_written()
    {
        var data = SavedGame();
        // The decoder is a second reader that knows nothing of SaveFile, so a mistake made alike
        // in Write and Read would still show here.
        var root = NrbfDecoder.Decode(new MemoryStream(SaveFile.Write(data)), out var map);

        var record = Assert.IsAssignableFrom<ClassRecord>(root);
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, record.RecordType);
        Assert.Equal("Data", record.TypeName.FullName);
        Assert.Equal("Vorkana.Game", record.TypeName.AssemblyName!.Name);
        Assert.Equal(["coins", "highScore", "level", "noAds", "snapshot", "backgrounds", "background"], record.MemberNames);
        Assert.Equal((1234, 98765, 41, false, 3), (record.GetInt32("coins"), record.GetInt32("highScore"), record.GetInt32("level"), record.GetBoolean("noAds"), record.GetInt32("background")));

        var snapshot = record.GetClassRecord("snapshot")!;
        Assert.Equal(["data", "first", "second", "min", "max", "score", "level"], snapshot.MemberNames);
        Assert.Equal("Snapshot", snapshot.TypeName.FullName);

        var backgrounds = record.GetClassRecord("backgrounds")!;
        Assert.Equal(SerializationRecordType.SystemClassWithMembersAndTypes, backgrounds.RecordType);
        Assert.True(backgrounds.TypeNameMatches(typeof(List<int>)));
        Assert.Equal(["_items", "_size", "_version"], backgrounds.MemberNames);
        Assert.Equal(3, backgrounds.GetInt32("_size"));
        var ints = Assert.IsAssignableFrom<SZArrayRecord<int>>(backgrounds.GetArrayRecord("_items"));
        Assert.Equal(SerializationRecordType.ArraySinglePrimitive, ints.RecordType);
        // Three skins are owned; the fourth value is the unused slot of a list with capacity 4,
        // which is why _size has to say 3.
        Assert.Equal([0, 3, 2, 0], ints.GetArray());

        var list = snapshot.GetClassRecord("data")!;
        Assert.Equal(SerializationRecordType.SystemClassWithMembersAndTypes, list.RecordType);
        Assert.Equal("System.Collections.Generic.List`1[[SquareData, Vorkana.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null]]", list.TypeName.FullName);
        Assert.Equal(35, list.GetInt32("_size"));
        var items = Assert.IsAssignableFrom<SZArrayRecord<SerializationRecord>>(list.GetArrayRecord("_items"));
        Assert.Equal(SerializationRecordType.BinaryArray, items.RecordType);
        Assert.Equal(64, items.Length);
        // The 29 unused slots are null, so the array can be fetched only with nulls allowed.
        var slots = items.GetArray(allowNulls: true);
        Assert.All(slots[35..], Assert.Null);
        var cells = slots[..35].Select(s => Assert.IsAssignableFrom<ClassRecord>(s)).ToList();
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, cells[0].RecordType);
        Assert.All(cells.Skip(1), c => Assert.Equal(SerializationRecordType.ClassWithId, c.RecordType));
        Assert.All(cells, c => Assert.Equal(["col", "row", "level"], c.MemberNames));
        Assert.Equal(data.snapshot.data.Select(c => (c.col, c.row, c.level)), cells.Select(c => (c.GetInt32("col"), c.GetInt32("row"), c.GetInt32("level"))));

        // Ids 1 to 42: the library, six objects and the 35 cells, nothing else.
        Assert.Equal(42, map.Count);
    }

    // ---- Reading back ----

    [Fact]
    public void A_saved_game_comes_back_field_by_field_and_writes_the_same_bytes_again()
    {
        var data = SavedGame();
        var bytes = SaveFile.Write(data);
        var back = SaveFile.Read(new MemoryStream(bytes));

        Assert.Equal((data.coins, data.highScore, data.level, data.noAds, data.background), (back.coins, back.highScore, back.level, back.noAds, back.background));
        Assert.Equal(data.backgrounds, back.backgrounds);
        var (s, b) = (data.snapshot, back.snapshot);
        Assert.Equal((s.first, s.second, s.min, s.max, s.score, s.level), (b.first, b.second, b.min, b.max, b.score, b.level));
        Assert.Equal(s.data.Select(c => (c.col, c.row, c.level)), b.data.Select(c => (c.col, c.row, c.level)));
        Assert.True(back.HasSavedGame);
        // Equal bytes need the capacities of the lists restored as well, which the field
        // comparisons above do not look at.
        Assert.Equal(bytes, SaveFile.Write(back));
    }

    [Fact]
    public void A_new_record_survives_a_save_and_two_saves_in_a_row_are_identical()
    {
        var file = Open();
        // Loading from an empty folder gives null, logs nothing and does not create the file.
        Assert.Null(file.Load());
        Assert.False(File.Exists(file.Path));

        var data = NewRecord();
        file.Save(data);
        var first = File.ReadAllBytes(file.Path);
        file.Save(data);
        Assert.Equal(first, File.ReadAllBytes(file.Path));

        var back = Open().Load()!;
        Assert.Equal((250, 0, 0, false, 0), (back.coins, back.highScore, back.level, back.noAds, back.background));
        Assert.Equal([0], back.backgrounds);
        Assert.Empty(back.snapshot.data);
        Assert.False(back.HasSavedGame);
        // The save is the only file in the folder, so no temporary file outlived the two saves.
        Assert.Equal([file.Path], Directory.GetFiles(dir));
        Assert.Empty(log);
    }

    /// <summary>The game's own first run, read back before its first frame: the new record is on disk at once.</summary>
    [Fact]
    public void A_first_run_writes_the_new_record_before_anything_else_runs()
    {
        // The host is created but no frame is run, so whatever is on disk now was written during
        // its construction.
        var host = new Vorkana.Game.GameHost(new Vorkana.Game.GameOptions { DataDirectory = dir, Seed = 1, Log = new Log((_, line) => log.Add(line)) });
        var saved = Open().Load()!;
        Assert.Equal((250, 0, 0, false, 0), (saved.coins, saved.highScore, saved.level, saved.noAds, saved.background));
        Assert.Equal([0], saved.backgrounds);
        Assert.Equal((0, 0, 0, 0, 0, 0, 0), (saved.snapshot.data.Count, saved.snapshot.first, saved.snapshot.second, saved.snapshot.min, saved.snapshot.max, saved.snapshot.score, saved.snapshot.level));
        Assert.False(saved.HasSavedGame);
        Assert.Equal((1, 1), (DataManager.THIS.Prefs.GetInt("sfx"), DataManager.THIS.Prefs.GetInt("music")));
        // Quitting comes after the checks, so a save made on the way out cannot be mistaken for
        // the one made at the start.
        host.Quit();
    }

    [Fact]
    public void A_board_cleared_to_no_cells_keeps_its_capacity_and_reads_as_no_saved_game()
    {
        var data = SavedGame();
        // Clear empties the list but keeps its 64 slots, so the array is written as nulls only and
        // must still come back with that capacity.
        data.snapshot.data.Clear();
        var back = SaveFile.Read(new MemoryStream(SaveFile.Write(data)));
        Assert.Empty(back.snapshot.data);
        Assert.Equal(64, back.snapshot.data.Capacity);
        Assert.False(back.HasSavedGame);
    }

    // ---- Files that are not a valid record ----

    private static byte[] Invalid(Action<Data> change)
    {
        // Write puts down whatever it is given, which is what lets these helpers build files that
        // Read refuses. Save is stricter and keeps such a record off the disk.
        var data = SavedGame();
        change(data);
        return SaveFile.Write(data);
    }

    /// <summary>
    /// For damage that no record could express, such as missing bytes, renamed members or a false
    /// array length.
    /// </summary>
    private static byte[] Patched(Func<byte[], byte[]> change) => change(SaveFile.Write(SavedGame()));

    /// <summary>Replaces every occurrence of a same-length text, so each mention of a name changes together.</summary>
    private static byte[] Replace(byte[] bytes, string from, string to)
    {
        var (f, t) = (Encoding.UTF8.GetBytes(from), Encoding.UTF8.GetBytes(to));
        // Texts are stored with their length in front, so another length would shift everything
        // after them and damage more than the name.
        Assert.Equal(f.Length, t.Length);
        var copy = bytes.ToArray();
        var found = 0;
        // The search starts from the beginning after each replacement, so the two texts must
        // differ or the loop would never end.
        for (var at = copy.AsSpan().IndexOf(f); at >= 0; at = copy.AsSpan().IndexOf(f))
        {
            t.CopyTo(copy, at);
            found++;
        }
        // A text that is not found would leave the file intact and the case testing nothing, so at
        // least one hit is required.
        Assert.True(found > 0, from);
        return copy;
    }

    /// <summary>The cell array declaring <paramref name="length"/> slots in a few bytes, through one null run.</summary>
    private static byte[] HugeCellArray(byte[] bytes, int length)
    {
        var records = RawWalk.Records(bytes);
        var array = records.First(r => r.Kind == 7);
        var run = records.First(r => r.Kind == 13);
        var head = bytes[..run.Offset].ToArray();
        // The length follows the kind byte, the four-byte id, the array type byte and the
        // four-byte rank, so it lies 10 bytes into the record.
        BitConverter.TryWriteBytes(head.AsSpan(array.Offset + 1 + 4 + 1 + 4), length);
        // The two-byte run is replaced by a five-byte one with a four-byte count, so that
        // references and nulls still add up to the declared length: 35 + 999,965 for a million
        // slots. The file stays consistent and tiny, and only the size it asks for can be the
        // ground for refusing it.
        return [.. head, 14, .. BitConverter.GetBytes(length - 35), .. bytes[(run.Offset + 2)..]];
    }

    private static byte[] HugeIntArray(byte[] bytes)
    {
        var copy = bytes.ToArray();
        // The length comes after the kind byte and the four-byte id. The few values that follow it
        // stay as they were, far short of what is declared.
        BitConverter.TryWriteBytes(copy.AsSpan(RawWalk.Records(bytes).First(r => r.Kind == 15).Offset + 5), int.MaxValue);
        return copy;
    }

    private static readonly Dictionary<string, Func<byte[]>> Damaged = new()
    {
        ["empty file"] = () => [],
        ["half a file"] = () => Patched(b => b[..(b.Length / 2)]),
        ["no end record"] = () => Patched(b => b[..^1]),
        ["bytes after the end"] = () => Patched(b => [.. b, 0]),
        ["random bytes"] = () => { var b = new byte[700]; new Random(7).NextBytes(b); return b; },
        ["a text file"] = () => Encoding.UTF8.GetBytes("coins=99999\n"),
        ["flipped record type"] = () => Patched(b => { b[17] ^= 0xFF; return b; }),
        ["another root class"] = () => Patched(b => Replace(b, "\u0004Data", "\u0004Date")),
        ["root from another library"] = () => Patched(b => Replace(b, "Vorkana.Game, Version=1.0.0.0", "Vorkana.Gamx, Version=1.0.0.0")),
        ["renamed member"] = () => Patched(b => Replace(b, "highScore", "highScorf")),
        ["cell list of another class"] = () => Patched(b => Replace(b, "[[SquareData,", "[[SquareDatb,")),
        ["cell array of a million slots"] = () => Patched(b => HugeCellArray(b, 1_000_000)),
        ["cell array of two billion slots"] = () => Patched(b => HugeCellArray(b, int.MaxValue)),
        ["huge background array"] = () => Patched(HugeIntArray),
        ["negative coins"] = () => Invalid(d => d.coins = -1),
        ["negative best score"] = () => Invalid(d => d.highScore = int.MinValue),
        ["best level 119"] = () => Invalid(d => d.level = 119),
        ["cell level 119"] = () => Invalid(d => d.snapshot.data[20].level = 119),
        ["negative cell level"] = () => Invalid(d => d.snapshot.data[0].level = -1),
        ["cell off the grid"] = () => Invalid(d => d.snapshot.data[34] = new SquareData(5, 6, 0)),
        ["queue level 119"] = () => Invalid(d => d.snapshot.second = 119),
        ["negative game score"] = () => Invalid(d => d.snapshot.score = -5),
        ["negative background"] = () => Invalid(d => d.backgrounds[1] = -2),
        ["negative background in use"] = () => Invalid(d => d.background = -1),
        // One odd field beside a number out of range: the whole file is suspect.
        ["empty queue range and a negative game score"] = () => Invalid(d => ((d.snapshot.min, d.snapshot.max), d.snapshot.score) = ((7, 6), -5)),
        ["skin not owned and best level 119"] = () => Invalid(d => (d.background, d.level) = (5, 119)),
        ["size past the array"] = () => Patched(b => PatchListSize(b, 4, 5)),
        ["negative size"] = () => Patched(b => PatchListSize(b, 5, -1)),
    };

    public static TheoryData<string> DamagedCases() => [.. Damaged.Keys];

    /// <summary>Sets the _size value of the list with object id <paramref name="id"/>, which sits 9 bytes before the list's end record.</summary>
    private static byte[] PatchListSize(byte[] bytes, int id, int size)
    {
        var records = RawWalk.Records(bytes);
        var i = records.FindIndex(r => r.Kind == 4 && r.Id == id);
        // The list's first member is the reference to its array, so that record comes next in the
        // walk. It takes five bytes, a kind and an id, and _size follows directly. The cases set 5
        // on a skin array of 4 slots, and -1 on the cell list.
        var reference = records[i + 1];
        var copy = bytes.ToArray();
        BitConverter.TryWriteBytes(copy.AsSpan(reference.Offset + 5), size);
        return copy;
    }

    [Theory]
    [MemberData(nameof(DamagedCases))]
    public void A_damaged_file_is_moved_aside_untouched_and_a_new_save_works(string name)
    {
        var bytes = Damaged[name]();
        // Read reports bad bytes by throwing, while Load, given the same bytes as a file, moves it
        // aside and returns null.
        Assert.Throws<InvalidDataException>(() => SaveFile.Read(new MemoryStream(bytes)));

        var file = Open();
        File.WriteAllBytes(file.Path, bytes);
        Assert.Null(file.Load());

        // One file in the folder means that the damaged one was moved and not copied, so its old
        // name is free for the save below.
        var aside = Assert.Single(Directory.GetFiles(dir));
        Assert.StartsWith(file.Path + ".damaged-", aside);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(log, l => l.Contains(aside));

        file.Save(NewRecord());
        Assert.Equal(250, Open().Load()!.coins);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    // ---- Files with one field that does not fit the rest ----

    /// <summary>Each odd field, and whether the saved game survives its repair.</summary>
    private static readonly Dictionary<string, (Action<Data> change, bool gameKept, string logged)> Odd = new()
    {
        ["skin in use not owned"] = (d => d.background = 5, true, "skin in use, 5"),
        ["skin in use not owned, nor skin 0"] = (d => (d.backgrounds, d.background) = ([3, 2], 5), true, "skin in use, 5"),
        ["empty queue range"] = (d => (d.snapshot.min, d.snapshot.max) = (7, 6), false, "queue range 7..6"),
        ["34 cells"] = (d => d.snapshot.data.RemoveAt(34), false, "34 cells"),
        ["36 cells"] = (d => d.snapshot.data.Add(new SquareData(0, 0, 0)), false, "36 cells"),
        ["cell in the wrong place"] = (d => (d.snapshot.data[1], d.snapshot.data[2]) = (d.snapshot.data[2], d.snapshot.data[1]), false, "snapshot.data[1]"),
        ["duplicate cell"] = (d => d.snapshot.data[1] = new SquareData(0, 0, 0), false, "snapshot.data[1]"),
    };

    /// <summary>
    /// The names also steer the test: those starting with "skin" expect the skin in use to fall
    /// back to 0.
    /// </summary>
    public static TheoryData<string> OddCases() => [.. Odd.Keys];

    [Theory]
    [MemberData(nameof(OddCases))]
    public void One_odd_field_is_repaired_keeping_the_progress_and_the_original_bytes(string name)
    {
        var (change, gameKept, logged) = Odd[name];
        var bytes = Invalid(change);
        // Read by itself refuses an odd file just like a damaged one. The repair shows only when a
        // game is started on the folder.
        Assert.Throws<InvalidDataException>(() => SaveFile.Read(new MemoryStream(bytes)));
        File.WriteAllBytes(Path.Combine(dir, SaveFile.FileName), bytes);

        using var g = new TestGame(dataDir: dir, play: false);

        var d = g.Data.data;
        Assert.Equal((1234, 98765, 41), (d.coins, d.highScore, d.level));
        // SavedGame uses skin 3, which stays in use unless the skin itself was the odd field.
        Assert.Equal(name.StartsWith("skin") ? 0 : 3, d.background);
        // Skins owned stay owned; skin 0 comes first when it was missing.
        Assert.Equal([0, 3, 2], d.backgrounds);
        Assert.Equal(gameKept, d.HasSavedGame);
        // The text on the menu's play control tells whether the saved game is offered: a broken
        // board is dropped, and the menu offers a new game while the coins and best score remain.
        Assert.Equal(gameKept ? "_continue" : "_play", g.UI.menu.Find("Play/Text")!.GetComponent<LangText>()!.key);
        // The Terms popup appears when the game starts afresh, so its absence shows that the
        // repaired record was not taken for a first run.
        Assert.False(g.UI.IsShowing("Terms"));
        var aside = Assert.Single(Directory.GetFiles(dir, SaveFile.FileName + ".damaged-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(g.Logged, l => l.StartsWith("Warning") && l.Contains("repaired") && l.Contains(logged) && l.Contains(aside));
        Assert.DoesNotContain(g.Logged, l => l.StartsWith("Error"));
        // The file now holds the repaired record, which reads as it stands.
        var written = SaveFile.Read(new MemoryStream(File.ReadAllBytes(Path.Combine(dir, SaveFile.FileName))));
        // Both records are written out again and compared as bytes, which covers every stored
        // field at once.
        Assert.Equal(SaveFile.Write(d), SaveFile.Write(written));
    }

    [Theory]
    [InlineData("negative coins")]
    [InlineData("cell level 119")]
    [InlineData("cell off the grid")]
    [InlineData("queue level 119")]
    [InlineData("negative background in use")]
    [InlineData("empty queue range and a negative game score")]
    [InlineData("skin not owned and best level 119")]
    public void A_number_out_of_range_sets_the_file_aside_and_the_game_starts_afresh(string name)
    {
        // The bytes come from Damaged by name. The last two cases each pair a repairable field
        // with a number out of range, and the number decides: nothing is repaired.
        var bytes = Damaged[name]();
        File.WriteAllBytes(Path.Combine(dir, SaveFile.FileName), bytes);

        using var g = new TestGame(dataDir: dir, play: false);

        // 250 coins and no scores are the values of a new record, so nothing from the refused file
        // was carried over.
        Assert.Equal((250, 0, 0), (g.Data.data.coins, g.Data.data.highScore, g.Data.data.level));
        Assert.True(g.UI.IsShowing("Terms"));
        var aside = Assert.Single(Directory.GetFiles(dir, SaveFile.FileName + ".damaged-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.DoesNotContain(g.Logged, l => l.Contains("repaired"));
    }

    [Fact]
    public void Every_truncation_and_every_flipped_byte_is_either_read_or_refused_as_invalid()
    {
        // Capacity 40 leaves five unused slots, so a null run is among the bytes being cut and
        // flipped.
        var bytes = SaveFile.Write(SavedGame(capacity: 40));
        // Covers each proper prefix, the empty one included. All must be refused, since even the
        // longest lacks the end record.
        for (var n = 0; n < bytes.Length; n++)
        {
            Assert.Throws<InvalidDataException>(() => SaveFile.Read(new MemoryStream(bytes[..n])));
        }
        for (var i = 0; i < bytes.Length; i++)
        {
            // The masks flip the lowest bit, the highest bit and all eight bits of a byte.
            foreach (var mask in new byte[] { 0x01, 0x80, 0xFF })
            {
                var copy = bytes.ToArray();
                copy[i] ^= mask;
                // Both outcomes are fine: a flip may give another valid number, as when the lowest
                // bit turns 1234 coins into 1235. An exception of any other type is not caught and
                // fails the test.
                try
                {
                    SaveFile.Read(new MemoryStream(copy));
                }
                catch (InvalidDataException)
                {
                }
            }
        }
    }

    [Fact]
    public void A_file_over_the_size_limit_is_refused_before_decoding()
    {
        // One byte more than 1 MiB, with a valid record in front and zeros behind. Bytes after the
        // end are refused as well, so the message is checked to show that the size was the reason.
        var huge = new byte[(1 << 20) + 1];
        SaveFile.Write(NewRecord()).CopyTo(huge, 0);
        var e = Assert.Throws<InvalidDataException>(() => SaveFile.Read(new MemoryStream(huge)));
        Assert.Contains("larger", e.Message);
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_gets_its_own_name()
    {
        var file = Open();
        File.WriteAllBytes(file.Path, [1, 2, 3]);
        Assert.Null(file.Load());
        File.WriteAllBytes(file.Path, [4, 5]);
        Assert.Null(file.Load());

        // Sorted by length, because the order in which the folder lists the files says nothing
        // about which was damaged first.
        var kept = Directory.GetFiles(dir).Select(File.ReadAllBytes).OrderBy(b => b.Length).ToList();
        Assert.Equal([[4, 5], [1, 2, 3]], kept);
    }

    // ---- Crashes and failed writes ----

    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_previous_save()
    {
        var file = Open();
        file.Save(SavedGame());
        var before = File.ReadAllBytes(file.Path);

        var next = SavedGame();
        next.coins = 1;
        // The hook runs once the new bytes are written but before they take the place of the save.
        // Save catches the exception and logs it, so the call below returns normally.
        file.BeforeReplace = () => throw new IOException("power cut");
        file.Save(next);

        Assert.Equal(before, File.ReadAllBytes(file.Path));
        Assert.Contains(log, l => l.Contains("power cut"));
        Assert.Equal(1234, Open().Load()!.coins);
        // The temporary file has been cleared away too, not just kept from replacing the save.
        Assert.Equal([file.Path], Directory.GetFiles(dir));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_ignored_and_removed()
    {
        var file = Open();
        file.Save(SavedGame());
        var stray = Path.Combine(dir, SaveFile.FileName + ".tmp");
        // The first 40 bytes of a valid record look like a write that was cut off half-way.
        File.WriteAllBytes(stray, SaveFile.Write(NewRecord())[..40]);

        Assert.Equal(1234, Open().Load()!.coins);
        // Checked only after Load, which is what removes the leftover file.
        Assert.False(File.Exists(stray));
        Assert.Equal([file.Path], Directory.GetFiles(dir));
    }

    [Fact]
    public void A_record_the_reader_would_refuse_never_replaces_a_good_file()
    {
        var file = Open();
        file.Save(SavedGame());
        var before = File.ReadAllBytes(file.Path);

        var bad = SavedGame();
        // With 34 cells the record can still be written as bytes, but Read would refuse them. Save
        // must find that out before it touches the good file.
        bad.snapshot.data.RemoveAt(3);
        file.Save(bad);

        Assert.Equal(before, File.ReadAllBytes(file.Path));
        Assert.Contains(log, l => l.Contains("not written"));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_logged_and_creates_the_missing_folder_otherwise()
    {
        var nested = new SaveFile(Path.Combine(dir, "a", "b"), new Log((_, line) => log.Add(line)));
        nested.Save(NewRecord());
        Assert.Equal(250, nested.Load()!.coins);

        // A folder where the file should be: the rename fails, nothing is thrown, nothing is left behind.
        var blocked = new SaveFile(Path.Combine(dir, "c"), new Log((_, line) => log.Add(line)));
        // Creating this folder creates its parent "c" as well, so the save gets as far as the
        // rename.
        Directory.CreateDirectory(blocked.Path);
        blocked.Save(NewRecord());
        Assert.Contains(log, l => l.Contains("could not be written"));
        // GetFiles does not list folders, so an empty result means that the temporary file is
        // gone.
        Assert.Empty(Directory.GetFiles(Path.Combine(dir, "c")));
    }

    /// <summary>
    /// A walk over the raw records by the format's own rules, independent of the writer: each
    /// record's kind, object id (or referenced id), class or library name, and a count (array
    /// length, null run length, or a ClassWithId's metadata id).
    /// </summary>
    private static class RawWalk
    {
        /// <summary>
        /// Offset is the position of the record's kind byte, and the patching helpers above count
        /// their distances from there.
        /// </summary>
        public readonly record struct Record(byte Kind, int Id, string Name, int Count, int Offset);

        public static List<Record> Records(byte[] bytes)
        {
            var walk = new Walker(bytes);
            // Stops at the end record. A file without one would run past the end of the array and
            // throw, so this walk suits only complete files.
            while (walk.Next().Kind != 11)
            {
            }
            return walk.Found;
        }

        private sealed class Walker(byte[] b)
        {
            /// <summary>
            /// Holds the member types of each class by the id of the object that described it.
            /// Records of kind 1 carry no description and are read through this table, so the
            /// describing object has to come first.
            /// </summary>
            private readonly Dictionary<int, (byte Type, byte Primitive)[]> classes = [];
            private int p;

            public List<Record> Found { get; } = [];

            public Record Next()
            {
                var at = p;
                var kind = b[p++];
                Record r;
                switch (kind)
                {
                    case 0:
                        r = new(kind, Int(), "", 0, at);
                        // The three numbers after the root id are passed over; the test of the new
                        // record compares them as bytes.
                        p += 12;
                        break;
                    case 12:
                        // Arguments are evaluated from left to right, so the id is read before the
                        // text, as they lie in the file.
                        r = new(kind, Int(), Str(), 0, at);
                        break;
                    case 4 or 5:
                        {
                            var id = Int();
                            var name = Str();
                            var n = Int();
                            for (var i = 0; i < n; i++)
                            {
                                Str();
                            }
                            // The type bytes of all members come first, followed by the extra
                            // information for those that need it, in the same order.
                            var types = b[p..(p + n)];
                            p += n;
                            // ToArray runs the reading now and once only. Each step moves the
                            // position, so a sequence evaluated later or twice would read the
                            // wrong bytes.
                            var members = types.Select(t => (t, t is 0 or 7 ? b[p++] : AdditionalInfo(t))).ToArray();
                            // Kind 5 names the library its class belongs to by id; kind 4 has no
                            // such field.
                            if (kind == 5)
                            {
                                Int();
                            }
                            classes[id] = members;
                            r = new(kind, id, name, 0, at);
                            // Added before its members are read, so that an object comes ahead of
                            // its references in the list. Returning from here avoids the second
                            // Add at the end of the method.
                            Found.Add(r);
                            Values(id);
                            return r;
                        }
                    case 1:
                        {
                            var id = Int();
                            var meta = Int();
                            r = new(kind, id, "", meta, at);
                            Found.Add(r);
                            // The member layout comes from the earlier object whose id is meta,
                            // and the values follow without any types.
                            Values(meta);
                            return r;
                        }
                    case 9:
                        r = new(kind, Int(), "", 0, at);
                        break;
                    case 10 or 11:
                        r = new(kind, 0, "", kind == 10 ? 1 : 0, at);
                        break;
                    case 13:
                        r = new(kind, 0, "", b[p++], at);
                        break;
                    case 14:
                        r = new(kind, 0, "", Int(), at);
                        break;
                    case 15:
                        {
                            var id = Int();
                            var length = Int();
                            Assert.Equal(8, b[p++]);
                            // The values are skipped and not recorded; four bytes each holds
                            // because the element type was just checked to be 8.
                            p += 4 * length;
                            r = new(kind, id, "", length, at);
                            break;
                        }
                    case 7:
                        {
                            var id = Int();
                            Assert.Equal(0, b[p++]);
                            Assert.Equal(1, Int());
                            var length = Int();
                            var type = b[p++];
                            // The fixed values are asserted, not handled: the walk supports only
                            // one-dimensional arrays of a named class with a library id, which the
                            // next two reads consume.
                            Assert.Equal(4, type);
                            var name = Str();
                            Int();
                            r = new(kind, id, name, length, at);
                            Found.Add(r);
                            for (var filled = 0; filled < length;)
                            {
                                // Counts slots, not records: a null run fills as many as it says
                                // and anything else fills one. In a saved game 35 references and a
                                // run of 29 make up the 64.
                                filled += Next() is { Kind: 13 or 14 } run ? run.Count : 1;
                            }
                            return r;
                        }
                    default:
                        throw new InvalidDataException($"record kind {kind} at {at}");
                }
                Found.Add(r);
                return r;
            }

            /// <summary>
            /// Consumes what follows for a member whose type names a class: the name for types 3
            /// and 4, and a library id after it for type 4. Other types have nothing here, as the
            /// caller reads the single byte of types 0 and 7 itself. The 0 returned only fills the
            /// tuple.
            /// </summary>
            private byte AdditionalInfo(byte type)
            {
                if (type is 3 or 4)
                {
                    Str();
                }
                if (type == 4)
                {
                    Int();
                }
                return 0;
            }

            private void Values(int classId)
            {
                foreach (var (type, primitive) in classes[classId])
                {
                    if (type == 0)
                    {
                        // Primitive 1 takes one byte and every other is read as four, which fits
                        // the int and bool members of these classes. A member of a wider type
                        // would put the walk out of step.
                        p += primitive == 1 ? 1 : 4;
                    }
                    else
                    {
                        // The member is a record in its own right, so Next reads it and adds it to
                        // the list.
                        Next();
                    }
                }
            }

            private int Int()
            {
                var v = BitConverter.ToInt32(b, p);
                p += 4;
                return v;
            }

            private string Str()
            {
                int length = 0, shift = 0;
                byte x;
                do
                {
                    x = b[p++];
                    // The length is stored seven bits to a byte, lowest first, with the top bit
                    // set while more follow. 0x8C 0x01 gives 12 + 128 = 140.
                    length |= (x & 0x7F) << shift;
                    shift += 7;
                }
                while ((x & 0x80) != 0);
                var s = Encoding.UTF8.GetString(b, p, length);
                p += length;
                return s;
            }
        }
    }
}
