namespace Vorkana.Game.UI;

/// <summary>The lost game: a booster or an undo plays on, restart or home gives it up.</summary>
public sealed class NoMovesPopup : Popup
{
    /// <summary>The buttons that give the game up.</summary>
    public List<SceneObject> giveUp = [];

    protected internal override void OnOpen()
    {
        UIManager.THIS.CoinsOverPopup(true);
        UIManager.THIS.state = State.LOSE;
    }

    protected internal override void OnClose() => UIManager.THIS.CoinsOverPopup(false);

    /// <summary>Only a player that takes boosters tries to play on.</summary>
    public override SceneObject? Answer(PopupPlayer player) => player.Pick(player.UsesBoosters, usual, others);

    public override bool EndsGame(SceneObject pressed) => giveUp.Contains(pressed);
}
