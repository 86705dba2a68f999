/*
 * Makes damaged save files out of real ones and checks that the game's reader and loader treat
 * each as they must. RealSaves plays short games to get starting files, the constructor has Layout
 * find the record and length offsets in each, and every call to Next draws one file and one kind
 * of damage. Check needs no fuzzer instance: it runs any bytes through GameAudit and SaveFile in a
 * scratch folder and names the first broken promise. All damage is drawn from one seeded
 * generator, so the same files, seed and number of Next calls bring a case back.
 */
using System.Buffers.Binary;

namespace Vorkana.Testing;

/// <summary>
/// Damaged copies of real save files, for the fuzz runs: flipped bits, cut and lengthened files,
/// records swapped, repeated or dropped, huge values in the length fields, and plain noise.
/// The records and length fields are found by walking the record kinds our writer emits.
/// </summary>
public sealed class SaveFuzzer
{
    /// <summary>
    /// HugeCount writes these over four bytes of a file. They run from int.MinValue through -1 to
    /// int.MaxValue, with 35 * 7 = 245 the smallest positive one, so a reader meets both impossible
    /// counts and ones that are merely too large for the data behind them.
    /// </summary>
    private static readonly int[] Huge = [int.MaxValue, int.MinValue, -1, 0x7FFFFFF0, 1 << 20, (1 << 16) + 1, 0x40000000, 35 * 7];

    private readonly List<Seed> seeds = [];
    private readonly Random random;

    /// <summary>
    /// The arrays are kept by reference and their offsets are worked out once here, so a caller
    /// must not change them afterwards. An empty list is refused because Next would have nothing to
    /// pick from.
    /// </summary>
    public SaveFuzzer(IEnumerable<byte[]> files, int seed)
    {
        foreach (var f in files)
        {
            seeds.Add(new Seed(f, Layout.Of(f)));
        }
        if (seeds.Count == 0)
        {
            throw new ArgumentException("no save files to start from", nameof(files));
        }
        random = new Random(seed);
    }

    /// <summary>The records of a file our writer made, as (start, length), where its Int32 lengths and counts lie, and its strings' length prefixes.</summary>
    public static (IReadOnlyList<(int start, int length)> records, IReadOnlyList<int> lengthFields, IReadOnlyList<(int at, int width)> stringLengths) Parse(byte[] file)
    {
        var layout = Layout.Of(file);
        return (layout.Records, layout.Int32Lengths, layout.StringLengths);
    }

    /// <summary>
    /// Real save files to start from, each written by the game itself in a folder under
    /// <paramref name="dir"/>: a new record, a game left mid-way, and one with skins bought.
    /// </summary>
    public static IReadOnlyList<byte[]> RealSaves(string dir)
    {
        // The three games run one after another, never side by side, since the play callbacks
        // reach the running game through the static THIS members. The last one goes through the
        // same Play as the second before its skins are added.
        return [Saved("new", _ => { }), Saved("mid-game", Play), Saved("skins", host =>
        {
            Play(host);
            DataManager.THIS.Coins = 20000;
            host.Scene.Actions.Invoke("UIManager.ActivateBackground 3");
            host.Scene.Actions.Invoke("UIManager.ActivateBackground 5");
            host.Scene.Actions.Invoke("UIManager.ActivateBackground 2");
        })];

        // The file is read only after Quit, so it holds what the game left behind on closing. Each
        // name gets its own folder, so no game starts from another's save.
        byte[] Saved(string name, Action<GameHost> play)
        {
            var folder = Directory.CreateDirectory(Path.Combine(dir, name)).FullName;
            var host = new GameHost(new GameOptions { DataDirectory = folder, Seed = 1, Log = new Log(static (_, _) => { }) });
            host.Run(1.5f);
            play(host);
            host.Quit();
            return File.ReadAllBytes(Path.Combine(folder, SaveFile.FileName));
        }

        static void Play(GameHost host)
        {
            var player = new AutoPlayer(host, new AutoPlayerOptions { Seed = 1 });
            // The step limit keeps a game that stops making moves from looping forever. Reaching
            // it is not an error: the save is then simply taken with fewer than 40 moves.
            for (var i = 0; i < 100_000 && GameManager.THIS.Moves < 40; i++)
            {
                player.Act();
                host.Step();
            }
            // Quit keeps the board only on a still one.
            for (var i = 0; i < 600 && GameManager.THIS.BoardBusy; i++)
            {
                host.Step();
            }
        }
    }

