using System.Numerics;
using System.Text.Json;
using Vorkana.Game;
using Vorkana.Game.Platform;

namespace Vorkana.Tests.Window;

/// <summary>The real desktop game in a real window on a private X server, driven with the mouse.</summary>
[Collection(WindowCollection.Name)]
[Trait("Category", "Window")]
public sealed class WindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly XvfbServer x;
    private readonly string work = Directory.CreateTempSubdirectory("vorkana-window-").FullName;
    private bool passed;

    public WindowTests(XvfbServer x) => this.x = x;

    private string DataDir => Path.Combine(work, "data");

    [Fact]
    public void Pressing_and_releasing_on_the_middle_column_drops_a_tile_into_its_bottom_cell()
    {
        using var game = GameProcess.Start(x.Display, "--seed", "1", "--data-dir", DataDir);
        var screen = GameScreen.WaitFor(x.Display, game, Patience);
        // Below the cell's centre, clear of the symbol drawn over the middle of a tile.
        var bottom = screen.OnScreen(GameScreen.Cell(2, 0) + new Vector2(0, -0.33f));
        var above = screen.OnScreen(GameScreen.Cell(2, 1) + new Vector2(0, -0.33f));
        var empty = GameScreen.ParseHex("#283257");
        var welcome = WelcomeButton();
        var before = Path.Combine(work, "before.png");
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
        Thread.Sleep(1500);
        screen.Shoot(before);
        Assert.True(GameScreen.Near(GameScreen.ColourAt(before, bottom), empty), $"bottom cell not empty before the drop: {before}");

        screen.Tap(screen.OnScreen(GameScreen.Cell(2, 0)));
        Thread.Sleep(1200);

        var after = Path.Combine(work, "after.png");
        screen.Shoot(after);
        var tile = GameScreen.ParseHex(FirstElementColour());
        var seen = GameScreen.ColourAt(after, bottom);
        Assert.True(GameScreen.Near(seen, tile), $"bottom cell of column 2 shows {seen}, not the hydrogen tile {tile}: {before} then {after}\n{game.Output}");
        Assert.True(GameScreen.Near(GameScreen.ColourAt(after, above), empty), $"the cell above the dropped tile is not empty: {after}");
        Assert.False(game.HasExited, game.Output);
        passed = true;
    }

    [Fact]
    public void Sigterm_quits_the_running_game_cleanly()
    {
        using var game = GameProcess.Start(x.Display, "--seed", "1", "--data-dir", DataDir);
        GameScreen.WaitFor(x.Display, game, Patience);
        Thread.Sleep(500);
        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(5)), $"still running 5 s after SIGTERM:\n{game.Output}");
        Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode} after SIGTERM:\n{game.Output}");
        Assert.DoesNotContain("error:", game.Output);
        passed = true;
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
        passed = true;
    }

    /// <summary>
    /// Where the first-run welcome's accept button sits on the canvas, and a point on its face clear
    /// of its label, found in the game's own scene built headless from the same content; null when
    /// the game has no such welcome.
    /// </summary>
    private (Vector2 Centre, Vector2 Sample, (int R, int G, int B) Colour)? WelcomeButton()
    {
        var host = new GameHost(new GameOptions { DataDirectory = Path.Combine(work, "headless"), Seed = 1, Log = new Log(static (_, _) => { }) });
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

    private static void WaitUntil(Func<bool> condition, string failure) => Waits.Until(condition, Patience, failure);

    public void Dispose() => Tool.RemoveUnlessFailed(work, passed);
}
