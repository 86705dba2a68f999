namespace Vorkana.Bench;

/// <summary>Frame intervals of the bare window and ours, at the window each opens with and covering a 1920x1080 screen.</summary>
internal sealed record Smoothness(SmoothnessRun.Figures Bare, SmoothnessRun.Figures Ours, SmoothnessRun.Figures BareFull, SmoothnessRun.Figures OursFull);
