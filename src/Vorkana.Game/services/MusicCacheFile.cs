using System.Buffers.Binary;

namespace Vorkana.Game.Services;

/// <summary>
/// A track rendered once and kept in the data folder: a 64-byte header (magic, format version,
/// rate, channels, bits a sample, frames a block, the track's identity, its length in frames, a
/// checksum of every byte after the header), then the frames in IMA ADPCM blocks of
/// <see cref="BlockFrames"/>, about a quarter of 16-bit PCM. Each block stands alone, so a read
/// from any frame decodes at most one block of frames it does not need: for each channel its
/// first sample (16-bit little-endian) and step index (a byte, then a zero byte), then one byte a
/// further frame, the left channel's nibble low and the right's high. The last block may be
/// shorter. Written beside its place and renamed over it, so the name only ever holds a whole
/// file; checked whole (header, size, checksum) before it is played.
/// </summary>
internal static class MusicCacheFile
{
    public const int HeaderBytes = 64;

    /// <summary>Raised when the layout of the file changes.</summary>
    public const int FormatVersion = 2;

    public const int Channels = 2;

    public const int BitsPerSample = 4;

    /// <summary>Frames a block: small enough that a read from within one wastes little, large enough that its header costs little.</summary>
    public const int BlockFrames = 2048;

    /// <summary>A channel's first sample and step index at the start of each block.</summary>
    public const int BlockHeaderBytes = Channels * 4;

    public const int BlockBytes = BlockHeaderBytes + BlockFrames - 1;

    /// <summary>Frames rendered, checked or read at a time: a multiple of the renderer's block, so the render is the live one's exactly, and of <see cref="BlockFrames"/>.</summary>
    public const int Chunk = 8192;

    /// <summary>Bytes written or checked at a time: two chunks' blocks, a multiple of 8 as the checksum wants its pieces.</summary>
    private const int PieceBytes = 2 * Chunk / BlockFrames * BlockBytes;

    /// <summary>The bytes <see cref="Read"/> needs for its scratch: the blocks a chunk read from within a block spans.</summary>
    public const int ScratchBytes = (Chunk / BlockFrames + 1) * BlockBytes;

    /// <summary>What a 16-bit sample of 1 is: the float frames are these steps, rounded to the nearest.</summary>
    public const float Scale = 32767f;

    private static readonly byte[] Magic = "VKMUSIC\0"u8.ToArray();

    /// <summary>Renders the whole track from its start into the file at <paramref name="path"/>; throws on any failure to write (nothing is left at the name then but what was there).</summary>
    public static void Write(string path, MusicTrack track, ulong identity, Func<bool> stop)
    {
        var temp = AtomicFile.TempPath(path);
        if (AtomicFile.Inspect(temp) != EntryKind.Missing)
        {
            // Left by a run that ended while it wrote.
            File.Delete(temp);
        }
        try
        {
            using (var s = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                s.Write(new byte[HeaderBytes]);
                var floats = new float[Chunk * Channels];
                var bytes = new byte[PieceBytes];
                var filled = 0;
                var index = new int[Channels];
                var sum = new MusicChecksum();
                track.Seek(0);
                for (var done = 0L; done < track.Length; done += Chunk)
                {
                    if (stop())
                    {
                        throw new OperationCanceledException("the game is quitting");
                    }
                    var n = (int)Math.Min(Chunk, track.Length - done);
                    track.Render(floats.AsSpan(0, n * Channels));
                    filled += Encode(floats.AsSpan(0, n * Channels), bytes.AsSpan(filled), index);
                    if (filled == bytes.Length || done + n == track.Length)
                    {
                        sum.Add(bytes.AsSpan(0, filled));
                        s.Write(bytes.AsSpan(0, filled));
                        filled = 0;
                    }
                }
                s.Position = 0;
                s.Write(Header(identity, track.Length, sum.Value));
                s.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
    }

    /// <summary>Why the file at <paramref name="path"/> cannot be played as this track, or null when it can: header, size and every sample's checksum.</summary>
    public static string? Problem(string path, ulong identity, long frames, Func<bool> stop)
    {
        switch (AtomicFile.Inspect(path))
        {
            case EntryKind.Missing:
                return "missing";
            case EntryKind.Link or EntryKind.Special:
                // Replaced by the rename, never read or written through.
                return "not a regular file";
        }
        using var s = AtomicFile.OpenRead(path);
        var header = new byte[HeaderBytes];
        if (s.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) < HeaderBytes)
        {
            return "shorter than its header";
        }
        if (HeaderProblem(header, identity, frames, s.Length) is { } why)
        {
            return why;
        }
        var buffer = new byte[PieceBytes];
        var sum = new MusicChecksum();
        for (var left = DataBytes(frames); left > 0;)
        {
            if (stop())
            {
                throw new OperationCanceledException("the game is quitting");
            }
            var n = (int)Math.Min(buffer.Length, left);
            if (s.ReadAtLeast(buffer.AsSpan(0, n), n, throwOnEndOfStream: false) < n)
            {
                return "shorter than it says";
            }
            sum.Add(buffer.AsSpan(0, n));
            left -= n;
        }
        return sum.Value == BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(40)) ? null : "samples that do not match their checksum";
    }

