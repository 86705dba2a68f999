using System.Diagnostics;
using System.Globalization;
using Vorkana.Game;
using Vorkana.Game.Core;
using Vorkana.Testing;

namespace Vorkana.Bench;

/// <summary>
/// The built-in player on 1,000 whole games, restless: boosters, undo and skip pressed at random
/// frames, the store and the settings opened and closed at random, keys typed alone and in quick
/// pairs, taps anywhere, the focus lost and back, frames as uneven as a window's. Every settled
/// turn and every save is checked, and the screen, popups, rewards and charges after every frame. The game runs on one thread; games per second
/// are given by the wall clock and per CPU second of the whole process.
/// </summary>
public static class Soak
{
    /// <summary>
    /// Twenty games a second of the games the built-in player played on its rough board of its own
    /// (about 860 moves each); on the game's rules it plays longer games, so the goal is in moves.
    /// </summary>
    public const string MovesGoal = ">= 17,200";

    public static int Run(string[] args)
    {
        var games = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
        var seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        using var folder = new RamFolder("vorkana-soak-");
        var session = new AutoPlaySession(new AutoPlaySessionOptions
        {
            DataDirectory = folder.Path,
            Seed = seed,
            Player = AutoPlayerOptions.Restless(seed, 0.01f),
            MinFrame = GameHost.FrameTime,
            MaxFrame = 0.1f,
            RelaunchEvery = 10,
            FirstDay = new DateTime(2025, 1, 6),
        }, new AutoPlayAudit());
        var shown = 0;
        session.Fault += note =>
        {
            if (shown++ < 20)
            {
                Console.Error.WriteLine(note);
            }
        };
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var r = session.Run(games);
        cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        var seconds = r.Elapsed.TotalSeconds;
        Console.WriteLine("| figure | value | goal |");
        Console.WriteLine("|---|---|---|");
        Console.WriteLine($"| whole games (seed {seed}) | {r.Games} | 1,000 |");
        Console.WriteLine($"| moves | {r.Moves:N0} ({r.Moves / Math.Max(1, r.Games):N0} a game) | |");
        Console.WriteLine($"| frames | {r.Frames:N0} | |");
        Console.WriteLine($"| saves read back | {r.Saves:N0} | |");
        Console.WriteLine($"| launches (quit and load again every 10 games) | {r.Launches} | |");
        Console.WriteLine($"| best element, mean score | {r.BestElement} ({r.BestSymbol}), {r.MeanScore:N0} | |");
        Console.WriteLine($"| faults | {r.Faults} | 0 |");
        foreach (var kind in r.FaultKinds)
        {
            Console.WriteLine($"| - {kind} | | |");
        }
        Console.WriteLine($"| games per second (one game thread, wall clock) | {r.Games / seconds:N1} | |");
        Console.WriteLine($"| moves per second (one game thread, wall clock) | {r.Moves / seconds:N0} | {MovesGoal} |");
        Console.WriteLine($"| games per CPU second (every thread: JIT and GC too) | {r.Games / cpu.TotalSeconds:N1} | |");
        Console.WriteLine($"| wall time, CPU time | {seconds:N1} s, {cpu.TotalSeconds:N1} s | |");
        Console.WriteLine($"| data folder | {folder.Where} | |");
        return r.Faults == 0 ? 0 : 1;
    }
}
