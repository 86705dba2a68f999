namespace Vorkana.Game.Services;

/// <summary>Sign-in, leaderboards and achievements, as a platform's game services offer them.</summary>
public interface IGameServices
{
    bool IsSignedIn { get; }

    /// <summary>The signed-in player, or null.</summary>
    GamePlayer? Player { get; }

    /// <summary>Raised on the game's thread whenever the sign-in status changes or a sign-in fails.</summary>
    event Action<SignInEvent>? StatusChanged;

    void SignIn();

    /// <summary>Offers a score; a board keeps the player's best. Dropped while signed out.</summary>
    void ReportScore(string leaderboard, long score);

    /// <summary>Offers an achievement's progress in percent; 100 unlocks it. Dropped while signed out.</summary>
    void ReportProgress(string achievement, double percent);

    /// <summary>The player's best on a board, or null before any score reached it.</summary>
    long? BestScore(string leaderboard);

    /// <summary>An achievement's progress in percent, 0 when never reported.</summary>
    double Progress(string achievement);
}