    /// <summary>What is wrong with a header for this track and a file of this size, or null.</summary>
    public static string? HeaderProblem(ReadOnlySpan<byte> header, ulong identity, long frames, long fileBytes)
    {
        if (!header[..8].SequenceEqual(Magic))
        {
            return "not a music cache";
        }
        if (BinaryPrimitives.ReadInt32LittleEndian(header[8..]) != FormatVersion)
        {
            return "another format version";
        }
        if (BinaryPrimitives.ReadInt32LittleEndian(header[12..]) != Synth.SampleRate
            || BinaryPrimitives.ReadInt16LittleEndian(header[16..]) != Channels
            || BinaryPrimitives.ReadInt16LittleEndian(header[18..]) != BitsPerSample
            || BinaryPrimitives.ReadInt32LittleEndian(header[20..]) != BlockFrames)
        {
            return "another sample format";
        }
        if (BinaryPrimitives.ReadUInt64LittleEndian(header[24..]) != identity)
        {
            return "other music (an older composition)";
        }
        if (BinaryPrimitives.ReadInt64LittleEndian(header[32..]) != frames)
        {
            return "another length";
        }
        var size = HeaderBytes + DataBytes(frames);
        return fileBytes != size ? $"{fileBytes} bytes long, not {size}" : null;
    }

    /// <summary>The bytes after the header of a track this many frames long.</summary>
    public static long DataBytes(long frames) => frames / BlockFrames * BlockBytes + BlockLength((int)(frames % BlockFrames));

    /// <summary>
    /// Reads frames from <paramref name="position"/> into <paramref name="destination"/> (silence
    /// past the end), decoding the blocks they lie in; false when the file gave fewer bytes than it
    /// should. <paramref name="scratch"/> holds <see cref="ScratchBytes"/>, so nothing is allocated.
    /// </summary>
    public static bool Read(FileStream file, long frames, long position, Span<float> destination, byte[] scratch)
    {
        var n = (int)Math.Clamp(frames - position, 0, destination.Length / Channels);
        destination[(n * Channels)..].Clear();
        for (var done = 0; done < n;)
        {
            // At most a chunk at a time, so its blocks fit the scratch.
            var m = Math.Min(n - done, Chunk);
            if (!ReadBlocks(file, frames, position + done, destination.Slice(done * Channels, m * Channels), scratch))
            {
                return false;
            }
            done += m;
        }
        return true;
    }

    private static bool ReadBlocks(FileStream file, long frames, long position, Span<float> destination, byte[] scratch)
    {
        var first = position / BlockFrames;
        var end = position + destination.Length / Channels;
        var last = (end - 1) / BlockFrames;
        var offset = HeaderBytes + first * BlockBytes;
        var bytes = scratch.AsSpan(0, (int)(HeaderBytes + Math.Min(DataBytes(frames), (last + 1) * BlockBytes) - offset));
        for (var got = 0; got < bytes.Length;)
        {
            var r = RandomAccess.Read(file.SafeFileHandle, bytes[got..], offset + got);
            if (r <= 0)
            {
                return false;
            }
            got += r;
        }
        for (var b = first; b <= last; b++)
        {
            var start = b * BlockFrames;
            var length = (int)Math.Min(BlockFrames, frames - start);
            var block = bytes.Slice((int)(b - first) * BlockBytes, BlockLength(length));
            DecodeBlock(block, length, (int)(position - start), destination, (int)(start - position));
        }
        return true;
    }

