/*
 * Measures the built game, and then this bench's own soak, as child processes held to a single
 * CPU, and prints the results as a Markdown table. Run reads the arguments and turns away unusable
 * ones; Pinned then chooses the CPU, builds the game if asked, sets the affinity, times each child
 * and restores the affinity before printing. Timed wraps Exec, so every timing spans a whole
 * process from launch to exit. Exit status 2 means that the measurement could not begin, 1 that a
 * checked child failed, 0 that those children exited with 0.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.Versioning;

namespace Vorkana.Bench;

/// <summary>
/// Whole games per second on one core: the built headless player (the game's own executable, with
/// its own runtime settings) pinned to one processor for enough games that start-up is spread thin,
/// then the soak pinned the same way. The runtime reads the processor count at start, so the pin is
/// set before each process starts (a child keeps its parent's affinity), never after.
/// </summary>
public static class OneCore
{
    private const string Usage = "onecore [games (1000)] [soak games (1000, 0 skips)] [--core N] [--seed N] [--no-build]";

    public static int Run(string[] args)
    {
        // Bare numbers count by position: the first is the games, the second the soak games, and a
        // third is refused. So "500 0" plays 500 games and skips the soak.
        var numbers = new List<int>();
        int? core = null;
        var seed = 1;
        var build = true;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // An option with a missing or unusable value fails its guard and falls to the
                // default case, which reports the option itself. The extra i++ steps over the
                // value so that it isn't read again as a game count.
                case "--core" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var c) && c >= 0:
                    core = c;
                    i++;
                    break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s):
                    seed = s;
                    i++;
                    break;
                case "--no-build":
                    build = false;
                    break;
                default:
                    // NumberStyles.None allows digits only, so "-5" is an error here, while --seed
                    // does take a negative number.
                    if (!int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || numbers.Count == 2)
                    {
                        Console.Error.WriteLine($"onecore: cannot use '{args[i]}': {Usage}");
                        return 2;
                    }
                    numbers.Add(n);
                    break;
            }
        }
        var games = numbers.Count > 0 ? numbers[0] : 1000;
        var soakGames = numbers.Count > 1 ? numbers[1] : 1000;
        if (games < 1)
        {
            Console.Error.WriteLine($"onecore: the headless player needs at least one game: {Usage}");
            return 2;
        }

        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows())
        {
            Console.Error.WriteLine("onecore: pinning a process to one processor needs Linux or Windows");
            return 2;
        }
        return Pinned(games, soakGames, core, seed, build);
    }

    /// <summary>
    /// Reading and setting ProcessorAffinity is supported only on these platforms, so Run checks
    /// the system before calling.
    /// </summary>
    [SupportedOSPlatform("linux")]
    [SupportedOSPlatform("windows")]
    private static int Pinned(int games, int soakGames, int? core, int seed, bool build)
    {
        var self = Process.GetCurrentProcess();
        var allowed = self.ProcessorAffinity;
        var cpu = core ?? HighestCpu(allowed);
        // The range test must come first: C# takes a long's shift count modulo 64, so --core 64
        // would otherwise be tested as CPU 0. Bit 63 is the sign bit and is left out, as in
        // HighestCpu.
        if (cpu >= 63 || (allowed & (1L << cpu)) == 0)
        {
            Console.Error.WriteLine($"onecore: CPU {cpu} is not one this process may run on");
            return 2;
        }

        if (Repository.Find() is not { } repo)
        {
            Console.Error.WriteLine("onecore: the repository (src/Vorkana) was not found above the bench");
            return 2;
        }
        var project = Path.Combine(repo, "src", "Vorkana", "Vorkana.csproj");
        // The build runs before the pin, so it may still use every CPU this process is allowed.
        if (build && Exec("dotnet", ["build", "-c", "Release", project, "-nologo", "-v", "q"], out _, out var buildErrors) != 0)
        {
            Console.Error.WriteLine($"onecore: building the game failed:\n{buildErrors}");
            return 2;
        }
        var host = Path.Combine(repo, "src", "Vorkana", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Vorkana.exe" : "Vorkana");
        if (!File.Exists(host))
        {
            Console.Error.WriteLine($"onecore: {host} is not built (run without --no-build)");
            return 2;
        }

        var rows = new List<string>();
        var failed = false;
        // The children inherit this process's affinity; it is put back once they are done.
        self.ProcessorAffinity = (nint)(1L << cpu);
        try
        {
            var played = Timed(host, ["--headless", "--autoplay", "--games", Text(games), "--seed", Text(seed)], out var output, out var errors, out var code);
            failed |= code != 0;
            if (code != 0)
            {
                Console.Error.WriteLine($"onecore: the headless player exited {code}:\n{errors}");
            }
            // A single game is mostly start-up, so its wall time shows how much of the longer
            // run's time start-up took.
            var started = Timed(host, ["--headless", "--autoplay", "--games", "1", "--seed", Text(seed)], out _, out _, out _);
            // Rates divide by the whole wall time: 1,000 games in 20 s give 50.0 games per second,
            // and 1,734,147 moves in that time give 86,707 moves per second.
            rows.Add($"| headless player, {games:N0} games (seed {seed}): games per second, start-up included | {games / played.TotalSeconds:N1} | |");
            rows.Add($"| headless player: moves per second, start-up included | {Moves(output) / played.TotalSeconds:N0} | {Soak.MovesGoal} |");
            rows.Add($"| headless player: wall time; one game alone, start-up and all | {played.TotalSeconds:N1} s; {started.TotalSeconds:N1} s | |");
            rows.Add($"| headless player's summary | {output.Trim()} | faults 0 |");

            if (soakGames > 0)
            {
                // The soak runs in a new process of this same executable, because the current
                // runtime read its processor count before the pin was set.
                var bench = Environment.ProcessPath!;
                var soaked = Timed(bench, ["soak", Text(soakGames), Text(seed)], out var soakOutput, out var soakErrors, out var soakCode);
                failed |= soakCode != 0;
                if (soakCode != 0)
                {
                    Console.Error.WriteLine($"onecore: the soak exited {soakCode}:\n{soakErrors}");
                }
                rows.Add($"| soak, {soakGames:N0} games (seed {seed}): games per second, start-up included | {soakGames / soaked.TotalSeconds:N1} | |");
                rows.Add($"| soak's own figure, moves per second (game thread, wall clock) | {SoakFigure(soakOutput)} | {Soak.MovesGoal} |");
            }
        }
        finally
        {
            // In a finally block, so that a child that cannot be started doesn't leave this
            // process pinned.
            self.ProcessorAffinity = allowed;
        }

        Console.WriteLine($"| figure (one core: CPU {cpu}) | value | goal |");
        Console.WriteLine("|---|---|---|");
        foreach (var row in rows)
        {
            Console.WriteLine(row);
        }
        // The rows are printed even after a failure, so the exit status is what tells a caller
        // whether to rely on them.
        return failed ? 1 : 0;
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Later set bits overwrite earlier ones: mask 0b1011 gives CPU 3. An empty mask gives 0, which
    /// Pinned's own mask test then refuses.
    /// </summary>
    private static int HighestCpu(nint mask)
    {
        var bits = (long)mask;
        var cpu = 0;
        for (var i = 0; i < 63; i++)
        {
            if ((bits & (1L << i)) != 0)
            {
                cpu = i;
            }
        }
        return cpu;
    }

    private static TimeSpan Timed(string file, string[] args, out string output, out string errors, out int code)
    {
        var clock = Stopwatch.StartNew();
        code = Exec(file, args, out output, out errors);
        return clock.Elapsed;
    }

    private static int Exec(string file, string[] args, out string output, out string errors)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could deadlock, with the child blocked on a full error
        // pipe and this process waiting for its output to close.
        var err = p.StandardError.ReadToEndAsync();
        output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        errors = err.Result;
        return p.ExitCode;
    }

    /// <summary>The moves of the headless player's summary line ("games 1000, moves 1734147, ...").</summary>
    private static long Moves(string summary) =>
        System.Text.RegularExpressions.Regex.Match(summary, @"moves (\d+)") is { Success: true } m ? long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;

    /// <summary>The soak's moves per second from its own table, or what it printed instead.</summary>
    private static string SoakFigure(string table)
    {
        foreach (var line in table.Split('\n'))
        {
            if (line.StartsWith("| moves per second", StringComparison.Ordinal))
            {
                // The leading bar makes cells[0] empty, so "| moves per second | 90,000 |" has its
                // label in cells[1] and its value in cells[2]. A row without a second bar is
                // returned whole.
                var cells = line.Split('|', StringSplitOptions.TrimEntries);
                return cells.Length > 2 ? cells[2] : line;
            }
        }
        return "(no figure)";
    }
}
