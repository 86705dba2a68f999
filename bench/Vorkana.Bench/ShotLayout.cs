using System.Numerics;
using Vorkana.Game;
using Vorkana.Game.Core;
using Vorkana.Game.Core.Rules;
using Vorkana.Game.Platform;

namespace Vorkana.Bench;

/// <summary>
/// Where things are on the game's canvas, read from the game's own scene built headless: the one
/// place the screenshot tool learns positions, so a layout that follows the window's shape is
/// wired in here alone.
/// </summary>
public sealed class ShotLayout : IDisposable
{
    /// <summary>The host's canvas, letterboxed whole and centred into the window.</summary>
    public const float CanvasWidth = 1080f;

    public const float CanvasHeight = 1920f;

    private readonly string folder = Directory.CreateTempSubdirectory("vorkana-shot-layout-").FullName;
    private readonly GameHost host;

    /// <summary>The scene for a window of this size: a wide window lays the menu out beside the column.</summary>
    /// <param name="data">The run's prepared data folder, copied (a saved game moves the menu's buttons); null for a first run's.</param>
    public ShotLayout(int width, int height, string? data = null)
    {
        (Width, Height) = (width, height);
        // Not the running game's lock on its folder.
        foreach (var file in data is null ? [] : Directory.GetFiles(data).Where(static f => !f.EndsWith(".lock", StringComparison.Ordinal)))
        {
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }
        host = new GameHost(new GameOptions
        {
            DataDirectory = folder,
            Seed = 1,
            Log = new Log(static (_, _) => { }),
            ViewSize = Scene.ViewSizeFor(width, height),
        });
        // The menu's first frames place its buttons for the game found.
        host.Run(1f);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>A scene object's centre on the canvas, by its path ("/Canvas/UI/Menu/Store").</summary>
    public Vector2 Canvas(string path)
    {
        var o = host.Scene.Find(path) ?? throw new InvalidOperationException($"no {path} in the game's scene");
        return new Vector2(o.Position.X, o.Position.Y);
    }

    /// <summary>The centre of a board cell (rows from the bottom) on the canvas.</summary>
    public Vector2 Cell(int col, int row)
    {
        var board = Board.THIS;
        if (board.GetSquare(col, row) is null)
        {
            // The scene has not started a game: its board is made here as a game makes it.
            board.CreateBoard(BoardGrid.Cols, BoardGrid.Rows);
        }
        var p = board.GetSquare(col, row)?.Owner.Position ?? throw new InvalidOperationException($"no cell ({col}, {row}) on the board");
        return host.Scene.Camera.WorldToCanvas(new Vector2(p.X, p.Y));
    }

    /// <summary>A canvas point in a window of this layout's size, from the window's top left.</summary>
    public (int X, int Y) InWindow(Vector2 canvas)
    {
        var scale = MathF.Min(Width / CanvasWidth, Height / CanvasHeight);
        var x = (Width - CanvasWidth * scale) / 2f + (canvas.X + CanvasWidth / 2f) * scale;
        var y = (Height - CanvasHeight * scale) / 2f + (CanvasHeight / 2f - canvas.Y) * scale;
        return ((int)MathF.Round(x), (int)MathF.Round(y));
    }

    public void Dispose()
    {
        Directory.Delete(folder, true);
    }
}
