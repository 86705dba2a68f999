namespace Vorkana.Testing;

/// <summary>
/// A store that sells, as a payment provider would: a known pack is confirmed at once, anything
/// else is refused. Keeps what it was asked for, so a test sees the request reach the provider.
/// </summary>
public sealed class SellingPurchaseService : IPurchaseService
{
    public List<string> Asked { get; } = [];

    public bool Sells => true;

    public void Buy(string productId, IPurchaseListener listener)
    {
        Asked.Add(productId);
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
