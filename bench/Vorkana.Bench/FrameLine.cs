using System.Globalization;
using System.Text.RegularExpressions;

namespace Vorkana.Bench;

/// <summary>
/// One present as the game's frame trace (VORKANA_FRAME_TRACE) or the bare window logs it: the
/// loop's turn, the board moves started by then, when the present returned (monotonic clock, µs)
/// and the turn's phases (µs).
/// </summary>
public readonly partial record struct FrameLine(long Turn, int Moves, long At, long Input, long Step, long Draw, long Present)
{
    /// <summary>The line's text for the moves count reaching <paramref name="moves"/>, to wait for.</summary>
    public static string MovesMark(int moves) => string.Create(CultureInfo.InvariantCulture, $" moves {moves} at ");

    /// <summary>Monotonic clock ticks (Stopwatch, CLOCK_MONOTONIC on Linux) as the frame lines' microseconds.</summary>
    public static long Micros(long ticks) => (long)(ticks * (1_000_000.0 / System.Diagnostics.Stopwatch.Frequency));

    /// <summary>Every frame line in a program's output, in order; other lines are skipped.</summary>
    public static List<FrameLine> Read(string output)
    {
        var frames = new List<FrameLine>();
        foreach (var line in output.Split('\n'))
        {
            if (TryParse(line.TrimEnd('\r'), out var frame))
            {
                frames.Add(frame);
            }
        }
        return frames;
    }

    public static bool TryParse(string line, out FrameLine frame)
    {
        var m = Pattern().Match(line);
        if (!m.Success)
        {
            frame = default;
            return false;
        }
        long Get(int i) => long.Parse(m.Groups[i].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture);
        frame = new FrameLine(Get(1), (int)Get(2), Get(3), Get(4), Get(5), Get(6), Get(7));
        return true;
    }

    [GeneratedRegex(@"(?:^|\s)frame (\d{1,18}) moves (\d{1,9}) at (\d{1,18}) input (\d{1,18}) step (\d{1,18}) draw (\d{1,18}) present (\d{1,18})$")]
    private static partial Regex Pattern();
}
