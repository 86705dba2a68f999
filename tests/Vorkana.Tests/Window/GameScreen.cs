using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Vorkana.Tests.Window;

/// <summary>
/// The game's window on the test display, seen from outside as a player sees it: where the
/// window is, where a board cell falls on screen, screenshots and the colours in them.
/// </summary>
public sealed partial class GameScreen
{
    // The host's canvas and the world camera of the game's layout: cells 1 unit apart, centred
    // on the origin, the camera at (0, 0.6) showing 11 units of height.
    private const float CanvasWidth = 1080f;
    private const float CanvasHeight = 1920f;
    private static readonly Vector2 Camera = new(0f, 0.6f);
    private const float PixelsPerUnit = CanvasHeight / 11f;

    private readonly string display;

    private GameScreen(string display, string window, int x, int y, int width, int height)
    {
        this.display = display;
        Window = window;
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public string Window { get; }

    public int X { get; }

    public int Y { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Waits for the game's window to be shown; fails early with the game's output if it dies first.</summary>
    public static GameScreen WaitFor(string display, GameProcess game, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            Assert.False(game.HasExited, $"the game quit before showing a window (status {(game.HasExited ? game.ExitCode : 0)}):\n{game.Output}");
            try
            {
                var ids = Tool.Run(display, TimeSpan.FromSeconds(5), "xdotool", "search", "--onlyvisible", "--name", "^Vorkana$")
                    .Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (ids.Length > 0)
                {
                    return Measure(display, ids[0].Trim());
                }
            }
            catch (InvalidOperationException)
            {
                // xdotool fails while no window matches yet.
            }
            Assert.True(DateTime.UtcNow < until, $"no Vorkana window within {timeout.TotalSeconds} s:\n{game.Output}");
            Thread.Sleep(200);
        }
    }

    /// <summary>The same window measured again: a window manager, or Wine, may move it after it is first shown.</summary>
    public GameScreen Again() => Measure(display, Window);

    private static GameScreen Measure(string display, string window)
    {
        var shell = Tool.Run(display, TimeSpan.FromSeconds(5), "xdotool", "getwindowgeometry", "--shell", window);
        int Get(string key) => int.Parse(Regex.Match(shell, $"^{key}=(-?\\d+)", RegexOptions.Multiline).Groups[1].Value, CultureInfo.InvariantCulture);
        return new GameScreen(display, window, Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
    }

    /// <summary>The screen point of a world point, through the camera onto the canvas.</summary>
    public (int X, int Y) OnScreen(Vector2 world) => CanvasOnScreen((world - Camera) * PixelsPerUnit);

    /// <summary>The screen point of a canvas point, by the letterbox the host promises: the canvas scaled whole and centred.</summary>
    public (int X, int Y) CanvasOnScreen(Vector2 canvas)
    {
        var scale = MathF.Min(Width / CanvasWidth, Height / CanvasHeight);
        var offX = (Width - CanvasWidth * scale) / 2f;
        var offY = (Height - CanvasHeight * scale) / 2f;
        var x = offX + (canvas.X + CanvasWidth / 2f) * scale;
        var y = offY + (CanvasHeight / 2f - canvas.Y) * scale;
        return (X + (int)MathF.Round(x), Y + (int)MathF.Round(y));
    }

    /// <summary>The centre of a board cell: column c sits at world x = c − 2, row r at y = r − 3.</summary>
    public static Vector2 Cell(int col, int row) => new(col - 2, row - 3);

    public void MoveTo((int X, int Y) p) =>
        Tool.Run(display, TimeSpan.FromSeconds(5), "xdotool", "mousemove", Str(p.X), Str(p.Y));

    /// <summary>A player's tap: press, hold for a few frames, release.</summary>
    public void Tap((int X, int Y) p)
    {
        MoveTo(p);
        Thread.Sleep(150);
        Press();
        Thread.Sleep(250);
        Release();
    }

    /// <summary>
    /// A short click: long enough for the game, which reads the pointer once a frame, to see the
    /// pointer arrive and the button held for a frame.
    /// </summary>
    public void Click((int X, int Y) p)
    {
        MoveTo(p);
        Thread.Sleep(100);
        Press();
        Thread.Sleep(80);
        Release();
    }

    public void Press() => Tool.Run(display, TimeSpan.FromSeconds(5), "xdotool", "mousedown", "1");

    public void Release() => Tool.Run(display, TimeSpan.FromSeconds(5), "xdotool", "mouseup", "1");

    public void Shoot(string png) => Tool.Run(display, TimeSpan.FromSeconds(15), "import", "-window", "root", png);

    /// <summary>The average colour of the 3x3 pixels around a screen point of a screenshot.</summary>
    public static (int R, int G, int B) ColourAt(string png, (int X, int Y) p)
    {
        var txt = Tool.Run(null, TimeSpan.FromSeconds(15), "convert", png, "-crop", $"3x3+{p.X - 1}+{p.Y - 1}", "+repage",
            "-scale", "1x1!", "-depth", "8", "txt:-");
        var hex = HexColour().Match(txt);
        Assert.True(hex.Success, $"no colour in convert's answer: {txt}");
        var v = Convert.ToInt32(hex.Groups[1].Value, 16);
        return ((v >> 16) & 0xFF, (v >> 8) & 0xFF, v & 0xFF);
    }

    public static (int R, int G, int B) ParseHex(string hex)
    {
        var v = Convert.ToInt32(hex.TrimStart('#')[..6], 16);
        return ((v >> 16) & 0xFF, (v >> 8) & 0xFF, v & 0xFF);
    }

    public static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 24) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex("#([0-9A-Fa-f]{6})")]
    private static partial Regex HexColour();
}
