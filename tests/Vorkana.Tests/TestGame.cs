using System.Numerics;
using Vorkana.Game;
using Vorkana.Game.Core;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;
using Vorkana.Game.Services;
using Vorkana.Game.UI;

namespace Vorkana.Tests;

/// <summary>The real game, headless, with a fake clock stepped frame by frame.</summary>
public sealed class TestGame : IDisposable
{
    private readonly string dataDir;

    public TestGame(int seed = 1, int bestLevel = -1)
    {
        dataDir = Directory.CreateTempSubdirectory("vorkana-test-").FullName;
        Logged = [];
        Sound = new RecordingSoundOutput();
        Host = new GameHost(new GameOptions
        {
            DataDirectory = dataDir,
            Seed = seed,
            Sound = Sound,
            Log = new Log((level, line) => Logged.Add($"{level}: {line}")),
        });
        if (bestLevel >= 0)
        {
            Data.data.level = bestLevel;
        }
        // Start-up: the board is built and the first game opens its input after a second;
        // a seasoned player is asked for a start instead, and takes the free one.
        Host.Run(1.2f);
        if (UIManager.THIS.popups.Count > 0)
        {
            Queue.Generate(0);
            Step();
        }
    }

    public UIManager UI => UIManager.THIS;

    public GameHost Host { get; }

    public Scene Scene => Host.Scene;

    public RecordingSoundOutput Sound { get; }

    public List<string> Logged { get; }

    public GameManager Game => GameManager.THIS;

    public Board Board => Board.THIS;

    public NextTiles Queue => NextTiles.THIS;

    public DataManager Data => DataManager.THIS;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
        }
    }

    /// <summary>Canvas point over the centre of a cell.</summary>
    public Vector2 CellPoint(int col, int row)
    {
        var s = Board.GetSquare(col, row)!;
        var p = s.Owner.Position;
        return Scene.Camera.WorldToCanvas(new Vector2(p.X, p.Y));
    }

    public void Hold(Vector2 canvasPoint)
    {
        Scene.Input.Set(canvasPoint, true);
        Step();
    }

    public void Release(Vector2 canvasPoint)
    {
        Scene.Input.Set(canvasPoint, false);
        Step();
    }

    /// <summary>A press and release over a cell of the column, as a player's tap.</summary>
    public void Tap(int col, int row = 0)
    {
        Hold(CellPoint(col, row));
        Release(CellPoint(col, row));
    }

    /// <summary>Runs frames until the board is still and input is free (or a popup blocks it).</summary>
    public void Settle(float maxSeconds = 20f)
    {
        var frames = (int)(maxSeconds * 60);
        for (var i = 0; i < frames && (Game.Settling || Scene.Tweens.Count > 0); i++)
        {
            Step();
        }
    }

    /// <summary>Puts tiles on the board without animation: rows of levels, bottom row first, 0 empty.</summary>
    public void Place(params int[][] rowsBottomUp)
    {
        for (var r = 0; r < rowsBottomUp.Length; r++)
        {
            for (var c = 0; c < rowsBottomUp[r].Length; c++)
            {
                if (rowsBottomUp[r][c] != 0)
                {
                    PlaceTile(c, r, rowsBottomUp[r][c]);
                }
            }
        }
    }

    public Item PlaceTile(int col, int row, int level) => Game.PlaceItem(Board.GetSquare(col, row)!, level);

    /// <summary>Levels of the board as rows, bottom row first.</summary>
    public int[][] Levels()
    {
        var rows = new int[Board.maxRows][];
        for (var r = 0; r < Board.maxRows; r++)
        {
            rows[r] = new int[Board.maxCols];
            for (var c = 0; c < Board.maxCols; c++)
            {
                rows[r][c] = Board.GetItem(c, r)?.level ?? 0;
            }
        }
        return rows;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
