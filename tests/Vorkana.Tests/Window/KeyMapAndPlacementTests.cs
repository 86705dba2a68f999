using Raylib_cs;
using Vorkana.Desktop;
using Vorkana.Game.Platform;

namespace Vorkana.Tests.Window;

public class KeyMapTests
{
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

    [Theory]
    [MemberData(nameof(Keys))]
    public void Keys_map_to_the_game_or_the_window(KeyboardKey key, bool ctrl, bool alt, GameKey? game, WindowKey window) =>
        Assert.Equal((game, window), KeyMap.Map(key, ctrl, alt));
}

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("vorkana-placement-").FullName;
    private readonly List<string> warnings = [];

    private Log Log => new((level, line) => warnings.Add(line));

    private static readonly ScreenArea[] TwoScreens = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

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

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_remembered_place_is_fitted_onto_the_screens_there_are(WindowPlacement saved, WindowPlacement expected) =>
        Assert.Equal(expected, saved.FitTo(TwoScreens));

    [Fact]
    public void The_place_and_full_screen_survive_a_save_and_load()
    {
        var p = new WindowPlacement { X = 33, Y = 44, Width = 700, Height = 1000, Fullscreen = true, HasPosition = true };
        p.Save(dir, Log);
        Assert.Equal(p, WindowPlacement.Load(dir, Log));
        Assert.False(File.Exists(Path.Combine(dir, WindowPlacement.FileName + ".tmp")));
        Assert.Empty(warnings);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ \"X\": 1, \"Y\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"X\": 1, \"Y\": 2, \"Width\": 0, \"Height\": 960 }")]
    [InlineData("{ \"X\": 1, \"Y\": 2, \"Width\": \"wide\", \"Height\": 960 }")]
    public void A_missing_or_unusable_file_opens_the_default_window(string? text)
    {
        if (text is not null)
        {
            File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), text);
        }
        Assert.Null(WindowPlacement.Load(dir, Log));
        Assert.Equal(text is null ? 0 : 1, warnings.Count);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);
}
