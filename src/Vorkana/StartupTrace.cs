using System.Diagnostics;
using System.Globalization;

namespace Vorkana.Desktop;

/// <summary>
/// With VORKANA_FRAME_TRACE set, one line on standard error as start-up passes each of its steps,
/// on the frame trace's clock: `startup window-open at 123456`. The peers bench lines these up
/// against the moment it started the process, to show where the time to the first frame goes.
/// Unset, a mark costs a test of one field.
/// </summary>
public static class StartupTrace
{
    private static readonly bool On = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(FrameTrace.Variable));

    public static void Mark(string step)
    {
        if (On)
        {
            Console.Error.WriteLine(Line(step, FrameTrace.Micros(Stopwatch.GetTimestamp())));
        }
    }

    /// <summary>The line for one step; the bench parses exactly this.</summary>
    public static string Line(string step, long at) => string.Create(CultureInfo.InvariantCulture, $"startup {step} at {at}");
}