    /// <summary>
    /// What must hold for any file: it reads as a record that writes back to itself and that the
    /// game's load gives back unchanged; or it reads only with an odd field mended, and the load
    /// gives back that repaired record, writes it in the file's place (where it reads as itself) and
    /// keeps the original bytes aside; or it is refused with <see cref="InvalidDataException"/> and
    /// the load moves it aside with its bytes intact. Null when that holds, else what failed. Any
    /// other exception escapes: that is a crash. <paramref name="dir"/> is an empty scratch folder.
    /// </summary>
    public static string? Check(byte[] bytes, string dir, out SaveVerdict verdict)
    {
        // SaveBytes sets the record as soon as the strict read succeeds, so a record together with
        // a reason means the file reads but does not write back to itself. That is a failure at
        // once, before anything touches the folder. A reason without a record is only a refusal,
        // and the repairing read is tried next.
        var why = GameAudit.SaveBytes(bytes, out var record);
        verdict = record is not null ? SaveVerdict.Loaded : SaveVerdict.Refused;
        if (record is not null && why is not null)
        {
            return why;
        }
        var repairs = new List<string>();
        if (record is null)
        {
            try
            {
                record = SaveFile.ReadRepairing(new MemoryStream(bytes, writable: false), repairs);
                // Reached only when ReadRepairing returns. If it throws InvalidDataException, the
                // record stays null and the verdict stays Refused, which is why the catch below
                // has nothing to do.
                verdict = SaveVerdict.Repaired;
            }
            catch (InvalidDataException)
            {
            }
        }
        // The strict read has already refused these bytes, so a repairing read that lists no
        // repair means the two readers disagree about what is valid.
        if (verdict == SaveVerdict.Repaired && repairs.Count == 0)
        {
            return "refused as it stands, yet read with nothing repaired";
        }
        var path = Path.Combine(dir, SaveFile.FileName);
        File.WriteAllBytes(path, bytes);
        var got = new SaveFile(dir, Quiet).Load();
        // Listed straight after Load, so it shows what that one call moved aside. The three local
        // functions below share this list along with got, path and record.
        var aside = Directory.GetFiles(dir, SaveFile.FileName + ".damaged-*");
        try
        {
            // The chosen check runs to its end before the finally block, so the files it reads are
            // still there. The cleanup then empties the folder for the next call, and File.Delete
            // accepts that a refused file is no longer at its path.
            return verdict switch
            {
                SaveVerdict.Loaded => Loaded(),
                SaveVerdict.Repaired => Repaired(),
                _ => Refused(),
            };
        }
        finally
        {
            foreach (var f in aside)
            {
                File.Delete(f);
            }
            File.Delete(path);
        }

        // A file that reads strictly must come through Load untouched: same record, same bytes in
        // place, and nothing set aside.
        string? Loaded()
        {
            if (got is null)
            {
                return "it reads, but the game's load does not take it";
            }
            if (GameAudit.Difference(record!, got) is { } d)
            {
                return $"the game's load reads it differently: {d}";
            }
            if (aside.Length != 0 || !File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                return "a file that loads was moved or changed by loading";
            }
            return null;
        }

        // The record expected here is the one ReadRepairing gave for the same bytes. The file now
        // in place must pass the strict read, so a second load would need no repair, and the
        // single file set aside must still hold the damaged input.
        string? Repaired()
        {
            if (got is null)
            {
                return $"it reads repaired ({string.Join("; ", repairs)}), but the game's load does not take it";
            }
            if (GameAudit.Difference(record!, got) is { } d)
            {
                return $"the game's load repairs it differently: {d}";
            }
            if (!File.Exists(path))
            {
                return "a repaired file was not written back";
            }
            var written = File.ReadAllBytes(path);
            if (GameAudit.SaveBytes(written, out var back) is { } bad)
            {
                return $"the repaired file written back is {bad}";
            }
            if (GameAudit.Difference(record!, back!) is { } e)
            {
                return $"the repaired file written back holds another record: {e}";
            }
            if (aside.Length != 1)
            {
                return $"{aside.Length} files were kept aside for a repaired one";
            }
            return File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(bytes) ? null : "the file kept aside is not the original bytes";
        }

        string? Refused()
        {
            if (got is not null)
            {
                return "it is refused, but the game's load returns a record";
            }
            if (File.Exists(path))
            {
                return "a refused file was left in place";
            }
            if (aside.Length != 1)
            {
                return $"{aside.Length} files were kept aside";
            }
            return File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(bytes) ? null : "the file kept aside is not the original bytes";
        }
    }

