namespace Vorkana.Game.UI;

/// <summary>A purchase went through: the amount bought, paid in on close.</summary>
public sealed class PurchaseSucceedPopup : Popup
{
    public TextLabel text = null!;

    protected internal override void OnOpen()
    {
        var data = DataManager.THIS;
        text.SetText(data.coinsToAdd.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + data.Lang("_purchase_succeed"));
    }

    // Pays in what the purchase added to the pending amount.
    protected internal override void OnClose() => DataManager.THIS.AddCoins(-1);
}
