using System.Diagnostics;
using System.Globalization;

namespace Vorkana.Bench;

/// <summary>
/// The built game, playing by itself with no window, killed with SIGKILL 200 times: half at a
/// random moment, half on entering one step of a save (each system call it makes on the save or
/// its temporary file in turn, at a random one of its calls). After every kill, before anything
/// starts again, the save on disk must be a whole record the game wrote, with progress never
/// behind the last one seen, and nothing moved aside; the next start plays on from it.
/// </summary>
public static class Crash
{
    public static int Run(string[] args)
    {
        var kills = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        if (!OperatingSystem.IsLinux())
        {
            Console.WriteLine("the crash drill traces the game with strace: run it on Linux");
            return 2;
        }
        if (CrashDrill.Unavailable() is { } why)
        {
            Console.WriteLine(why);
            return 2;
        }
        if (BuildGame() is not { } game)
        {
            return 2;
        }
        // A real disk, not memory: the flush and the rename are what is under test.
        var dir = Directory.CreateTempSubdirectory("vorkana-crash-").FullName;
        var drill = new CrashDrill(game, dir);
        var random = new Random(1);
        int inside = 0, aimed = 0, missed = 0, failures = 0, exitedEarly = 0;
        int? firstFailure = null;
        var clock = Stopwatch.StartNew();
        IReadOnlyList<string> steps = [];
        try
        {
            for (var i = 0; i < kills; i++)
            {
                KillOutcome outcome;
                if (i == 0)
                {
                    (steps, outcome) = drill.Learn(i, TimeSpan.FromMilliseconds(1500));
                }
                else if (i % 2 == 1 && steps.Count > 0)
                {
                    aimed++;
                    outcome = drill.Kill(i, (steps[(i / 2) % steps.Count], 1 + random.Next(40)), TimeSpan.Zero);
                }
                else
                {
                    outcome = drill.Kill(i, null, TimeSpan.FromMilliseconds(50 + random.Next(1500)));
                }
                inside += outcome.Inside ? 1 : 0;
                missed += outcome.Missed ? 1 : 0;
                exitedEarly += outcome.ExitedEarly ? 1 : 0;
                if (outcome.Failure is { } failure)
                {
                    failures++;
                    firstFailure ??= i + 1;
                    Console.Error.WriteLine($"kill {i + 1}{(i % 2 == 1 ? $" (at {steps[(i / 2) % steps.Count]})" : "")}: {failure}");
                    if (outcome.ExitedEarly || failure.Contains("faults", StringComparison.Ordinal))
                    {
                        Console.Error.WriteLine(outcome.Output);
                    }
                }
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        Console.WriteLine("| figure | value | goal |");
        Console.WriteLine("|---|---|---|");
        Console.WriteLine($"| SIGKILLs (half at random, half on entering a step of a save) | {kills} | 200 |");
        Console.WriteLine($"| steps of a save aimed at | {string.Join(", ", steps)} | |");
        Console.WriteLine($"| kills that landed inside a save | {inside} | |");
        Console.WriteLine($"| kills aimed at a step that never came within a minute | {missed} of {aimed} | 0 |");
        Console.WriteLine($"| kills that left a save torn, mixed, missing, older, or moved aside | {failures - exitedEarly} | 0 |");
        Console.WriteLine($"| first kill that did | {firstFailure?.ToString(CultureInfo.InvariantCulture) ?? "none"} | |");
        Console.WriteLine($"| runs that ended before the kill | {exitedEarly} | 0 |");
        Console.WriteLine($"| progress at the end: best score, best element | {drill.Progress.best}, {drill.Progress.level} | |");
        Console.WriteLine($"| wall time | {clock.Elapsed.TotalSeconds:N0} s | |");
        return failures == 0 && missed == 0 ? 0 : 1;
    }

    /// <summary>Builds the desktop game in Release and returns its dll, or null with a message.</summary>
    private static string? BuildGame()
    {
        if (Repository.Find() is not { } repo)
        {
            Console.Error.WriteLine("run the crash drill from the repository (Vorkana.slnx not found above the bench)");
            return null;
        }
        var project = Path.Combine(repo, "src", "Vorkana", "Vorkana.csproj");
        using var build = Process.Start(new ProcessStartInfo("dotnet", ["build", "-c", "Release", "--nologo", "-v", "q", project]) { RedirectStandardOutput = true })!;
        var output = build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        var dll = Path.Combine(repo, "src", "Vorkana", "bin", "Release", "net10.0", "Vorkana.dll");
        if (build.ExitCode != 0 || !File.Exists(dll))
        {
            Console.Error.WriteLine($"building the game failed:\n{output}");
            return null;
        }
        return dll;
    }
}