    private static byte[] Header(ulong identity, long frames, ulong checksum)
    {
        var h = new byte[HeaderBytes];
        Magic.CopyTo(h, 0);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(8), FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(12), Synth.SampleRate);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(16), Channels);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(18), BitsPerSample);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(20), BlockFrames);
        BinaryPrimitives.WriteUInt64LittleEndian(h.AsSpan(24), identity);
        BinaryPrimitives.WriteInt64LittleEndian(h.AsSpan(32), frames);
        BinaryPrimitives.WriteUInt64LittleEndian(h.AsSpan(40), checksum);
        return h;
    }

    /// <summary>The bytes of a block of this many frames (none for none).</summary>
    private static int BlockLength(int frames) => frames == 0 ? 0 : BlockHeaderBytes + frames - 1;

    /// <summary>Encodes whole blocks (the last may be short) into <paramref name="into"/>, each channel's step index carried from block to block; the bytes written.</summary>
    private static int Encode(ReadOnlySpan<float> samples, Span<byte> into, int[] index)
    {
        var written = 0;
        for (var start = 0; start < samples.Length; start += BlockFrames * Channels)
        {
            var block = samples.Slice(start, Math.Min(BlockFrames * Channels, samples.Length - start));
            written += EncodeBlock(block, into[written..], index);
        }
        return written;
    }

    private static int EncodeBlock(ReadOnlySpan<float> block, Span<byte> into, int[] index)
    {
        Span<int> predictor = stackalloc int[Channels];
        for (var c = 0; c < Channels; c++)
        {
            predictor[c] = ToShort(block[c]);
            BinaryPrimitives.WriteInt16LittleEndian(into[(4 * c)..], (short)predictor[c]);
            into[4 * c + 2] = (byte)index[c];
            into[4 * c + 3] = 0;
        }
        var frames = block.Length / Channels;
        for (var f = 1; f < frames; f++)
        {
            var low = ImaAdpcm.Encode(ref predictor[0], ref index[0], ToShort(block[f * Channels]));
            var high = ImaAdpcm.Encode(ref predictor[1], ref index[1], ToShort(block[f * Channels + 1]));
            into[BlockHeaderBytes + f - 1] = (byte)(low | high << 4);
        }
        return BlockLength(frames);
    }

    /// <summary>
    /// Decodes a block of <paramref name="frames"/> into <paramref name="destination"/>, its frame
    /// <paramref name="from"/> (within the block) landing at the frame <paramref name="at"/> (may be
    /// negative: the frames before the destination are decoded, not kept), up to the destination's end.
    /// </summary>
    private static void DecodeBlock(ReadOnlySpan<byte> block, int frames, int from, Span<float> destination, int at)
    {
        const float unit = 1f / Scale;
        from = Math.Max(from, 0);
        var end = Math.Min(frames, destination.Length / Channels - at);
        int left = BinaryPrimitives.ReadInt16LittleEndian(block);
        int right = BinaryPrimitives.ReadInt16LittleEndian(block[4..]);
        int leftIndex = Math.Min(block[2], (byte)ImaAdpcm.MaxIndex);
        int rightIndex = Math.Min(block[6], (byte)ImaAdpcm.MaxIndex);
        if (from == 0)
        {
            destination[at * Channels] = left * unit;
            destination[at * Channels + 1] = right * unit;
        }
        var f = 1;
        for (; f < from; f++)
        {
            // Before the frames wanted: decoded only to reach them.
            var b = block[BlockHeaderBytes + f - 1];
            ImaAdpcm.Decode(ref left, ref leftIndex, b & 0xF);
            ImaAdpcm.Decode(ref right, ref rightIndex, b >> 4);
        }
        if (f >= end)
        {
            return;
        }
        // Sliced once, so the loop's reads and writes are checked against their ends once.
        var bytes = block.Slice(BlockHeaderBytes + f - 1, end - f);
        var into = destination.Slice((at + f) * Channels, bytes.Length * Channels);
        for (var i = 0; i < bytes.Length; i++)
        {
            var b = bytes[i];
            into[2 * i] = ImaAdpcm.Decode(ref left, ref leftIndex, b & 0xF) * unit;
            into[2 * i + 1] = ImaAdpcm.Decode(ref right, ref rightIndex, b >> 4) * unit;
        }
    }

    private static int ToShort(float sample) => (int)MathF.Round(Math.Clamp(sample, -1f, 1f) * Scale);
}
