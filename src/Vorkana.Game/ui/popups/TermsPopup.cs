namespace Vorkana.Game.UI;

/// <summary>The terms, accepted before the very first game, which starts on close.</summary>
public sealed class TermsPopup : Popup
{
    protected internal override void OnClose()
    {
        if (DataManager.THIS.data.level == 0)
        {
            UIManager.THIS.Play();
        }
    }
}
