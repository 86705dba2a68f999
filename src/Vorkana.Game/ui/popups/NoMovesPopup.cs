using System.Globalization;

namespace Vorkana.Game.UI;

/// <summary>
/// The lost game: its summary (highest element, score, best, merges, time, and whether it beat the
/// best), then a booster or an undo plays on, restart or home gives it up.
/// </summary>
public sealed class NoMovesPopup : Popup
{
    /// <summary>The buttons that give the game up.</summary>
    public List<SceneObject> giveUp = [];

    public ItemUI tile = null!;
    public TextLabel element = null!;
    public SceneObject badge = null!;
    public TextLabel score = null!;
    public TextLabel best = null!;
    public TextLabel merges = null!;
    public TextLabel time = null!;

    protected internal override void OnOpen()
    {
        UIManager.THIS.CoinsOverPopup(true);
        UIManager.THIS.state = State.LOSE;
        ShowSummary();
    }

    /// <summary>The figures as the game stands now; a game played on and lost again shows them anew.</summary>
    private void ShowSummary()
    {
        var data = DataManager.THIS;
        var tally = GameManager.THIS.Tally;
        var level = data.Level;
        tile.SetItem(level);
        var names = data.lang.keys;
        element.Text = level >= 1 && level <= names.Count ? names[level - 1].value : "";
        score.Text = Number(data.Score);
        best.Text = Number(data.data.highScore);
        merges.Text = Number(tally.Merges);
        time.Text = GameTally.Clock(tally.Seconds);
        badge.SetActive(tally.NewBest(data.Score));
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    protected internal override void OnClose() => UIManager.THIS.CoinsOverPopup(false);

    /// <summary>Only a player that takes boosters tries to play on.</summary>
    public override SceneObject? Answer(PopupPlayer player) => player.Pick(player.UsesBoosters, usual, others);

    public override bool EndsGame(SceneObject pressed) => giveUp.Contains(pressed);
}
