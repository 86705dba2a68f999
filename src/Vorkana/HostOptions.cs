namespace Vorkana.Desktop;

/// <summary>The settings the command line chose for one run of the desktop game.</summary>
public sealed record HostOptions
{
    /// <summary>Fixed seed for a reproducible game; null for a fresh one each run.</summary>
    public int? Seed { get; init; }

    /// <summary>Where saves go; null for the per-user folder.</summary>
    public string? DataDirectory { get; init; }

    public bool Fullscreen { get; init; }
}
