using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Vorkana.Desktop;

// The engine's own cost, for the bench to compare the game with: a window of the game's size
// (or, with --fullscreen, the whole screen as the game covers it) redrawing a 5 x 7 board of
// rounded tiles with a number on each, every frame at 60 fps, until it is closed or sent SIGTERM.
// A click or a number key 1 to 5 moves the marked tile into that column, so input latency is
// measured on it as on the game; VORKANA_FRAME_TRACE in the environment logs each present the
// way the game does.
const int Width = 540;
const int Height = 960;
const int Columns = 5;
const int Rows = 7;
const int Gap = 12;

var fullscreen = args.Contains("--fullscreen");
var trace = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(FrameTrace.Variable));
var quit = false;
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
    {
        c.Cancel = true;
        quit = true;
    });

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
StartupTrace.Mark("window-opening");
Raylib.InitWindow(Width, Height, "Bare window");
StartupTrace.Mark("window-open");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("bare: could not open a window");
    return 2;
}
if (fullscreen)
{
    // As the game does it.
    Raylib.ToggleBorderlessWindowed();
}
// Paced here rather than by EndDrawing, with raylib's own wait, so the moment each frame is shown is known.
Raylib.SetTargetFPS(0);
var period = Stopwatch.Frequency / 60;

var background = new Color(250, 248, 239, 255);
var text = new Color(40, 40, 40, 255);
var mark = new Color(119, 110, 101, 255);
Color[] faces = [new(238, 228, 218, 255), new(237, 224, 200, 255), new(242, 177, 121, 255), new(245, 149, 99, 255)];
var frame = 0L;
var moves = 0;
var marked = (Col: 2, Row: 0);
var previous = Stopwatch.GetTimestamp();
while (!quit && !Raylib.WindowShouldClose())
{
    Take();
    var start = Stopwatch.GetTimestamp();
    Raylib.BeginDrawing();
    Draw();
    var drawn = Stopwatch.GetTimestamp();
    // Swaps and polls.
    Raylib.EndDrawing();
    var shown = Stopwatch.GetTimestamp();
    frame++;
    if (trace)
    {
        Console.Error.WriteLine("bare: " + FrameTrace.Line(frame, moves, FrameTrace.Micros(shown), 0, 0, FrameTrace.Micros(drawn - start), FrameTrace.Micros(shown - drawn)));
    }
    if (frame == 1)
    {
        StartupTrace.Mark("first-frame");
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.Error.WriteLine($"bare: first frame after {since.TotalMilliseconds:0} ms");
    }
    // What EndDrawing's poll brought is taken before the wait, or the poll after it would hide a release.
    Take();
    var left = previous + period - Stopwatch.GetTimestamp();
    if (left > 0)
    {
        Raylib.WaitTime(left / (double)Stopwatch.Frequency);
    }
    previous = Stopwatch.GetTimestamp();
    Raylib.PollInputEvents();
}
Raylib.CloseWindow();
return 0;

// A release or a number key moves the marked tile to that column, a row up each time so every move shows.
void Take()
{
    var col = -1;
    if (Raylib.IsMouseButtonReleased(MouseButton.Left))
    {
        var (left, _, cell) = Board();
        col = Math.Clamp((int)((Raylib.GetMouseX() - left) / (cell + Gap)), 0, Columns - 1);
    }
    for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
    {
        if (k >= (int)KeyboardKey.One && k <= (int)KeyboardKey.Five)
        {
            col = k - (int)KeyboardKey.One;
        }
    }
    if (col >= 0)
    {
        moves++;
        marked = (col, moves % Rows);
    }
}

void Draw()
{
    Raylib.ClearBackground(background);
    var (left, top, cell) = Board();
    var size = 40 * cell / 93;
    for (var row = 0; row < Rows; row++)
    {
        for (var col = 0; col < Columns; col++)
        {
            var x = left + col * (cell + Gap);
            var y = top + row * (cell + Gap);
            // The numbers move on twice a second, like a board in play.
            var n = (int)((frame / 30 + row * Columns + col) % 118) + 1;
            var face = (col, Rows - 1 - row) == marked ? mark : faces[n % faces.Length];
            Raylib.DrawRectangleRounded(new Rectangle(x, y, cell, cell), 0.2f, 8, face);
            var label = n.ToString(CultureInfo.InvariantCulture);
            var w = Raylib.MeasureText(label, size);
            Raylib.DrawText(label, x + (cell - w) / 2, y + (cell - size) / 2, size, text);
        }
    }
}

// The board's left edge, top and cell size: as wide as the window allows, as tall as it allows, centred across.
(int Left, int Top, int Cell) Board()
{
    var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    var cell = Math.Max(1, Math.Min((w - Gap * (Columns + 1)) / Columns, (h - Gap * (Rows + 1)) / Rows));
    var left = (w - Columns * cell - (Columns - 1) * Gap) / 2;
    return (left, h - Gap - Rows * (cell + Gap), cell);
}
