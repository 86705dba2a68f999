/*
 * Takes a Linux process's memory figures from /proc: single totals from its status file, and a
 * breakdown by kind from smaps. For the breakdown, Read turns the text into Mapping records in
 * file order, and ByKind walks them once. Touching nameless mappings are joined and judged by the
 * size of the whole run, while a named mapping is judged by its path in Kind. Add gathers both
 * into one dictionary in MB. Nothing is kept between calls, so every call reads the process
 * afresh.
 */
using System.Globalization;

namespace Vorkana.Bench;

/// <summary>
/// A process's resident memory read from /proc, summed by kind of mapping: its own executable,
/// raylib, the GL driver, the sound and X libraries, the GC's heap, the C allocator's heaps.
/// </summary>
public static class Smaps
{
    /// <summary>A run of touching anonymous mappings at least this large is the GC's reservation.</summary>
    private const long GcReserveBytes = 1L << 30;

    /// <summary>glibc's per-thread heaps are reserved 64 MB at a time (HEAP_MAX_SIZE on 64 bits).</summary>
    private const long ArenaBytes = 64L << 20;

    /// <summary>
    /// The kernel keeps VmHWM as a high-water mark, so one late reading still shows an earlier
    /// peak; 0 means no figure was found.
    /// </summary>
    public static double PeakMegabytes(int pid) => StatusKilobytes(pid, "VmHWM:") / 1024.0;

    public static double ResidentMegabytes(int pid) => StatusKilobytes(pid, "VmRSS:") / 1024.0;

    /// <summary>Resident MB by kind, or null when the process is gone.</summary>
    public static Dictionary<string, double>? ByKind(int pid, string executable)
    {
        List<Mapping> maps;
        try
        {
            maps = Read(File.ReadAllLines($"/proc/{pid}/smaps"));
        }
        catch (IOException)
        {
            // Only I/O errors count as a process that is gone; any other exception reaches the
            // caller.
            return null;
        }
        var sums = new Dictionary<string, double>(StringComparer.Ordinal);
        var exe = Path.GetFileName(executable);
        // The header has no increment because a run takes several mappings at once, so each branch
        // must advance i itself.
        for (var i = 0; i < maps.Count;)
        {
            if (maps[i].Path.Length == 0)
            {
                // Anonymous mappings that touch are one reservation cut up by what was committed.
                var end = i;
                long size = 0, rss = 0;
                // The first mapping is let in without a look at its neighbour, so end always
                // passes i. After that a path or a gap in the addresses ends the run, which relies
                // on smaps listing mappings by address.
                while (end < maps.Count && maps[end].Path.Length == 0 && (end == i || maps[end].Start == maps[end - 1].End))
                {
                    size += maps[end].End - maps[end].Start;
                    rss += maps[end].RssKb;
                    end++;
                }
                // Size here is address space, not resident memory. The order matters: a run of 1
                // GB or more is the GC's even if it starts on a 64 MB boundary. Two touching
                // arenas make a 128 MB run and still count as threads' heaps.
                var kind = size >= GcReserveBytes ? "GC heap (anonymous, in its reservation)"
                    : maps[i].Start % ArenaBytes == 0 && size >= ArenaBytes ? "malloc: threads' heaps"
                    : "other anonymous (big malloc blocks, stacks, GC bookkeeping)";
                Add(sums, kind, rss);
                i = end;
                continue;
            }
            Add(sums, Kind(maps[i].Path, exe), maps[i].RssKb);
            i++;
        }
        return sums;
    }

    /// <summary>
    /// The arms are tried from the top, so the catch-all for ".so" must stay below the named
    /// libraries: libX11.so.6 would match it too.
    /// </summary>
    private static string Kind(string path, string exe)
    {
        var name = Path.GetFileName(path);
        return path switch
        {
            "[heap]" => "malloc: main heap",
            "[stack]" or "[vdso]" or "[vvar]" or "[vsyscall]" => "main stack, vdso",
            _ when name == exe => "the executable (code, data)",
            _ when name.StartsWith("libraylib", StringComparison.Ordinal) => "libraylib",
            _ when name.StartsWith("libLLVM", StringComparison.Ordinal) => "Mesa: libLLVM",
            _ when name.StartsWith("libgallium", StringComparison.Ordinal) || name.Contains("_dri", StringComparison.Ordinal) => "Mesa: gallium (llvmpipe)",
            _ when name.StartsWith("libGL", StringComparison.Ordinal) || name.StartsWith("libEGL", StringComparison.Ordinal) || name.StartsWith("libglapi", StringComparison.Ordinal)
                || name.StartsWith("libdrm", StringComparison.Ordinal) || name.StartsWith("libgbm", StringComparison.Ordinal) => "GL loader (libGL, libGLX, glapi, drm)",
            _ when name.StartsWith("libpulse", StringComparison.Ordinal) || name.StartsWith("libasound", StringComparison.Ordinal) || name.StartsWith("libsndfile", StringComparison.Ordinal)
                || path.Contains("pulseaudio", StringComparison.Ordinal) => "sound libraries (pulse, alsa)",
            _ when name.StartsWith("libX", StringComparison.Ordinal) || name.StartsWith("libxcb", StringComparison.Ordinal) || name.StartsWith("libxshm", StringComparison.Ordinal) => "X libraries",
            _ when path.StartsWith("/SYSV", StringComparison.Ordinal) || path.StartsWith("/dev/shm", StringComparison.Ordinal) || path.StartsWith("/memfd:", StringComparison.Ordinal) => "shared memory (X images, memfd)",
            _ when name.Contains(".so", StringComparison.Ordinal) => "other libraries (libc, libstdc++, ...)",
            _ => "other files",
        };
    }

    /// <summary>
    /// A kind not seen before starts from 0; 2048 kB adds 2.0.
    /// </summary>
    private static void Add(Dictionary<string, double> sums, string kind, long kb) =>
        sums[kind] = sums.GetValueOrDefault(kind) + kb / 1024.0;

    /// <summary>
    /// End is exclusive, so two mappings touch when one's End equals the next one's Start. An empty
    /// Path marks an anonymous mapping.
    /// </summary>
    private sealed record Mapping(long Start, long End, string Path)
    {
        /// <summary>
        /// Filled in after construction, because the Rss line comes below the mapping's header.
        /// </summary>
        public long RssKb { get; set; }
    }

    /// <summary>
    /// An Rss line belongs to the last header read, so the lines must be taken in file order.
    /// </summary>
    private static List<Mapping> Read(string[] lines)
    {
        var maps = new List<Mapping>();
        foreach (var line in lines)
        {
            if (line.StartsWith("Rss:", StringComparison.Ordinal) && maps.Count > 0)
            {
                maps[^1].RssKb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                continue;
            }
            // A mapping's header: "start-end perms offset dev inode [path]".
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            // Detail lines such as "Size: 132 kB" have no dash before their first space and drop
            // out here. In "7f12a000-7f12b000 r--p" the dash is at 8 and the space at 17, which
            // leaves 8 digits for the end.
            if (dash <= 0 || space <= dash || !long.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                || !long.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end))
            {
                continue;
            }
            // The limit of six keeps a path with spaces whole in the last field.
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            maps.Add(new Mapping(start, end, fields.Length > 5 ? fields[5].Trim() : ""));
        }
        return maps;
    }

    /// <summary>
    /// Gives 0 both when the status file can't be read and when it lacks the field, as for a zombie
    /// process.
    /// </summary>
    private static long StatusKilobytes(int pid, string field)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith(field, StringComparison.Ordinal));
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
