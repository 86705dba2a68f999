using System.Diagnostics;
using Raylib_cs;

// The engine's own cost, for the bench to compare the game with: a window of the game's size
// redrawing a 5 x 7 board of rounded tiles with a number on each, every frame at 60 fps, until
// it is closed or sent SIGTERM.
const int Width = 540;
const int Height = 960;
const int Columns = 5;
const int Rows = 7;

var quit = false;
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
    {
        c.Cancel = true;
        quit = true;
    });

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(Width, Height, "Bare window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("bare: could not open a window");
    return 2;
}
Raylib.SetTargetFPS(60);

var background = new Color(250, 248, 239, 255);
var text = new Color(40, 40, 40, 255);
Color[] faces = [new(238, 228, 218, 255), new(237, 224, 200, 255), new(242, 177, 121, 255), new(245, 149, 99, 255)];
const int Gap = 12;
var cell = (Width - Gap * (Columns + 1)) / Columns;
var top = Height - Gap - Rows * (cell + Gap);
var frame = 0L;
while (!quit && !Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(background);
    for (var row = 0; row < Rows; row++)
    {
        for (var col = 0; col < Columns; col++)
        {
            var x = Gap + col * (cell + Gap);
            var y = top + row * (cell + Gap);
            // The numbers move on twice a second, like a board in play.
            var n = (int)((frame / 30 + row * Columns + col) % 118) + 1;
            Raylib.DrawRectangleRounded(new Rectangle(x, y, cell, cell), 0.2f, 8, faces[n % faces.Length]);
            var label = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var w = Raylib.MeasureText(label, 40);
            Raylib.DrawText(label, x + (cell - w) / 2, y + (cell - 40) / 2, 40, text);
        }
    }
    Raylib.EndDrawing();
    if (frame++ == 0)
    {
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.Error.WriteLine($"bare: first frame after {since.TotalMilliseconds:0} ms");
    }
}
Raylib.CloseWindow();
return 0;
