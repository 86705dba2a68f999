namespace Vorkana.Game.Core;

/// <summary>How the built-in player behaves.</summary>
public sealed record AutoPlayerOptions
{
    /// <summary>Seeds the player's own choices; the game's draws stay with the scene's random source.</summary>
    public int Seed { get; init; }

    /// <summary>Game seconds the player waits before each press, drawn between the two (0 for as soon as input is free).</summary>
    public float MinThink { get; init; }

    public float MaxThink { get; init; }

    /// <summary>Presses hammer, swap, undo and skip at random frames, busy board or not.</summary>
    public bool Boosters { get; init; }

    /// <summary>Opens the store and the settings at random frames and answers popups in random ways (buy, video, wiki, home).</summary>
    public bool Popups { get; init; }

    /// <summary>Types the game's keys at random frames (digits, arrows, Enter, Esc, H, S, F, Ctrl+Z, Ctrl+N), and quick pairs of them a few frames apart.</summary>
    public bool Keys { get; init; }

    /// <summary>Taps anywhere at random frames: on buttons, on a popup's panel away from its buttons, on the board; and just after a popup opens.</summary>
    public bool StrayTaps { get; init; }

    /// <summary>Loses the window's focus at random frames (mid-chain too) and comes back a few frames later.</summary>
    public bool Pauses { get; init; }

    /// <summary>Chance per frame of one of those random presses.</summary>
    public float ChaosRate { get; init; } = 0.01f;

    /// <summary>A paid start is taken this often when the start choice shows and it can be paid for.</summary>
    public float PaidStartRate { get; init; } = 0.25f;

    /// <summary>Everything at any frame: boosters, popups, keys, stray taps and pauses.</summary>
    public static AutoPlayerOptions Restless(int seed, float chaosRate = 0.01f) =>
        new() { Seed = seed, Boosters = true, Popups = true, Keys = true, StrayTaps = true, Pauses = true, ChaosRate = chaosRate };

    /// <summary>A player at a human pace, for watching in the window.</summary>
    public static AutoPlayerOptions Demo(int seed) => new() { Seed = seed, MinThink = 0.35f, MaxThink = 0.8f };
}
