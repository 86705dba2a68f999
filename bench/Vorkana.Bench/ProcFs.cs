/*
 * Reads process figures from the text files under /proc, where any process can end between being
 * listed and being read. Tree finds the process ids, and CpuSeconds and PeakMegabytes each answer
 * for one id, so a program's total is a sum over the tree. A process that has gone is skipped or
 * counts as 0.
 */
using System.Globalization;

namespace Vorkana.Bench;

/// <summary>What /proc says about processes.</summary>
internal static class ProcFs
{
    /// <summary>Clock ticks per second of /proc/PID/stat's times (USER_HZ, 100 on Linux).</summary>
    private const double Hz = 100.0;

    /// <summary>The process and all its descendants that are still running.</summary>
    public static List<int> Tree(int root)
    {
        // One pass over /proc maps each parent to its children, as stat names a process's parent
        // but not its children.
        var parents = new Dictionary<int, List<int>>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) || Stat(pid) is not { } fields)
            {
                continue;
            }
            var parent = int.Parse(fields[1], CultureInfo.InvariantCulture);
            if (!parents.TryGetValue(parent, out var children))
            {
                parents[parent] = children = [];
            }
            children.Add(pid);
        }
        var tree = new List<int> { root };
        // The list grows while it is walked, and Count is read again each turn: root 10 with
        // children 11 and 12, and 13 under 12, ends as 10, 11, 12, 13.
        for (var i = 0; i < tree.Count; i++)
        {
            if (parents.TryGetValue(tree[i], out var children))
            {
                tree.AddRange(children);
            }
        }
        return tree;
    }

    /// <summary>
    /// Indexes 11 and 12 are user and system time in ticks: 250 + 50 gives 3.00 s.
    /// </summary>
    public static double CpuSeconds(int pid) => Stat(pid) is { } f
        ? (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / Hz
        : 0;

    public static double PeakMegabytes(int pid)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            // The second piece is the size in kB: 87040 becomes 85.0 MB.
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>The fields of /proc/PID/stat after the command name: [0] is the state, [1] the parent.</summary>
    private static string[]? Stat(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // A command name may itself hold spaces and parentheses, so the cut is made after the
            // last ')' and the space behind it.
            return stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
