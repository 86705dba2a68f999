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

    /// <summary>
    /// A game past start-up, on a fresh board (unless <paramref name="play"/> is false: then at the
    /// menu or the terms). Without <paramref name="purchases"/> the store sells nothing, as on a desktop.
    /// </summary>
    /// <param name="view">The window's view in canvas units (a landscape window is wider than the canvas).</param>
    /// <param name="today">The local clock's time from the start on (the calendar events and the daily challenge read it).</param>
    public TestGame(int seed = 1, int bestLevel = -1, bool play = true, string? dataDir = null, IPurchaseService? purchases = null, Vector2? view = null, DateTime? today = null)
    {
        this.dataDir = dataDir ?? Directory.CreateTempSubdirectory("vorkana-test-").FullName;
        ownsDir = dataDir is null;
        Logged = [];
        Sound = new RecordingSoundOutput();
        Host = new GameHost(new GameOptions
        {
            DataDirectory = this.dataDir,
            Seed = seed,
            Sound = Sound,
            Log = new Log((level, line) => Logged.Add($"{level}: {line}")),
            Purchases = purchases,
            ViewSize = view,
        });
        if (bestLevel >= 0)
        {
            Data.data.level = bestLevel;
        }
        if (today is { } now)
        {
            EventManager.THIS.Now = () => now;
        }
        // Today's bonus counts as claimed, so it does not open over what a test does.
        Data.Prefs.SetInt("bonus_day", EventManager.THIS.CurrDay());
        Host.Run(1.2f);
        if (!play)
        {
            return;
        }
        if (UI.IsShowing("Terms"))
        {
            UI.ClosePopup("Terms");
        }
        else
        {
            UI.Play();
        }
        Host.Run(1.1f);
        if (UI.IsShowing("Start"))
        {
            Queue.Generate(0);
            Step();
        }
    }

    private readonly bool ownsDir;

    public string DataDir => dataDir;

    public UIManager UI => UIManager.THIS;

    public GameHost Host { get; }

    public Scene Scene => Host.Scene;

    public RecordingSoundOutput Sound { get; }

    public List<string> Logged { get; }

    public GameManager Game => GameManager.THIS;

    public Board Board => Board.THIS;

    public NextTiles Queue => NextTiles.THIS;

    public DataManager Data => DataManager.THIS;

    /// <summary>The pages of an edition that has a store page, a support address and a news page, as tests give them.</summary>
    public static Links ExampleLinks => new()
    {
        Store = "https://vorkana.example/",
        Support = "support@vorkana.example",
        Profile = "https://vorkana.example/news",
        Encyclopedia = "wikipedia.org",
    };

    /// <summary>Gives the game the example edition's pages in place of the shipped ones.</summary>
    public void GiveLinks(Links? links = null) => NetworkManager.THIS!.UseLinks(links ?? ExampleLinks);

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
        if (!ownsDir)
        {
            return;
        }
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
