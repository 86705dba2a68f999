/*
 * Checks two pieces of the desktop shell without opening a window: how a pressed key and its
 * modifiers become a game key or a window command, and how a remembered window placement is
 * stored, read back and fitted to the screens present. The key tests are pure table lookups
 * through KeyMap.Map. The placement tests work on real files in a temporary folder: text or a
 * saved placement goes in, Load returns a placement or null, and FitTo turns that into the
 * rectangle to open with. Log lines are collected along the way, so a test can also tell a quiet
 * outcome from a reported one.
 */
using Raylib_cs;
using Vorkana.Desktop;
using Vorkana.Game.Platform;

namespace Vorkana.Tests.Window;

/// <summary>
/// Both halves of the result are compared as one pair, so a key that starts doing something for the
/// game as well as for the window fails here.
/// </summary>
public class KeyMapTests
{
    /// <summary>
    /// Columns are the key, Ctrl, Alt, then the expected game key and window command; null with
    /// None means the press does nothing. Enter is listed twice because Alt decides its meaning:
    /// Confirm without it, Fullscreen with it.
    /// </summary>
    public static TheoryData<KeyboardKey, bool, bool, GameKey?, WindowKey> Keys => new()
    {
        { KeyboardKey.One, false, false, GameKey.Column1, WindowKey.None },
        { KeyboardKey.Five, false, false, GameKey.Column5, WindowKey.None },
        { KeyboardKey.Six, false, false, null, WindowKey.None },
        { KeyboardKey.Kp3, false, false, GameKey.Column3, WindowKey.None },
        { KeyboardKey.Left, false, false, GameKey.Left, WindowKey.None },
        { KeyboardKey.Down, false, false, GameKey.Down, WindowKey.None },
        { KeyboardKey.Enter, false, false, GameKey.Confirm, WindowKey.None },
        { KeyboardKey.Space, false, false, GameKey.Confirm, WindowKey.None },
        { KeyboardKey.Escape, false, false, GameKey.Escape, WindowKey.None },
        { KeyboardKey.H, false, false, GameKey.Hammer, WindowKey.None },
        { KeyboardKey.S, false, false, GameKey.Swap, WindowKey.None },
        { KeyboardKey.F, false, false, GameKey.Skip, WindowKey.None },
        { KeyboardKey.Z, true, false, GameKey.Undo, WindowKey.None },
        { KeyboardKey.N, true, false, GameKey.NewGame, WindowKey.None },
        { KeyboardKey.Q, true, false, null, WindowKey.Quit },
        { KeyboardKey.F11, false, false, null, WindowKey.Fullscreen },
        { KeyboardKey.Enter, false, true, null, WindowKey.Fullscreen },
        // Plain Z, N and Q are nothing; a modifier turns the game's letters off (Ctrl+S is no swap).
        { KeyboardKey.Z, false, false, null, WindowKey.None },
        { KeyboardKey.Q, false, false, null, WindowKey.None },
        { KeyboardKey.S, true, false, null, WindowKey.None },
        { KeyboardKey.Three, false, true, null, WindowKey.None },
    };

    /// <summary>
    /// Map is called without its shift argument here, so these rows also pin what its default
    /// gives.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void Keys_map_to_the_game_or_the_window(KeyboardKey key, bool ctrl, bool alt, GameKey? game, WindowKey window) =>
        Assert.Equal((game, window), KeyMap.Map(key, ctrl, alt));

    /// <summary>
    /// Shift alone turns Next into Previous; the window command stays None both ways.
    /// </summary>
    [Theory]
    [InlineData(false, GameKey.Next)]
    [InlineData(true, GameKey.Previous)]
    public void Tab_and_Shift_Tab_step_the_focus(bool shift, GameKey key) =>
        Assert.Equal((key, WindowKey.None), KeyMap.Map(KeyboardKey.Tab, false, false, shift));
}

