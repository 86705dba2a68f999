/*
 * Tests the cached renders of the music against the composed track, which is the reference
 * throughout. Most tests copy the fixture's good render of track 1 into a folder of their own,
 * damage or block it where needed, and let a MusicCache prepare it. A MusicStream then plays from
 * that cache, and Compare measures it chunk by chunk against a MusicTrack rendered alongside. A
 * stream must be given its cache to read a render; without one, or once the render is unusable, it
 * composes. Read renders may differ slightly, composed music not at all.
 */
using System.Buffers.Binary;
using Vorkana.Game.Platform;
using Vorkana.Game.Services;
using Vorkana.Testing;

namespace Vorkana.Tests;

/// <summary>
/// The music's renders in the data folder: made when missing or bad, checked before they play,
/// played frame for frame as the composed track sounds (within ADPCM's error), and never in the
/// way when they cannot be written: the music is then composed as it plays, exactly.
/// </summary>
public sealed class MusicCacheTests(MusicCacheFixture fixture) : IClassFixture<MusicCacheFixture>
{
    /// <summary>
    /// The error of a render's samples from the composed ones, 4 bits a sample: its RMS at least
    /// this far below the signal's (about 44 dB measured on track 1)...
    /// </summary>
    private const double NoiseBelowSignalDb = 30;

    /// <summary>...and no sample further off than this (-42 dBFS measured on track 1; -36 dBFS allowed).</summary>
    private const float LargestError = 0.016f;

    /// <summary>
    /// Counted in frames. A frame is two floats, left and right, so buffers hold Chunk * 2.
    /// </summary>
    private const int Chunk = MusicCacheFile.Chunk;

    /// <summary>
    /// Collects the lines of the caches made by Cache. xUnit makes a new instance of the class for
    /// each test, so it starts empty.
    /// </summary>
    private readonly List<string> log = [];

