using System.Numerics;
using System.Text.Json;
using Vorkana.Game;
using Vorkana.Game.Platform;

namespace Vorkana.Tests.Window;

/// <summary>The real desktop game in a real window on a private X server, driven with the mouse.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class WindowTests : WindowTest
{
    public WindowTests(XvfbServer x)
        : base(x, "window")
    {
    }

    [Fact]
    public void Pressing_and_releasing_on_the_middle_column_drops_a_tile_into_its_bottom_cell()
    {
        using var game = GameProcess.Start(x.Display, "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        // Below the cell's centre, clear of the symbol drawn over the middle of a tile.
        var bottom = screen.OnScreen(GameScreen.Cell(2, 0) + new Vector2(0, -0.33f));
        var above = screen.OnScreen(GameScreen.Cell(2, 1) + new Vector2(0, -0.33f));
        var empty = EmptyCell;
        var welcome = WelcomeButton();
        var before = Path.Combine(Work, "before.png");
        WaitUntil(() =>
        {
            screen.Shoot(before);
            if (GameScreen.Near(GameScreen.ColourAt(before, bottom), empty))
            {
                return true;
            }
            // A first run greets the player first; accepting it starts the game.
            if (welcome is { } w && GameScreen.Near(GameScreen.ColourAt(before, screen.CanvasOnScreen(w.Sample)), w.Colour))
            {
                screen.Tap(screen.CanvasOnScreen(w.Centre));
            }
            return false;
        }, $"the empty board never showed (see {before}):\n{game.Output}");
        // The first game opens its input a moment after the board is built.
        game.WaitFor(GameProcess.BoardInputOpen, Patience, "the first game never opened its board");
        screen.Shoot(before);
        Assert.True(GameScreen.Near(GameScreen.ColourAt(before, bottom), empty), $"bottom cell not empty before the drop: {before}");

        screen.Tap(screen.OnScreen(GameScreen.Cell(2, 0)));

        var after = Path.Combine(Work, "after.png");
        var tile = GameScreen.ParseHex(FirstElementColour());
        WaitFor(screen, after, s => GameScreen.Near(GameScreen.ColourAt(s, bottom), tile),
            $"bottom cell of column 2 never showed the hydrogen tile {tile} (see {before} then {after}):\n{game.Output}");
        Assert.True(GameScreen.Near(GameScreen.ColourAt(after, above), empty), $"the cell above the dropped tile is not empty: {after}");
        Assert.False(game.HasExited, game.Output);
        Passed();
    }

    [Fact]
    public void Sigterm_quits_the_running_game_cleanly()
    {
        using var game = GameProcess.Start(x.Display, "--seed", "1", "--data-dir", DataDir);
        GameScreen.WaitFor(x.Display, game, Patience);
        game.WaitFor(GameProcess.FirstFrame, Patience, "the game never drew its first frame");
        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(5)), $"still running 5 s after SIGTERM:\n{game.Output}");
        Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode} after SIGTERM:\n{game.Output}");
        Assert.DoesNotContain("error:", game.Output);
        Passed();
    }

    [Theory]
    [InlineData("none", new[] { "--seed", "1" }, "no display")]
    [InlineData(":4999", new[] { "--seed", "1" }, "cannot connect to the X display ':4999'")]
    [InlineData("xvfb", new[] { "--frobnicate" }, "unknown option '--frobnicate'")]
    [InlineData("xvfb", new[] { "--seed", "one" }, "--seed takes a whole number")]
    public void Without_a_display_or_with_a_bad_option_it_exits_with_status_2_and_says_why(string display, string[] args, string message)
    {
        var d = display switch { "none" => null, "xvfb" => x.Display, _ => display };
        using var game = GameProcess.Start(d, [.. args, "--data-dir", DataDir]);
        Assert.True(game.WaitForExit(Patience), $"still running:\n{game.Output}");
        Assert.True(game.ExitCode == 2, $"exit status {game.ExitCode}:\n{game.Output}");
        Assert.Contains(message, game.Output);
        Passed();
    }

    /// <summary>
    /// Where the first-run welcome's accept button sits on the canvas, and a point on its face clear
    /// of its label, found in the game's own scene built headless from the same content; null when
    /// the game has no such welcome.
    /// </summary>
    private (Vector2 Centre, Vector2 Sample, (int R, int G, int B) Colour)? WelcomeButton()
    {
        var host = new GameHost(new GameOptions { DataDirectory = Path.Combine(Work, "headless"), Seed = 1, Log = new Log(static (_, _) => { }) });
        var button = FindChild(host.Scene.Canvas, "Terms", "Accept");
        if (button?.GetComponent<UiImage>() is not { } face)
        {
            return null;
        }
        var centre = new Vector2(button.Position.X, button.Position.Y);
        var size = face.Size * button.WorldScale;
        // Near the left end, at mid height: inside the rounded face, away from the centred label.
        var sample = centre + new Vector2(-size.X * 0.5f + size.Y * 0.5f, 0);
        var (r, g, b, _) = face.Color.ToBytes();
        return (centre, sample, (r, g, b));
    }

    private static SceneObject? FindChild(SceneObject o, string parent, string name)
    {
        if (o.Name == parent && o.Child(name) is { } hit)
        {
            return hit;
        }
        foreach (var c in o.Children)
        {
            if (FindChild(c, parent, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Hydrogen's tile colour: the palette entry named by the first element of the catalogue.</summary>
    private static string FirstElementColour()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var elements = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "elements.json")), options);
        using var colors = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "colors.json")), options);
        var index = elements.RootElement.GetProperty("list")[0].GetProperty("color").GetInt32();
        return colors.RootElement.GetProperty("colors")[index].GetString()!;
    }
}
