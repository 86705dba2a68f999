/*
 * Turns the game services' two stored bests into label texts: OnEnable decides whether each row
 * counts as ranked, and Fill writes it.
 */
using System.Globalization;

namespace Vorkana.Game.Services;

/// <summary>The popup "Leaderboard": the local player's place on both boards, read each time it is shown.</summary>
public sealed class LeaderboardPanel : Behaviour
{
    public SceneObject elements = null!;
    public SceneObject score = null!;

    protected internal override void OnEnable()
    {
        var services = Scene.Services.Get<IGameServices>();
        var name = services.Player?.Name ?? "";
        var level = services.BestScore(NetworkManager.ElementsBoard);
        var best = services.BestScore(NetworkManager.ScoreBoard);
        var data = DataManager.THIS;
        // No best, or one outside 1 to Item.MaxLevel, becomes 0 and leaves the row unranked; 3
        // reads keys[2], as the names count from zero.
        var reached = level is >= 1 and <= Item.MaxLevel ? (int)level.Value : 0;
        Fill(elements, name, reached > 0, reached > 0 ? $"{data.lang.keys[reached - 1].value} ({reached})" : "");
        elements.Find("Item")?.GetComponent<ItemUI>()?.SetItem(reached);
        // Any stored score ranks, even 0; only null shows dashes.
        Fill(score, name, best is not null, best?.ToString(CultureInfo.InvariantCulture) ?? "");
    }

    /// <summary>
    /// A missing child or label is skipped silently.
    /// </summary>
    private static void Fill(SceneObject row, string player, bool ranked, string value)
    {
        row.Find("Rank")?.GetComponent<TextLabel>()?.SetText(ranked ? "1" : "–");
        row.Find("Player")?.GetComponent<TextLabel>()?.SetText(player);
        row.Find("Value")?.GetComponent<TextLabel>()?.SetText(ranked ? value : "–");
    }
}
