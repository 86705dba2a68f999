namespace Vorkana.Game.UI;

/// <summary>The day's bonus, over a backdrop of its own.</summary>
public sealed class DailyBonusPopup : Popup
{
    protected internal override void OnOpen()
    {
        AudioManager.THIS.PlaySound("Unlock");
        ShowOwnBackdrop();
    }

    protected internal override void OnClose() => HideOwnBackdrop();
}
