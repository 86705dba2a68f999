using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Vorkana.Desktop.Linux;

/// <summary>
/// The C library's allocator, told before anything large is allocated to give big blocks back
/// when they are freed. By default glibc raises its threshold for mapping a block on its own after
/// the first big free, so the font's and pictures' passing images (megabytes each) then stay in
/// the heap for good, as does each thread's own heap; the renderer's threads and the sound's
/// thread share two heaps instead.
/// </summary>
[SupportedOSPlatform("linux")]
public static unsafe class NativeHeap
{
    private const int ArenaMax = -8;
    private const int MmapThreshold = -3;

    /// <summary>Blocks at least this large are mapped on their own and unmapped when freed.</summary>
    public const int OwnMappingBytes = 128 * 1024;

    public static void Tune()
    {
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "mallopt", out var mallopt))
        {
            return;
        }
        var set = (delegate* unmanaged<int, int, int>)mallopt;
        set(MmapThreshold, OwnMappingBytes);
        set(ArenaMax, 2);
    }
}
