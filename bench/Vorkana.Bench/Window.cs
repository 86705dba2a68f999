/*
 * Starts the built game on its own X display and prints its CPU time, peak memory and exit code as
 * a Markdown table. Run waits for the game to take input, has AcceptTerms click the popup away,
 * lets things settle, and then reads /proc on both sides of a ten-second sleep. All /proc readings
 * must come before the game is terminated, as they need a live process. The result is 2 without a
 * build and 1 if the game never takes input; figures that miss their goals don't change it.
 */
using System.Diagnostics;
using System.Globalization;
using Vorkana.Testing;

namespace Vorkana.Bench;

/// <summary>
/// Whole-process figures of the built desktop game in a real window under Xvfb: CPU over 10 s of
/// a standing board once start-up has settled, and peak resident memory.
/// </summary>
public static class Window
{
    public static int Run(string[] args)
    {
        _ = args;
        if (!OperatingSystem.IsLinux())
        {
            Console.WriteLine("window figures are measured on Linux under Xvfb");
            return 0;
        }
        var game = FindGame();
        if (game is null)
        {
            Console.Error.WriteLine("build the game first: dotnet build -c Release src/Vorkana");
            return 2;
        }
        using var xvfb = new XvfbServer();
        var display = xvfb.Display;
        // A new, empty folder makes this a first run, which is why the terms popup that
        // AcceptTerms clicks is there.
        var data = Directory.CreateTempSubdirectory("vorkana-bench-").FullName;
        try
        {
            var psi = RunningProgram.OnDisplay(new ProcessStartInfo("dotnet", [game, "--seed", "1", "--data-dir", data]), display);
            using var p = RunningProgram.Start(psi);
            // Accept the first run's terms once they take input, so the board stands; then let start-up settle.
            if (!p.WaitFor("input open: menu", TimeSpan.FromSeconds(60)))
            {
                Console.Error.WriteLine($"the game never took input:\n{p.Output}");
                return 1;
            }
            AcceptTerms(display);
            Thread.Sleep(4000);
            // Only the difference of the two readings is reported, so the CPU time spent on
            // start-up cancels out.
            var cpu0 = CpuSeconds(p.Id);
            Thread.Sleep(10000);
            var cpu1 = CpuSeconds(p.Id);
            // This peak covers the process's whole life, start-up included, not just the ten
            // seconds.
            var peak = PeakMegabytes(p.Id);
            p.Terminate();
            var exited = p.WaitForExit(TimeSpan.FromSeconds(10));
            Console.WriteLine("| window figure | value | goal |");
            Console.WriteLine("|---|---|---|");
            Console.WriteLine($"| CPU over 10 s of a standing board | {cpu1 - cpu0:0.000} s | <= 0.05 s |");
            Console.WriteLine($"| peak resident memory | {peak:0.0} MB | |");
            // The exit code is read only if the game ended within its ten seconds.
            Console.WriteLine($"| exit after SIGTERM | {(exited ? p.ExitCode.ToString(CultureInfo.InvariantCulture) : "still running")} | 0 |");
            return 0;
        }
        finally
        {
            // The game's handle is disposed when the try block ends, before this delete; the X
            // server goes last.
            Directory.Delete(data, true);
        }
    }

    /// <summary>Clicks the terms popup's accept button (canvas (0, -300)) in the game's window.</summary>
    private static void AcceptTerms(string display)
    {
        // DISPLAY points xdotool at the bench's own X server. The output is read to its end before
        // the wait, so a full pipe can't block both sides.
        string Xdotool(string args)
        {
            var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true };
            psi.Environment["DISPLAY"] = display;
            using var x = Process.Start(psi)!;
            var output = x.StandardOutput.ReadToEnd();
            x.WaitForExit();
            return output;
        }
        // With --sync the search blocks until a window matches; the first id is used.
        var window = Xdotool("search --sync --name Vorkana").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        var geometry = Xdotool($"getwindowgeometry --shell {window}");
        int Value(string key) => int.Parse(geometry.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        var (x0, y0, w, h) = (Value("X"), Value("Y"), Value("WIDTH"), Value("HEIGHT"));
        // The smaller ratio fits the whole 1080x1920 canvas in the window. A 540x960 window at (0,
        // 0) gives scale 0.5 and a click at (270, 480 + 150) = (270, 630).
        var scale = Math.Min(w / 1080.0, h / 1920.0);
        var (cx, cy) = (x0 + w / 2.0, y0 + h / 2.0 + AcceptY * scale);
        // Press and release are separate calls, which keeps the button down for at least 80 ms.
        Xdotool($"mousemove {(int)cx} {(int)cy} mousedown 1");
        Thread.Sleep(80);
        Xdotool("mouseup 1");
    }

    /// <summary>Canvas y of the terms popup's accept button, measured downwards from the centre.</summary>
    private const double AcceptY = 300;

    /// <summary>
    /// Climbs from the bench's own output folder to the root. The nearest folder with a build wins,
    /// and Release beats Debug only within the same folder.
    /// </summary>
    private static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            foreach (var config in new[] { "Release", "Debug" })
            {
                var dll = Path.Combine(dir.FullName, "src", "Vorkana", "bin", config, "net10.0", "Vorkana.dll");
                if (File.Exists(dll))
                {
                    return dll;
                }
            }
        }
        return null;
    }

    /// <summary>User plus system time of a process, from /proc.</summary>
    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name may itself hold spaces or brackets, so the split starts after the last
        // ")". The first item is then field 3, which puts fields 14 and 15 at indexes 11 and 12.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 of stat, counted after the command name.
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        // Linux reports these times in ticks of 1/100 s, so 250 ticks are 2.5 s and the 0.05 s
        // goal is just five ticks.
        return ticks / 100.0;
    }

    /// <summary>
    /// Throws if the process is gone or the line is absent, so call it while the game runs.
    /// </summary>
    private static double PeakMegabytes(int pid)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
    }
}
