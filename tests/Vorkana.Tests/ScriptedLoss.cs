namespace Vorkana.Tests;

/// <summary>
/// A new game played to no moves left: 3 onto a 3 (a merge into a 4), a 5 onto the top 5 (a
/// merge into a 6), some time of play, then the last free cell filled without a merge. Three
/// drops, two merges, score <see cref="Score"/>, best element 6.
/// </summary>
internal static class ScriptedLoss
{
    public const int Score = 10;

    /// <param name="best">The best score before the game, or null to keep the fresh game's.</param>
    public static TestGame Play(int? best = null, float playSeconds = 65f, string? dataDir = null)
    {
        var g = new TestGame(bestLevel: 10, dataDir: dataDir);
        if (best is { } b)
        {
            g.Data.data.highScore = b;
        }
        NewGame(g);
        g.PlaceTile(0, 0, 3);
        g.Queue.next[0] = 3;
        g.Tap(0);
        g.Settle();
        for (var r = 0; r < 7; r++)
        {
            g.PlaceTile(1, r, r == 6 ? 5 : Filler(1, r));
        }
        g.Queue.next[0] = 5;
        g.Tap(1);
        g.Settle();
        g.Host.Run(playSeconds);
        for (var c = 0; c < 5; c++)
        {
            for (var r = 0; r < 7; r++)
            {
                if (g.Board.GetItem(c, r) is null && (c, r) != (4, 6))
                {
                    g.PlaceTile(c, r, Filler(c, r));
                }
            }
        }
        g.Queue.next[0] = 9;
        g.Queue.next[1] = 8;
        g.Tap(4);
        g.Settle();
        Assert.True(g.UI.IsShowing("NoMoves"));
        return g;
    }

    /// <summary>From the board, a new game as the No moves window's Play again starts it.</summary>
    public static void NewGame(TestGame g)
    {
        g.UI.Restart();
        g.Host.Run(1f);
        g.Queue.Generate(0);
        g.Step();
    }

    /// <summary>Tiles no neighbour equals: even columns 20/21, odd ones 22/23, alternating up.</summary>
    private static int Filler(int c, int r) => 20 + (c + r) % 2 + 2 * (c % 2);
}
