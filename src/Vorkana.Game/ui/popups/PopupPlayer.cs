namespace Vorkana.Game.UI;

/// <summary>
/// What the built-in player brings to a window's answer: what kind of player it is and its dice,
/// so the windows' choices draw from the same random sequence as the rest of its play.
/// </summary>
public sealed class PopupPlayer(Random random, AutoPlayerOptions options)
{
    public Random Random => random;

    /// <summary>Answers windows in random ways now and then (buys, videos, the encyclopedia, home).</summary>
    public bool Restless => options.Popups;

    /// <summary>Takes boosters, out of a lost game too.</summary>
    public bool UsesBoosters => options.Boosters;

    /// <summary>How often a game is started with a paid tile.</summary>
    public float PaidStartRate => options.PaidStartRate;

    /// <summary>The usual button most of the time; with <paramref name="vary"/>, now and then one of the others.</summary>
    public SceneObject? Pick(bool vary, SceneObject? usual, IReadOnlyList<SceneObject?> others) =>
        vary && others.Count > 0 && random.NextSingle() < 0.3f ? others[random.Next(others.Count)] : usual;
}
