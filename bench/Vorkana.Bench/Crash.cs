using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Vorkana.Game.Core;
using Vorkana.Game.Progress;

namespace Vorkana.Bench;

/// <summary>
/// The built game, playing by itself with no window, killed with SIGKILL 200 times: half at a
/// random moment, half the instant a save's temporary file appears. After every kill the save file
/// must load as a whole record, with progress never behind the last one seen, and nothing moved
/// aside as damaged; the next start plays on from it.
/// </summary>
public static class Crash
{
    public static int Run(string[] args)
    {
        var kills = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            Console.WriteLine("the crash drill sends SIGKILL: run it on Linux or macOS");
            return 2;
        }
        if (BuildGame() is not { } game)
        {
            return 2;
        }
        // A real disk, not memory: the flush and the rename are what is under test.
        var dir = Directory.CreateTempSubdirectory("vorkana-crash-").FullName;
        var save = Path.Combine(dir, SaveFile.FileName);
        var random = new Random(1);
        int midSave = 0, failures = 0, exitedEarly = 0;
        (int best, int level) last = (0, 0);
        var clock = Stopwatch.StartNew();
        try
        {
            for (var i = 0; i < kills; i++)
            {
                using var p = Start(game, dir, i);
                var onSave = i % 2 == 1;
                var deadline = Stopwatch.StartNew();
                // Past start-up first: the game has made or loaded its save by then.
                while (!File.Exists(save) && deadline.Elapsed < TimeSpan.FromSeconds(20) && !p.HasExited)
                {
                    Thread.Sleep(5);
                }
                var wait = onSave ? TimeSpan.FromSeconds(5) : TimeSpan.FromMilliseconds(50 + random.Next(1500));
                var temp = save + ".tmp";
                var timer = Stopwatch.StartNew();
                while (timer.Elapsed < wait && !p.HasExited && !(onSave && File.Exists(temp)))
                {
                    if (!onSave)
                    {
                        Thread.Sleep(1);
                    }
                }
                if (p.HasExited)
                {
                    exitedEarly++;
                    failures++;
                    Console.Error.WriteLine($"kill {i}: the game exited by itself with status {p.ExitCode}:\n{p.StandardError.ReadToEnd()}");
                    continue;
                }
                p.Kill();
                p.WaitForExit();
                midSave += File.Exists(temp) ? 1 : 0;
                if (Check(dir, ref last) is { } why)
                {
                    failures++;
                    Console.Error.WriteLine($"kill {i}: {why}");
                }
                var stderr = p.StandardError.ReadToEnd();
                if (stderr.Contains("fault:", StringComparison.Ordinal))
                {
                    failures++;
                    Console.Error.WriteLine($"kill {i}: the game reported faults before it was killed:\n{stderr}");
                }
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        Console.WriteLine("| figure | value | goal |");
        Console.WriteLine("|---|---|---|");
        Console.WriteLine($"| SIGKILLs (half at random, half as a save's temporary file appears) | {kills} | 200 |");
        Console.WriteLine($"| kills that left a temporary file (inside a save) | {midSave} | |");
        Console.WriteLine($"| saves that did not load whole, went back in progress or were moved aside | {failures - exitedEarly} | 0 |");
        Console.WriteLine($"| runs that ended before the kill | {exitedEarly} | 0 |");
        Console.WriteLine($"| progress at the end: best score, best element | {last.best}, {last.level} | |");
        Console.WriteLine($"| wall time | {clock.Elapsed.TotalSeconds:N0} s | |");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>What must hold of the data folder after a kill; null when it does.</summary>
    public static string? Check(string dir, ref (int best, int level) last)
    {
        var save = Path.Combine(dir, SaveFile.FileName);
        if (!File.Exists(save))
        {
            return "no save file";
        }
        var bytes = File.ReadAllBytes(save);
        if (GameAudit.SaveBytes(bytes, out var record) is { } why)
        {
            return $"the save is {why} ({bytes.Length} bytes)";
        }
        if (record!.highScore < last.best || record.level < last.level)
        {
            return $"progress went back: best {last.best} -> {record.highScore}, element {last.level} -> {record.level}";
        }
        last = (record.highScore, record.level);
        if (Directory.GetFiles(dir, "*.damaged-*") is { Length: > 0 } damaged)
        {
            return $"a file was moved aside as damaged: {string.Join(", ", damaged.Select(Path.GetFileName))}";
        }
        var prefs = Path.Combine(dir, "prefs.json");
        if (File.Exists(prefs))
        {
            try
            {
                using var _ = JsonDocument.Parse(File.ReadAllBytes(prefs));
            }
            catch (JsonException e)
            {
                return $"the preferences do not parse: {e.Message}";
            }
        }
        return null;
    }

    private static Process Start(string game, string dir, int seed)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])[game, "--headless", "--autoplay", "--games", "1000000", "--data-dir", dir, "--seed", seed.ToString(CultureInfo.InvariantCulture)])
        {
            psi.ArgumentList.Add(a);
        }
        var p = Process.Start(psi)!;
        // Drained as it comes, so a full pipe never stalls the game.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        return p;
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
