namespace Vorkana.Game.UI;

/// <summary>A label that shows a price or an amount from the price table, read each time it is shown.</summary>
public sealed class CoinsText : Component
{
    public string key = "";
    public bool plus;
    public int amount;

    protected internal override void OnActiveChanged(bool active)
    {
        if (active && key.Length > 0)
        {
            amount = DataManager.THIS.GetProductPrice(key);
            Refresh();
        }
    }

    public void Refresh()
    {
        if (Owner.GetComponent<TextLabel>() is { } label)
        {
            label.Text = (plus ? "+" : "") + amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
