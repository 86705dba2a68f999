/*
 * Plays prepared turns on one BenchGame and prints a markdown table of managed bytes allocated and
 * frames per second. Warm-up comes first, then the two allocation counts, then two timed loops;
 * all share the same game, so each step starts from the state the last one left.
 */
using System.Diagnostics;
using Vorkana.Game.Core;

namespace Vorkana.Bench;

/// <summary>The frame-level figures: allocation of idle frames and of a turn, and frames per second.</summary>
public static class Headless
{
    public static void Run()
    {
        using var g = new BenchGame();
        // Warm up every path once so the figures leave out first-call costs.
        for (var i = 0; i < 3; i++)
        {
            g.SetUpChain();
            g.PlayTurn();
        }
        g.Host.Run(2f);

        // This counter covers only the calling thread; allocations on other threads show in
        // neither figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
        {
            g.Host.Step();
        }
        var idle = GC.GetAllocatedBytesForCurrentThread() - before;

        // Set up before the counter is read, so preparing the board stays out of the turn's bytes.
        g.SetUpChain();
        before = GC.GetAllocatedBytesForCurrentThread();
        var frames = g.PlayTurn();
        var turn = GC.GetAllocatedBytesForCurrentThread() - before;
        var score = Vorkana.Game.Progress.DataManager.THIS.Score;

        var sw = Stopwatch.StartNew();
        var idleFrames = 0;
        while (sw.ElapsedMilliseconds < 1000)
        {
            g.Host.Step();
            idleFrames++;
        }
        // The loop can run past 1000 ms by part of a frame, so the rate divides by the time really
        // elapsed.
        var idleFps = idleFrames / sw.Elapsed.TotalSeconds;

        sw.Restart();
        var turnFrames = 0;
        var turns = 0;
        while (sw.ElapsedMilliseconds < 2000)
        {
            // Setup time falls inside the timed span, but only the frames PlayTurn returns are
            // counted.
            g.SetUpChain();
            turnFrames += g.PlayTurn();
            turns++;
        }
        var busyFps = turnFrames / sw.Elapsed.TotalSeconds;

        Console.WriteLine("| figure | value | goal |");
        Console.WriteLine("|---|---|---|");
        Console.WriteLine($"| managed bytes over 600 idle frames | {idle} | 0 |");
        Console.WriteLine($"| managed bytes for one turn (drop, three-step chain, settle; {frames} frames, score {score}) | {turn} | < 65536 |");
        Console.WriteLine($"| headless frames per second, standing board | {idleFps:N0} | |");
        Console.WriteLine($"| headless frames per second, turns back to back ({turns} turns) | {busyFps:N0} | |");
        Console.WriteLine($"| tiles on the board after the last turn | {GameManager.THIS.items.Count} | 1 |");
    }
}
