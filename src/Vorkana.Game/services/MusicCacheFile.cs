using System.Buffers.Binary;
using System.Runtime.InteropServices;
namespace Vorkana.Game.Services;

/// <summary>
/// A track rendered once and kept in the data folder: a 64-byte header (magic, format version,
/// rate, channels, bits, the track's identity, its length in frames, a checksum of the samples),
/// then every frame as two 16-bit little-endian samples, left then right. Written beside its
/// place and renamed over it, so the name only ever holds a whole file; checked whole (header,
/// size, checksum) before it is played.
/// </summary>
internal static class MusicCacheFile
{
    public const int HeaderBytes = 64;

    /// <summary>Raised when the layout of the file changes.</summary>
    public const int FormatVersion = 1;

    public const int Channels = 2;

    public const int BytesPerFrame = Channels * 2;

    /// <summary>Frames rendered, checked or read at a time: a multiple of the renderer's block, so the render is the live one's exactly.</summary>
    public const int Chunk = 8192;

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
                var bytes = new byte[Chunk * BytesPerFrame];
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
                    Encode(floats.AsSpan(0, n * Channels), bytes);
                    var piece = bytes.AsSpan(0, n * BytesPerFrame);
                    sum.Add(piece);
                    s.Write(piece);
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
        var buffer = new byte[Chunk * BytesPerFrame];
        var sum = new MusicChecksum();
        for (var left = frames * BytesPerFrame; left > 0;)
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
            || BinaryPrimitives.ReadInt16LittleEndian(header[18..]) != 16)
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
        return fileBytes != HeaderBytes + frames * BytesPerFrame ? $"{fileBytes} bytes long, not {HeaderBytes + frames * BytesPerFrame}" : null;
    }

    /// <summary>Reads frames from <paramref name="position"/> into <paramref name="destination"/> (silence past the end); false when the file gave fewer bytes than it should.</summary>
    public static bool Read(FileStream file, long frames, long position, Span<float> destination, byte[] scratch)
    {
        var wanted = destination.Length / Channels;
        var n = (int)Math.Clamp(frames - position, 0, wanted);
        var bytes = scratch.AsSpan(0, n * BytesPerFrame);
        var offset = HeaderBytes + position * BytesPerFrame;
        for (var got = 0; got < bytes.Length;)
        {
            var r = RandomAccess.Read(file.SafeFileHandle, bytes[got..], offset + got);
            if (r <= 0)
            {
                return false;
            }
            got += r;
        }
        Decode(bytes, destination[..(n * Channels)]);
        destination[(n * Channels)..].Clear();
        return true;
    }

    private static byte[] Header(ulong identity, long frames, ulong checksum)
    {
        var h = new byte[HeaderBytes];
        Magic.CopyTo(h, 0);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(8), FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(12), Synth.SampleRate);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(16), Channels);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(18), 16);
        BinaryPrimitives.WriteUInt64LittleEndian(h.AsSpan(24), identity);
        BinaryPrimitives.WriteInt64LittleEndian(h.AsSpan(32), frames);
        BinaryPrimitives.WriteUInt64LittleEndian(h.AsSpan(40), checksum);
        return h;
    }

    private static void Encode(ReadOnlySpan<float> samples, Span<byte> into)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var v = MathF.Round(Math.Clamp(samples[i], -1f, 1f) * Scale);
            BinaryPrimitives.WriteInt16LittleEndian(into[(2 * i)..], (short)v);
        }
    }

    private static void Decode(ReadOnlySpan<byte> bytes, Span<float> into)
    {
        const float step = 1f / Scale;
        if (BitConverter.IsLittleEndian)
        {
            // The file's order is the machine's: the samples are read where they lie.
            var samples = MemoryMarshal.Cast<byte, short>(bytes);
            for (var i = 0; i < into.Length; i++)
            {
                into[i] = samples[i] * step;
            }
            return;
        }
        for (var i = 0; i < into.Length; i++)
        {
            into[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(2 * i)..]) * step;
        }
    }
}
