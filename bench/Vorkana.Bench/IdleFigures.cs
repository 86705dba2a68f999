namespace Vorkana.Bench;

/// <summary>An idle stretch: CPU of all the program's processes, and the peak of each.</summary>
internal sealed record IdleFigures(double CpuSeconds, double LargestProcessMegabytes, int Processes);