    /// <summary>
    /// Each name is also a case in the test's switch and part of its folder's name, so a new kind
    /// of damage needs both an entry here and a case there.
    /// </summary>
    public static TheoryData<string> Damage =>
    [
        "missing", "truncated", "cut inside its header", "flipped bytes", "another format version", "an older composition", "left half-written",
    ];

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_stale_render_is_made_again_and_the_music_is_the_same(string damage)
    {
        var dir = fixture.NewFolder(damage);
        var path = Path.Combine(dir, MusicCache.FileName(1));
        File.WriteAllBytes(path, fixture.Good);
        switch (damage)
        {
            case "missing":
                File.Delete(path);
                break;
            case "truncated":
                File.WriteAllBytes(path, fixture.Good[..(fixture.Good.Length / 2)]);
                break;
            case "cut inside its header":
                File.WriteAllBytes(path, fixture.Good[..20]);
                break;
            case "flipped bytes":
                // Three quarters in is sample data, and the length stays right, so only a check of
                // the contents can notice it.
                Edit(path, b => b[b.Length * 3 / 4] ^= 0x5A);
                break;
            case "another format version":
                // The version is a little-endian 32-bit number at byte 8; everything else stays as
                // in a good file.
                Edit(path, b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), MusicCacheFile.FormatVersion + 1));
                break;
            case "an older composition":
                // Changes one bit of the header and leaves the version and the samples alone, so
                // the file is whole but no longer matches the track.
                Edit(path, b => b[24] ^= 1);
                break;
            case "left half-written":
                // A run that quit while rendering leaves its temporary file, never the name itself.
                File.Delete(path);
                File.WriteAllBytes(AtomicFile.TempPath(path), fixture.Good[..1000]);
                break;
        }

        var cache = Cache(dir);
        cache.Prepare(1);

        Assert.True(cache.IsReady(1));
        // Byte for byte, so rendering must give the same result each time; anything in the file
        // that varied between runs would break this.
        Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(fixture.Good), "the render made again differs from a good one");
        Assert.False(File.Exists(AtomicFile.TempPath(path)));
        // The log speaks of making again only when a file stood at the render's name and was
        // refused. With nothing there, or only a temporary file beside it, the render is made
        // without that line.
        Assert.Equal(damage is not ("missing" or "left half-written"), log.Any(l => l.Contains("made again", StringComparison.Ordinal)));
        var heard = Compare(cache, switchAfter: 0);
        Assert.True(heard.FromCache, "the music was not read from its render");
        AssertClose(heard);
    }

    public static TheoryData<string> Unwritable => ["a read-only folder", "a full disk", "a folder at its name"];

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_render_that_cannot_be_written_leaves_the_music_composed_exactly(string how)
    {
        // The cases rely on Unix folder modes and mounts.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var dir = fixture.NewFolder(how);
        var mounted = false;
        try
        {
            switch (how)
            {
                // The guarded case must come before the plain one of the same name, which then
                // serves ordinary users.
                case "a read-only folder" when Environment.IsPrivilegedProcess:
                    // The superuser writes through a folder's mode, not through a read-only mount.
                    Tool.Run(null, TimeSpan.FromSeconds(30), "mount", "-t", "tmpfs", "-o", "ro,size=64k", "tmpfs", dir);
                    mounted = true;
                    break;
                case "a read-only folder":
                    // Read and execute let the folder be listed and entered, but nothing can be
                    // created in it.
                    File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                    break;
                case "a full disk" when Environment.IsPrivilegedProcess:
                    // The folder itself can be written to, but 1 MB is too small for the render,
                    // so the write fails part-way and its temporary file has to be cleaned up.
                    Tool.Run(null, TimeSpan.FromSeconds(30), "mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", dir);
                    mounted = true;
                    break;
                case "a full disk":
                    // Only the superuser can make a small disk to fill.
                    return;
                case "a folder at its name":
                    // The folder at the render's name has another inside it, so it cannot simply
                    // be replaced by a file or removed as an empty folder.
                    Directory.CreateDirectory(Path.Combine(dir, MusicCache.FileName(1), "kept"));
                    break;
            }

            var cache = Cache(dir);
            cache.Prepare(1);

            Assert.True(cache.IsUnusable(1));
            Assert.Contains(log, l => l.Contains("could not be written", StringComparison.Ordinal));
            Assert.False(File.Exists(AtomicFile.TempPath(cache.PathOf(1))), "the half-made render was left behind");
            var heard = Compare(cache, switchAfter: 0);
            Assert.False(heard.FromCache);
            // Exactly zero, with no tolerance: without a render the stream must give the very
            // samples MusicTrack composes.
            Assert.Equal(0f, heard.Largest);
            // Tried once a run: a later ask neither renders again nor says so again.
            var said = log.Count;
            cache.Prepare(1);
            Assert.Equal(said, log.Count);
        }
        finally
        {
            // Unmounting comes first, so that the mode set next is that of the folder underneath.
            // Both are needed for the fixture to delete its whole tree at the end, and they run
            // after a failed assertion too.
            if (mounted)
            {
                Tool.Run(null, TimeSpan.FromSeconds(30), "umount", dir);
            }
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// The stream has composed 1 or 37 chunks when the render becomes ready, so it must start
    /// reading at that frame and not at the beginning. Reading from a wrong frame would show as a
    /// large error in AssertClose.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(37)]
    public void The_music_goes_over_from_composed_to_read_at_the_frame_it_reached(int chunksComposed)
    {
        var dir = fixture.NewFolder("switch");
        File.WriteAllBytes(Path.Combine(dir, MusicCache.FileName(1)), fixture.Good);
        var heard = Compare(Cache(dir), switchAfter: chunksComposed);
        Assert.True(heard.FromCache);
        AssertClose(heard);
    }

    /// <summary>
    /// Lengths in frames. BlockFrames + 1 starts each read one frame further into a block than the
    /// last, and the lengths above Chunk make one read span several chunks.
    /// </summary>
    public static TheoryData<int> Pieces => [1, 777, MusicCacheFile.BlockFrames + 1, MusicCacheFile.Chunk + 3, 3 * MusicCacheFile.Chunk - 5];

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Reads_of_any_length_from_within_a_block_give_the_samples_a_whole_read_gives(int piece)
    {
        var dir = fixture.NewFolder("pieces");
        File.WriteAllBytes(Path.Combine(dir, MusicCache.FileName(1)), fixture.Good);
        var cache = Cache(dir);
        cache.Prepare(1);
        // The odd 123 frames make the total no whole number of chunks, so the end falls inside
        // one.
        var frames = 5 * MusicCacheFile.Chunk + 123;
        var whole = new float[frames * 2];
        using (var once = new MusicStream { Cache = cache })
        {
            once.Play("Music_1", 1f);
            once.Read(whole);
        }
        var pieces = new float[frames * 2];
        using var stream = new MusicStream { Cache = cache };
        stream.Play("Music_1", 1f);
        for (var at = 0; at < frames; at += piece)
        {
            // The last piece is cut to what is left. With 3 * Chunk - 5 the second read starts
            // there and has 2 * Chunk + 128 frames to go.
            stream.Read(pieces.AsSpan(at * 2, Math.Min(piece, frames - at) * 2));
            Assert.True(stream.FromCache);
        }
        // Compared exactly: both ways decode the same data, so any difference means decoder state
        // was lost or misplaced between reads.
        Assert.Equal(whole, pieces);
    }

    /// <summary>
    /// The first row by hand: the step starts at 7, and nibble 7 adds 0 + 7 + 3 + 1 = 11. The step
    /// is then 16, and 7 adds 2 + 16 + 8 + 4 = 30, giving 41. At step 34, nibble 15 is the same
    /// with its sign bit set: 4 + 34 + 17 + 8 = 63 is taken away, giving -22.
    /// </summary>
    public static TheoryData<int[], short[]> Decoded => new()
    {
        // From silence, each step size taken from the table and moved on by the index table.
        { [7, 7, 15, 0, 3], [11, 41, -22, -13, 44] },
        { [1, 2, 4, 8, 12], [1, 4, 11, 10, 1] },
        // Held at the ends of the 16-bit range, and the steps shrinking again after.
        { [7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7, 7], [11, 41, 104, 240, 533, 1164, 2521, 5431, 11667, 25039, 32767, 32767] },
        { [15, 15, 15, 15, 15, 15, 15, 15, 15, 15, 15, 15, 0, 0, 9], [-11, -41, -104, -240, -533, -1164, -2521, -5431, -11667, -25039, -32768, -32768, -28673, -24949, -32768] },
    };

    [Theory]
    [MemberData(nameof(Decoded))]
    public void Ima_adpcm_decodes_its_nibbles_as_the_standard_tables_say(int[] nibbles, short[] samples)
    {
        // Both are passed by reference and carried from nibble to nibble, so the samples are right
        // only when decoded in order from this zero state.
        int predictor = 0, index = 0;
        Assert.Equal(samples, nibbles.Select(n => (short)ImaAdpcm.Decode(ref predictor, ref index, n)));
    }

    [Fact]
    public void A_render_that_fails_while_it_plays_gives_way_to_the_composed_music()
    {
        var dir = fixture.NewFolder("fails");
        var path = Path.Combine(dir, MusicCache.FileName(1));
        File.WriteAllBytes(path, fixture.Good);
        var cache = Cache(dir);
        cache.Prepare(1);
        using var stream = new MusicStream { Cache = cache };
        stream.Play("Music_1", 1f);
        var buffer = new float[Chunk * 2];
        stream.Read(buffer);
        Assert.True(stream.FromCache);

        // Cut short under the open file, as another program might.
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Write))
        {
            // Leaves the header and the data of chunks 0 to 2. One chunk has been read already, so
            // the next two reads still succeed and the fourth finds nothing.
            f.SetLength(MusicCacheFile.HeaderBytes + MusicCacheFile.DataBytes(3L * Chunk));
        }
        stream.Read(buffer);
        stream.Read(buffer);
        Assert.True(stream.FromCache);
        stream.Read(buffer);

        Assert.False(stream.FromCache);
        Assert.True(cache.IsUnusable(1));
        // The failing read still delivers a full chunk and moves on, so the listener loses no
        // time.
        Assert.Equal(4L * Chunk, stream.Position);
        var composed = new MusicTrack(1);
        // The fourth chunk is composed separately from its first frame. The buffer must equal it
        // exactly, so nothing read from the cut file may remain in it, nor may the change start at
        // another frame.
        composed.Seek(3L * Chunk);
        var expected = new float[Chunk * 2];
        composed.Render(expected);
        Assert.Equal(expected, buffer);
    }

    [Fact]
    public void Music_skipped_while_unheard_comes_back_where_time_took_it_fading_in()
    {
        var dir = fixture.NewFolder("skip");
        File.WriteAllBytes(Path.Combine(dir, MusicCache.FileName(1)), fixture.Good);
        var cache = Cache(dir);
        cache.Prepare(1);
        using var stream = new MusicStream { Cache = cache };
        using var plain = new MusicStream { Cache = cache };
        stream.Play("Music_1", 1f);
        plain.Play("Music_1", 1f);
        var buffer = new float[Chunk * 2];
        var heard = new float[Chunk * 2];
        stream.Read(buffer);
        // Twenty seconds and 77 frames, so the music does not come back on a whole second.
        var skip = 20L * Synth.SampleRate + 77;
        stream.Skip(skip);
        plain.Read(buffer);
        // The plain stream really reads what the other skips, in chunks with a shorter last one,
        // which brings both to the same frame.
        for (var at = 0L; at < skip; at += Chunk)
        {
            plain.Read(buffer.AsSpan(0, (int)(Math.Min(Chunk, skip - at) * 2)));
        }
        Assert.Equal(stream.Position, plain.Position);

        stream.Read(heard);
        plain.Read(buffer);
        // The fade in frames; it has to be shorter than one chunk for the slices below to leave
        // anything to compare.
        var fade = (int)(MusicTrack.SeekFadeSeconds * Synth.SampleRate);
        Assert.Equal(0f, heard[0]);
        // A quarter into the fade the left sample must be quieter than the unfaded one, unless
        // that one is silent itself and cannot get quieter.
        Assert.True(MathF.Abs(heard[fade / 4 * 2]) < MathF.Abs(buffer[fade / 4 * 2]) || buffer[fade / 4 * 2] == 0f);
        // From the end of the fade on, the two streams must be equal sample for sample.
        Assert.Equal(buffer[(fade * 2)..], heard[(fade * 2)..]);
    }

    [Fact]
    public void A_track_is_made_in_the_background_when_first_heard_and_only_then()
    {
        var dir = fixture.NewFolder("background");
        using var cache = Cache(dir);
        cache.PrepareInBackground(2);
        // The call returns before the render is made, so the test polls. Waiting ends on failure
        // as well, and the next line then shows the log.
        Assert.True(Deadline.Until(() => !Busy(cache, 2), TimeSpan.FromMinutes(3)), "track 2 was never made");
        Assert.True(cache.IsReady(2), string.Join("\n", log));
        Assert.False(File.Exists(cache.PathOf(1)) || File.Exists(cache.PathOf(3)), "a track not heard was made");

        // Two asked for at once, and one asked for again: each is made once.
        cache.PrepareInBackground(1);
        cache.PrepareInBackground(3);
        cache.PrepareInBackground(1);
        Assert.True(Deadline.Until(() => !Busy(cache, 1) && !Busy(cache, 3), TimeSpan.FromMinutes(3)), "tracks 1 and 3 were never made");
        Assert.True(cache.IsReady(1) && cache.IsReady(3), string.Join("\n", log));
        // A render made in the background must be the same as the one the fixture made with
        // Prepare.
        Assert.Equal(fixture.Good, File.ReadAllBytes(cache.PathOf(1)));
        var made = File.GetLastWriteTimeUtc(cache.PathOf(2));
        cache.PrepareInBackground(2);
        Assert.Equal(made, File.GetLastWriteTimeUtc(cache.PathOf(2)));
    }

    [Fact]
    public void Each_track_has_an_identity_of_its_own_that_a_new_composition_changes()
    {
        // The identity must differ between tracks and be the same for a second instance of one
        // track; if it changed from instance to instance, no render could be recognised later.
        var ids = Enumerable.Range(1, 3).Select(n => MusicIdentity.Of(new MusicTrack(n))).ToList();
        Assert.Equal(3, ids.Distinct().Count());
        Assert.Equal(ids[0], MusicIdentity.Of(new MusicTrack(1)));
    }

    /// <summary>
    /// Neither outcome has been reached yet. It is also true of a track nobody has asked for, so
    /// wait on it only after asking.
    /// </summary>
    private static bool Busy(MusicCache cache, int number) => !cache.IsReady(number) && !cache.IsUnusable(number);

    private MusicCache Cache(string dir) => new(dir, new Log((_, line) => log.Add(line)));

    /// <summary>
    /// Changes a file's bytes in place; the action gets the array itself, so it cannot alter the
    /// length.
    /// </summary>
    private static void Edit(string path, Action<byte[]> change)
    {
        var bytes = File.ReadAllBytes(path);
        change(bytes);
        File.WriteAllBytes(path, bytes);
    }

    private static void AssertClose((float Largest, double ErrorRms, double SignalRms, bool FromCache) heard)
    {
        // The ratio of the two RMS values in decibels: the 30 required means an error about 32
        // times smaller than the signal. With no error at all the ratio is infinite, which passes.
        var below = 20 * Math.Log10(heard.SignalRms / heard.ErrorRms);
        Assert.True(below >= NoiseBelowSignalDb, $"the error's RMS is only {below:0.0} dB below the signal's");
        Assert.True(heard.Largest <= LargestError, $"a frame read differs from the composed one by {heard.Largest}");
    }

    /// <summary>
    /// Plays track 1 through a stream on <paramref name="cache"/> as the device reads it, the render
    /// made ready after <paramref name="switchAfter"/> pieces (when it is not yet), beside the track
    /// composed alone: the largest difference of any sample, the RMS of the differences and of the
    /// composed samples, and whether the stream read its render.
    /// </summary>
    private static (float Largest, double ErrorRms, double SignalRms, bool FromCache) Compare(MusicCache cache, int switchAfter)
    {
        using var stream = new MusicStream();
        var composed = new MusicTrack(1);
        stream.Play("Music_1", 1f);
        var got = new float[Chunk * 2];
        var want = new float[Chunk * 2];
        var largest = 0f;
        double signal = 0, error = 0;
        var fromCache = false;
        for (var k = 0; composed.Position < composed.Length; k++)
        {
            // The stream has no cache before this point and so composes. With 0 the cache is there
            // before the first read; with 37 it arrives between the 37th read and the 38th.
            if (k == switchAfter)
            {
                stream.Cache = cache;
                cache.Prepare(1);
            }
            stream.Read(got);
            composed.Render(want);
            // True once any read came from the render, so it does not say that all of them did.
            fromCache |= stream.FromCache;
            for (var i = 0; i < got.Length; i++)
            {
                var e = got[i] - want[i];
                largest = MathF.Max(largest, MathF.Abs(e));
                // Squared and summed as doubles, since over a whole track a float sum would lose
                // the small terms.
                error += (double)e * e;
                signal += (double)want[i] * want[i];
            }
        }
        Assert.Equal(composed.Position, stream.Position);
        // Both sums cover the two channels and are divided by the length in frames; the common
        // divisor cancels out in the ratio AssertClose takes.
        return (largest, Math.Sqrt(error / composed.Length), Math.Sqrt(signal / composed.Length), fromCache);
    }
}
