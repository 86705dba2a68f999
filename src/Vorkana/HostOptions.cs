namespace Vorkana.Desktop;

/// <summary>The settings the command line chose for one run of the desktop game.</summary>
public sealed record HostOptions
{
    /// <summary>Fixed seed for a reproducible game; null for a fresh one each run.</summary>
    public int? Seed { get; init; }

    /// <summary>Where saves go; null for the per-user folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>True or false when the command line chose; null to open as the window was left last time.</summary>
    public bool? Fullscreen { get; init; }

    /// <summary>The built-in player plays instead of the mouse.</summary>
    public bool Autoplay { get; init; }

    /// <summary>No window: the built-in player plays whole games and the run prints what they came to.</summary>
    public bool Headless { get; init; }

    /// <summary>How many whole games a headless run plays; null for the default.</summary>
    public int? Games { get; init; }
}