    private static readonly Log Quiet = new(static (_, _) => { });

    /// <summary>One damaged file and what was done to it.</summary>
    public (string how, byte[] bytes) Next()
    {
        var seed = seeds[random.Next(seeds.Count)];
        var kind = random.Next(10);
        // Only the chosen arm runs and draws from the generator. Each arm returns a new array,
        // which Flip may then write to in place. A cut keeps at most Length - 1 bytes, so a
        // non-empty file loses at least one. The 17 bytes sometimes kept ahead of noise are as
        // many as Layout steps over for a record of kind 0: the kind byte and 16 more.
        var (how, bytes) = kind switch
        {
            0 => ("records swapped", SwapRecords(seed)),
            1 => ("record repeated", RepeatRecord(seed)),
            2 => ("record dropped", DropRecord(seed)),
            3 => ("huge count", HugeCount(seed)),
            4 => ("huge string length", HugeStringLength(seed)),
            5 => ("cut short", seed.Bytes[..random.Next(seed.Bytes.Length)]),
            6 => ("noise appended", [.. seed.Bytes, .. Noise(1 + random.Next(64))]),
            7 => ("spliced", Splice(seed)),
            8 => ("random bytes", random.Next(4) == 0 ? [.. seed.Bytes.AsSpan(0, Math.Min(17, seed.Bytes.Length)), .. Noise(random.Next(2048))] : Noise(random.Next(4096))),
            _ => ("bits flipped", (byte[])seed.Bytes.Clone()),
        };
        // Most cases get some flipped bits or set bytes on top, so damage combines.
        if (kind == 9 || random.Next(3) == 0)
        {
            // Kind 9 always gets here and the others one time in three, so about 0.1 + 0.9 / 3 =
            // 0.4 of all cases get 1 to 8 changes. Changes can cancel out or set a byte to the
            // value it had, so a file may come out whole; Check accepts that as a loaded one.
            Flip(bytes, 1 + random.Next(8));
            how += kind == 9 ? "" : ", bits flipped";
        }
        return (how, bytes);
    }

    private byte[] Noise(int n)
    {
        var b = new byte[n];
        random.NextBytes(b);
        return b;
    }

    private void Flip(byte[] b, int bits)
    {
        // A dropped sole record or a noise length of 0 leaves no bytes, and indexing would then
        // throw.
        if (b.Length == 0)
        {
            return;
        }
        for (var i = 0; i < bits; i++)
        {
            if (random.Next(4) == 0)
            {
                b[random.Next(b.Length)] = (byte)random.Next(256);
            }
            else
            {
                b[random.Next(b.Length)] ^= (byte)(1 << random.Next(8));
            }
        }
    }

    private byte[] SwapRecords(Seed s)
    {
        var r = s.Layout.Records;
        var i = random.Next(r.Count);
        var j = random.Next(r.Count);
        if (i > j)
        {
            (i, j) = (j, i);
        }
        // With equal picks the middle piece below would have a negative length, so the file is
        // copied unchanged.
        if (i == j)
        {
            return (byte[])s.Bytes.Clone();
        }
        var a = r[i];
        var b = r[j];
        var bytes = s.Bytes;
        // Needs the record at i to lie before the one at j. With records (0, 17), (17, 10) and
        // (27, 5), swapping the first and last takes nothing, then 5 bytes from 27, then 27 - 0 -
        // 17 = 10 bytes from 17, then 17 bytes from 0, then everything from 32 on.
        return [.. bytes.AsSpan(0, a.start), .. bytes.AsSpan(b.start, b.length), .. bytes.AsSpan(a.start + a.length, b.start - a.start - a.length), .. bytes.AsSpan(a.start, a.length), .. bytes.AsSpan(b.start + b.length)];
    }

