using System.Diagnostics;
using System.Globalization;

namespace Vorkana.Desktop;

/// <summary>
/// With VORKANA_FRAME_TRACE set in the environment, one line on standard error per present: the
/// loop's turn, the board moves started so far, when the present returned and how long each phase
/// of the turn took. The peers bench reads these for input latency and smoothness. Times are the
/// monotonic clock's (CLOCK_MONOTONIC on Linux) in microseconds, so another process on the
/// machine can set its own events beside them. Unset, the loop pays a null check.
/// </summary>
public sealed class FrameTrace
{
    public const string Variable = "VORKANA_FRAME_TRACE";

    private readonly Func<int> moves;
    private readonly TextWriter output;
    private long turn;
    private long started;
    private long inputRead;
    private long stepped;
    private long drawn;
    private long presenting;

    public FrameTrace(Func<int> moves, TextWriter output)
    {
        this.moves = moves;
        this.output = output;
    }

    /// <summary>A trace on standard error when the environment asks for one, else null.</summary>
    public static FrameTrace? FromEnvironment(Func<int> moves) =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)) ? null : new FrameTrace(moves, Console.Error);

    public void TurnStarted(long timestamp)
    {
        turn++;
        started = timestamp;
    }

    public void InputRead() => inputRead = Stopwatch.GetTimestamp();

    public void Stepped() => stepped = Stopwatch.GetTimestamp();

    public void Drawn() => presenting = drawn = Stopwatch.GetTimestamp();

    /// <summary>The present begins: a wait since the picture was drawn counts in neither phase.</summary>
    public void Presenting() => presenting = Stopwatch.GetTimestamp();

    public void Presented()
    {
        var now = Stopwatch.GetTimestamp();
        output.WriteLine(Line(turn, moves(), Micros(now), Micros(inputRead - started), Micros(stepped - inputRead), Micros(drawn - stepped), Micros(now - presenting)));
    }

    /// <summary>The line for one present; the bench parses exactly this.</summary>
    public static string Line(long turn, int moves, long at, long input, long step, long draw, long present) =>
        string.Create(CultureInfo.InvariantCulture, $"frame {turn} moves {moves} at {at} input {input} step {step} draw {draw} present {present}");

    /// <summary>Monotonic clock ticks as microseconds.</summary>
    public static long Micros(long ticks) => (long)(ticks * (1_000_000.0 / Stopwatch.Frequency));
}
