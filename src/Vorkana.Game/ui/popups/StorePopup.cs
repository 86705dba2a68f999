namespace Vorkana.Game.UI;

/// <summary>The coin store: the coins over the backdrop, their store button off while it is open.</summary>
public sealed class StorePopup : Popup
{
    protected internal override void OnOpen()
    {
        UIManager.THIS.CoinsOverPopup(true);
        StoreButton(false);
        UIManager.THIS.UpdateVideoTierColor(DataManager.THIS.Prefs.GetInt("video_tier", 1));
    }

    protected internal override void OnClose()
    {
        // Opened over another window that shows the coins too (the start, the skins): they stay over it.
        if (UIManager.THIS.openedPopups.Count == 0)
        {
            UIManager.THIS.CoinsOverPopup(false);
        }
        StoreButton(true);
    }

    private static void StoreButton(bool on)
    {
        var coins = UIManager.THIS.coinsFG;
        if (coins.Find("Button")?.GetComponent<UiButton>() is { } button)
        {
            button.Enabled = on;
        }
        coins.Find("Button/Plus")?.SetActive(on);
    }
}
