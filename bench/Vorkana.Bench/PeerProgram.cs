using System.Diagnostics;
using System.Globalization;
using Vorkana.Testing;

namespace Vorkana.Bench;

/// <summary>A started program, measured from /proc: ours are ready at their first-frame line, the peer once its window is mapped.</summary>
internal sealed class PeerProgram : IDisposable
{
    private const string FirstFrameLine = "first frame after";

    private readonly RunningProgram program;
    private readonly string display;

    private PeerProgram(RunningProgram program, string display)
    {
        this.program = program;
        this.display = display;
    }

    public static PeerProgram Start(ProcessStartInfo psi) => new(RunningProgram.Start(psi), psi.Environment["DISPLAY"]!);

    public int ExitCode => program.ExitCode;

    public bool IsOurs => program.File != Peers.PeerExecutable;

    /// <summary>How long after its start the program drew its first frame, by its own line.</summary>
    public TimeSpan? FirstFrameAt => program.Said(FirstFrameLine);

    public string Output => program.Output;

    public int Id => program.Id;

    /// <summary>How long after its start the program first printed a line holding <paramref name="text"/>; null while it has not.</summary>
    public TimeSpan? Said(string text) => program.Said(text);

    public bool WaitFor(string text, TimeSpan patience) => program.WaitFor(text, patience);

    /// <summary>Lines the game logged as errors.</summary>
    public string Errors => string.Join(" / ", Output.Split('\n').Where(l => l.Contains(": error:", StringComparison.Ordinal)));

    public bool WaitReady(TimeSpan patience) => IsOurs
        ? program.WaitFor(FirstFrameLine, patience)
        : Deadline.Until(() => program.HasExited || HasWindow(), patience) && !program.HasExited;

    public double CpuSeconds() => Tree().Sum(ProcFs.CpuSeconds);

    /// <summary>The largest peak resident size among the program's processes, and how many there are.</summary>
    public (double Largest, int Count) Peaks()
    {
        var tree = Tree();
        return (tree.Max(ProcFs.PeakMegabytes), tree.Count);
    }

    public bool Quit(TimeSpan patience)
    {
        if (program.HasExited)
        {
            return true;
        }
        program.Terminate();
        return program.WaitForExit(patience);
    }

    public void Dispose() => program.Dispose();

    private List<int> Tree() => ProcFs.Tree(program.Id);

    private bool HasWindow()
    {
        try
        {
            return Tool.Run(display, TimeSpan.FromSeconds(5), "xdotool", "search", "--onlyvisible", "--pid", program.Id.ToString(CultureInfo.InvariantCulture)).Trim().Length > 0;
        }
        catch (InvalidOperationException)
        {
            // xdotool fails while no window matches yet.
            return false;
        }
    }
}
