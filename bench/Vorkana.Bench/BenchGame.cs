/*
 * Runs the game without a window on a fixed seed and a temporary data folder, so a bench can time
 * one known turn. The constructor steps it through the menu to a live board, SetUpChain then lays
 * out the position, and PlayTurn taps and steps until the board rests. SetUpChain has to come
 * before a PlayTurn that is meant to play the chain, since a turn uses up the tiles it laid.
 */
using Vorkana.Game;
using Vorkana.Game.Core;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;

namespace Vorkana.Bench;

/// <summary>A headless game on a standing board, ready for a scripted turn.</summary>
public sealed class BenchGame : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("vorkana-bench-").FullName;

    public BenchGame()
    {
        Host = new GameHost(new GameOptions { DataDirectory = dataDir, Seed = 1, Log = new Log((_, _) => { }) });
        DataManager.THIS.data.level = 10;
        DataManager.THIS.Prefs.SetInt("bonus_day", EventManager.THIS.CurrDay());
        Host.Run(1.2f);
        Vorkana.Game.UI.UIManager.THIS.Play();
        Host.Run(1f);
        NextTiles.THIS.Generate(0);
        Host.Run(1f);
    }

    public GameHost Host { get; }

    /// <summary>Lays out the three-step chain: dropping 2 on column 1 makes 3, then 4, then 5.</summary>
    public void SetUpChain()
    {
        var game = GameManager.THIS;
        game.ResetData();
        game.dragBlocked = false;
        // The dropped 2 meets the 2 in column 1 to make 3, which joins the 3 in column 0 to make
        // 4, then the 4 in column 2 to make 5.
        Place(0, 0, 3);
        Place(1, 0, 2);
        Place(2, 0, 4);
        NextTiles.THIS.next[0] = 2;
    }

    private static void Place(int col, int row, int level) => GameManager.THIS.PlaceItem(Board.THIS.GetSquare(col, row)!, level);

    /// <summary>The player's tap on column 1, then frames until the board is still.</summary>
    public int PlayTurn()
    {
        var scene = Host.Scene;
        var p = scene.Camera.WorldToCanvas(new System.Numerics.Vector2(-1, -3));
        // Press and release each get their own step, so the game sees both states of the tap.
        scene.Input.Set(p, true);
        Host.Step();
        scene.Input.Set(p, false);
        Host.Step();
        // Counts the two steps of the tap. The loop's cap ends a turn that never settles, which
        // then returns 2000.
        var frames = 2;
        while ((GameManager.THIS.Settling || scene.Busy) && frames < 2000)
        {
            Host.Step();
            frames++;
        }
        return frames;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }
}