/// <summary>
/// xUnit builds a new instance for each test and each theory row, so the folder and the collected
/// warnings start empty every time and no row sees another's files.
/// </summary>
public sealed class WindowPlacementTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorkana-placement-").FullName;
    /// <summary>
    /// Receives every line logged through Log whatever its level, so an empty list means nothing at
    /// all was reported.
    /// </summary>
    private readonly List<string> warnings = [];

    /// <summary>
    /// Each read makes a new Log, but they all append to the same list.
    /// </summary>
    private Log Log => new((level, line) => warnings.Add(line));

    /// <summary>
    /// Side by side: the second starts at X 1920, where the first ends, and is 56 pixels shorter,
    /// so a height that fits one may not fit the other.
    /// </summary>
    private static readonly ScreenArea[] TwoScreens = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    /// <summary>
    /// Saved placement first, fitted one second. A window lying past an edge is moved by its own
    /// size: 4000, 900 at 540 x 960 becomes X 1920 - 540 = 1380 and Y 1080 - 960 = 120.
    /// </summary>
    public static TheoryData<WindowPlacement, WindowPlacement> Fits => new()
    {
        // Where it was, on either screen.
        { new() { X = 100, Y = 50, Width = 540, Height = 960, HasPosition = true }, new() { X = 100, Y = 50, Width = 540, Height = 960, HasPosition = true } },
        { new() { X = 2000, Y = 10, Width = 540, Height = 960, HasPosition = true }, new() { X = 2000, Y = 10, Width = 540, Height = 960, HasPosition = true } },
        // The second screen unplugged: back onto the first, inside it.
        { new() { X = 4000, Y = 900, Width = 540, Height = 960, HasPosition = true }, new() { X = 1380, Y = 120, Width = 540, Height = 960, HasPosition = true } },
        // Taller than the screen it is on: shrunk to it.
        { new() { X = 1920, Y = 0, Width = 600, Height = 1500, HasPosition = true }, new() { X = 1920, Y = 0, Width = 600, Height = 1024, HasPosition = true } },
        // Smaller than the game allows: grown to the minimum.
        { new() { X = 10, Y = 10, Width = 50, Height = 40, HasPosition = true }, new() { X = 10, Y = 10, Width = GameWindow.MinWidth, Height = GameWindow.MinHeight, HasPosition = true } },
        // Half off the left edge: pulled in.
        { new() { X = -300, Y = -20, Width = 540, Height = 960, HasPosition = true }, new() { X = 0, Y = 0, Width = 540, Height = 960, HasPosition = true } },
        // No place yet: the size only, the desktop picks the place.
        { new() { Width = 540, Height = 960 }, new() { Width = 540, Height = 960 } },
    };

    /// <summary>
    /// The comparison covers HasPosition too, so a placement without a position must still lack one
    /// after fitting.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fits))]
    public void A_remembered_place_is_fitted_onto_the_screens_there_are(WindowPlacement saved, WindowPlacement expected) =>
        Assert.Equal(expected, saved.FitTo(TwoScreens));

    [Fact]
    public void The_place_and_full_screen_survive_a_save_and_load()
    {
        // Every property gets a value other than its type's default, so one dropped on the way to
        // disk or back shows up as a difference.
        var p = new WindowPlacement { X = 33, Y = 44, Width = 700, Height = 1000, Fullscreen = true, HasPosition = true };
        p.Save(dir, Log);
        Assert.Equal(p, WindowPlacement.Load(dir, Log));
        // No temporary sibling may remain once Save has returned.
        Assert.False(File.Exists(Path.Combine(dir, WindowPlacement.FileName + ".tmp")));
        Assert.Empty(warnings);
    }

    /// <summary>
    /// The height of 1024 explains the fitted rows: Y 50 with height 1000 would end at 1050, so Y
    /// becomes 24.
    /// </summary>
    private static readonly ScreenArea OneScreen = new(0, 0, 1280, 1024);

    /// <summary>A placement read back, as the window opens with it on <see cref="OneScreen"/>; null for the defaults.</summary>
    public static TheoryData<string, WindowPlacement?> Files => new()
    {
        { """{ "X": 100, "Y": 50, "Width": 700, "Height": 1000, "Fullscreen": true }""", new() { X = 100, Y = 24, Width = 700, Height = 1000, Fullscreen = true, HasPosition = true } },
        // Larger than the screen, or off every screen, but sizes a window could have had: fitted.
        { """{ "X": 0, "Y": 0, "Width": 20000, "Height": 32767 }""", new() { X = 0, Y = 0, Width = 1280, Height = 1024, HasPosition = true } },
        { """{ "X": 30000, "Y": -30000, "Width": 540, "Height": 960 }""", new() { X = 740, Y = 0, Width = 540, Height = 960, HasPosition = true } },
        { """{ "X": -32767, "Y": 32767, "Width": 1, "Height": 1 }""", new() { X = 0, Y = 544, Width = GameWindow.MinWidth, Height = GameWindow.MinHeight, HasPosition = true } },
        // What no window ever was: kept aside, and the window opens at its default.
        { """{ "X": 0, "Y": 0, "Width": 100000, "Height": 100000 }""", null },
        { """{ "X": 0, "Y": 0, "Width": 2147483647, "Height": 2147483647 }""", null },
        { """{ "X": 0, "Y": 0, "Width": 2147483648, "Height": 960 }""", null },
        { """{ "X": 0, "Y": 0, "Width": -540, "Height": 960 }""", null },
        { """{ "X": 1, "Y": 2, "Width": 0, "Height": 960 }""", null },
        { """{ "X": 100000, "Y": 0, "Width": 540, "Height": 960 }""", null },
        { """{ "X": -2147483648, "Y": 0, "Width": 540, "Height": 960 }""", null },
        { """{ "X": 0, "Y": 0, "Width": "NaN", "Height": 960 }""", null },
        { """{ "X": 0, "Y": 0, "Width": NaN, "Height": 960 }""", null },
        { """{ "X": 0, "Y": 0, "Width": 540.5, "Height": 960 }""", null },
        { """{ "X": 0, "Y": 0, "Width": true, "Height": 960 }""", null },
        { """{ "X": "1", "Y": 0, "Width": 540, "Height": 960 }""", null },
        { """{ "X": 0, "Y": 0, "Width": 540, "Height": 960, "Fullscreen": "yes" }""", null },
        { """{ "X": 0, "Y": 0, "Height": 960 }""", null },
        { """{ "X": 1, "Y": """, null },
        { "[1, 2, 3]", null },
        { "null", null },
        { "", null },
    };

    /// <summary>
    /// The stored texts hold no HasPosition, yet the expected placements have it set, so it must
    /// come from loading a stored X and Y.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void A_stored_place_is_fitted_to_the_screen_and_one_no_window_could_have_is_kept_aside(string text, WindowPlacement? opens)
    {
        var path = Path.Combine(dir, WindowPlacement.FileName);
        File.WriteAllText(path, text);
        var loaded = WindowPlacement.Load(dir, Log);
        // A null from Load passes through the ?. unfitted, so a row expecting null passes only if
        // Load itself rejected the text.
        Assert.Equal(opens, loaded?.FitTo([OneScreen]));
        // The end of the name is left open by the wildcard; only the prefix is fixed.
        var aside = Directory.GetFiles(dir, WindowPlacement.FileName + ".damaged-*");
        if (opens is null)
        {
            // Moved, not copied: exactly one file set aside and nothing left under the usual name.
            Assert.True(aside.Length == 1 && !File.Exists(path), $"{text} was not moved aside: {string.Join(", ", Directory.GetFiles(dir))}");
            Assert.Equal(text, File.ReadAllText(aside[0]));
            // The warning has to give the full path of the kept file, so a player can find it.
            Assert.Contains(warnings, w => w.Contains(aside[0]));
        }
        else
        {
            Assert.Empty(aside);
            Assert.Empty(warnings);
        }
    }

    [Fact]
    public void No_file_opens_the_default_window_quietly()
    {
        // A missing file gives null like a damaged one, but without a warning.
        Assert.Null(WindowPlacement.Load(dir, Log));
        Assert.Empty(warnings);
        // Fitting a blank placement fills in the default size and leaves the position unset.
        Assert.Equal(new WindowPlacement { Width = GameWindow.DefaultWidth, Height = GameWindow.DefaultHeight }, new WindowPlacement().FitTo([OneScreen]));
    }

    /// <summary>
    /// Runs after each test or row; recursive because the files written are still in the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);
}
