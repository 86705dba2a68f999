using System.Text.RegularExpressions;

namespace Vorkana.Bench;

/// <summary>The game's start-up marks (`startup STEP at µs`, with VORKANA_FRAME_TRACE set), read back.</summary>
public static partial class StartupLine
{
    /// <summary>The text of a step's line up to its time, to find when it was said.</summary>
    public static string Mark(string step) => $"startup {step} at ";

    /// <summary>The steps marked in a program's output, in order, each once.</summary>
    public static List<string> Steps(string output)
    {
        var steps = new List<string>();
        foreach (Match m in Pattern().Matches(output))
        {
            var step = m.Groups[1].Value;
            if (!steps.Contains(step))
            {
                steps.Add(step);
            }
        }
        return steps;
    }

    [GeneratedRegex(@"(?m)^startup ([a-z-]{1,40}) at \d{1,18}\r?$")]
    private static partial Regex Pattern();
}