    private byte[] RepeatRecord(Seed s)
    {
        var r = s.Layout.Records[random.Next(s.Layout.Records.Count)];
        // The copy goes in front of a record drawn separately, so it can land before or after its
        // source, yet always on a record boundary.
        var at = s.Layout.Records[random.Next(s.Layout.Records.Count)].start;
        var bytes = s.Bytes;
        return [.. bytes.AsSpan(0, at), .. bytes.AsSpan(r.start, r.length), .. bytes.AsSpan(at)];
    }

    private byte[] DropRecord(Seed s)
    {
        var r = s.Layout.Records[random.Next(s.Layout.Records.Count)];
        var bytes = s.Bytes;
        return [.. bytes.AsSpan(0, r.start), .. bytes.AsSpan(r.start + r.length)];
    }

    private byte[] HugeCount(Seed s)
    {
        var bytes = (byte[])s.Bytes.Clone();
        var fields = s.Layout.Int32Lengths;
        // Three times in four a known length field is hit, otherwise any offset, which also
        // strikes ids and values. A file of 3 bytes gets offset 0, fails the room check below and
        // is returned unchanged.
        var at = fields.Count > 0 && random.Next(4) != 0 ? fields[random.Next(fields.Count)] : random.Next(Math.Max(1, bytes.Length - 4));
        if (at + 4 <= bytes.Length)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), Huge[random.Next(Huge.Length)]);
        }
        return bytes;
    }

    /// <summary>A string's 7-bit length prefix replaced by one claiming up to 2 GB.</summary>
    private byte[] HugeStringLength(Seed s)
    {
        var fields = s.Layout.StringLengths;
        if (fields.Count == 0)
        {
            return (byte[])s.Bytes.Clone();
        }
        var (at, width) = fields[random.Next(fields.Count)];
        // Read seven bits at a time, lowest first, the first prefix gives 28 set bits plus 7 <<
        // 28, which is int.MaxValue. The second gives 0x0F << 28 on top, which sets all 32 bits
        // and is -1 as an int. Either takes five bytes in place of the old width, so the rest of
        // the file shifts.
        ReadOnlySpan<byte> huge = random.Next(2) == 0 ? [0xFF, 0xFF, 0xFF, 0xFF, 0x07] : [0xFF, 0xFF, 0xFF, 0xFF, 0x0F];
        var bytes = s.Bytes;
        return [.. bytes.AsSpan(0, at), .. huge, .. bytes.AsSpan(at + width)];
    }

    private byte[] Splice(Seed s)
    {
        var other = seeds[random.Next(seeds.Count)].Bytes;
        // The + 1 lets the cut fall at the very end, so either side may be whole or empty. Both
        // sides can come from the same file.
        var cut = random.Next(s.Bytes.Length + 1);
        var from = random.Next(other.Length + 1);
        return [.. s.Bytes.AsSpan(0, cut), .. other.AsSpan(from)];
    }

    /// <summary>
    /// The offsets in Layout fit only these exact bytes, and later cases reuse them, so damage is
    /// done on copies.
    /// </summary>
    private sealed record Seed(byte[] Bytes, Layout Layout);

    /// <summary>Where the records, Int32 lengths and string length prefixes of a file lie.</summary>
    private sealed class Layout
    {
        public List<(int start, int length)> Records { get; } = [];
        public List<int> Int32Lengths { get; } = [];
        public List<(int at, int width)> StringLengths { get; } = [];

        /// <summary>
        /// Member kinds of each class read so far, by id. A record of kind 1 names only such an id,
        /// so its values cannot be stepped over without this table.
        /// </summary>
        private readonly Dictionary<int, (byte kind, byte info)[]> classes = [];
        private byte[] b = [];
        private int pos;

        /// <summary>
        /// Top-level records are listed back to back from offset 0, and a record nested in another
        /// counts as part of it. Bytes after the end record belong to none.
        /// </summary>
        public static Layout Of(byte[] file)
        {
            var l = new Layout { b = file };
            try
            {
                while (l.pos < file.Length)
                {
                    var start = l.pos;
                    var end = l.Record();
                    l.Records.Add((start, l.pos - start));
                    if (end)
                    {
                        break;
                    }
                }
            }
            catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or KeyNotFoundException)
            {
                // Not one of our files: what was found so far is all there is to work with.
            }
            // The damage methods index this list without checking for an empty one, so a file with
            // no readable record counts as one whole record.
            if (l.Records.Count == 0)
            {
                l.Records.Add((0, file.Length));
            }
            return l;
        }

        private int Int32(bool isLength = false)
        {
            if (isLength)
            {
                // Noted before the read, so an offset stays listed even when fewer than four bytes
                // follow it. HugeCount checks for room for that reason.
                Int32Lengths.Add(pos);
            }
            var v = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos));
            pos += 4;
            return v;
        }

        private void String()
        {
            var at = pos;
            int len = 0, shift = 0;
            byte x;
            do
            {
                x = b[pos++];
                // Each byte carries seven bits, lowest first, and its high bit says another
                // follows. The bytes 0x96 0x01 give 0x16 + (1 << 7) = 150 with a width of 2. The
                // text itself is stepped over unread.
                len |= (x & 0x7F) << shift;
                shift += 7;
            }
            while ((x & 0x80) != 0);
            StringLengths.Add((at, pos - at));
            pos += len;
        }

        /// <summary>
        /// Bytes one value of a primitive code takes in the file. An unlisted code throws the
        /// exception that Of catches, which ends the walk there because the next position is
        /// unknown.
        /// </summary>
        private static int Size(byte primitive) => primitive switch
        {
            1 or 2 or 10 => 1,
            7 or 14 => 2,
            8 or 11 or 15 => 4,
            6 or 9 or 12 or 13 or 16 => 8,
            5 => 16,
            _ => throw new KeyNotFoundException($"primitive {primitive}"),
        };

        /// <summary>Reads one record; true at the end of the stream.</summary>
        private bool Record()
        {
            var kind = b[pos++];
            switch (kind)
            {
                case 0:
                    pos += 16;
                    break;
                case 12:
                    Int32();
                    String();
                    break;
                case 4 or 5:
                    {
                        var id = Int32();
                        String();
                        var n = Int32(isLength: true);
                        for (var i = 0; i < n; i++)
                        {
                            String();
                        }
                        // All member kinds come first and the extra type details follow in a
                        // second run, hence two loops. Details are read for kinds 0, 3, 4 and 7 to
                        // keep the position right, but only those of kind 0 are used later, as the
                        // size of an inline value.
                        var members = new (byte kind, byte info)[n];
                        for (var i = 0; i < n; i++)
                        {
                            members[i].kind = b[pos++];
                        }
                        for (var i = 0; i < n; i++)
                        {
                            switch (members[i].kind)
                            {
                                case 0 or 7:
                                    members[i].info = b[pos++];
                                    break;
                                case 3:
                                    String();
                                    break;
                                case 4:
                                    String();
                                    Int32();
                                    break;
                            }
                        }
                        if (kind == 5)
                        {
                            Int32();
                        }
                        // Stored before the values are read, since a record nested in them may
                        // refer back to this same class.
                        classes[id] = members;
                        Values(members);
                        break;
                    }
                case 1:
                    Int32();
                    Values(classes[Int32()]);
                    break;
                case 15:
                    {
                        Int32();
                        var n = Int32(isLength: true);
                        var size = Size(b[pos++]);
                        pos += n * size;
                        break;
                    }
                case 7:
                    {
                        Int32();
                        pos++;
                        var rank = Int32(isLength: true);
                        for (var i = 0; i < rank; i++)
                        {
                            Int32(isLength: true);
                        }
                        // Only the array's header is consumed here. Whatever follows is left to
                        // the next read, so elements of a top-level array are listed as records of
                        // their own and can be swapped or dropped singly.
                        var element = b[pos++];
                        if (element is 0 or 7)
                        {
                            pos++;
                        }
                        else if (element == 3)
                        {
                            String();
                        }
                        else if (element == 4)
                        {
                            String();
                            Int32();
                        }
                        break;
                    }
                case 9:
                    Int32();
                    break;
                case 13:
                    pos++;
                    break;
                case 14:
                    Int32(isLength: true);
                    break;
                case 10:
                    break;
                case 11:
                    return true;
                default:
                    throw new KeyNotFoundException($"record kind {kind}");
            }
            return false;
        }

        private void Values((byte kind, byte info)[] members)
        {
            foreach (var (kind, info) in members)
            {
                if (kind == 0)
                {
                    pos += Size(info);
                }
                else
                {
                    // Our writer puts every object member as a reference record inline.
                    Record();
                }
            }
        }
    }
}
