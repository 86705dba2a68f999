namespace Vorkana.Game.Services;

/// <summary>The desktop store: every known pack is confirmed at once, as a store would after payment.</summary>
public sealed class LocalPurchaseService : IPurchaseService
{
    public void Buy(string productId, IPurchaseListener listener)
    {
        if (DataManager.Packs.ContainsKey(productId))
        {
            listener.OnPurchaseComplete(productId);
        }
        else
        {
            listener.OnPurchaseFailed(productId, "ProductUnavailable");
        }
    }
}
