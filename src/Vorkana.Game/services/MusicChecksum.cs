using System.Buffers.Binary;
using System.Numerics;

namespace Vorkana.Game.Services;

/// <summary>
/// A fast 64-bit checksum of a cached track's samples (a multiply-rotate round per 8 bytes, as
/// xxHash does), so checking a whole file before it plays costs a few milliseconds. Fed in
/// pieces whose lengths are multiples of 8, except the last.
/// </summary>
internal struct MusicChecksum
{
    private const ulong P1 = 11400714785074694791UL;
    private const ulong P2 = 14029467366897019727UL;

    private ulong h;
    private long length;

    public MusicChecksum() => h = P1 ^ 0x56_4B_4D_55_53_49_43UL;

    public void Add(ReadOnlySpan<byte> bytes)
    {
        var i = 0;
        for (; i + 8 <= bytes.Length; i += 8)
        {
            h = BitOperations.RotateLeft(h + BinaryPrimitives.ReadUInt64LittleEndian(bytes[i..]) * P2, 31) * P1;
        }
        if (i < bytes.Length)
        {
            Span<byte> tail = stackalloc byte[8];
            tail.Clear();
            bytes[i..].CopyTo(tail);
            h = BitOperations.RotateLeft(h + BinaryPrimitives.ReadUInt64LittleEndian(tail) * P2, 31) * P1;
        }
        length += bytes.Length;
    }

    /// <summary>The checksum of everything added, its length mixed in so a shorter run of zeros differs.</summary>
    public readonly ulong Value
    {
        get
        {
            var x = h ^ (ulong)length;
            x ^= x >> 33;
            x *= P2;
            x ^= x >> 29;
            return x;
        }
    }
}
