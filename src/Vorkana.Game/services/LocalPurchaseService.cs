namespace Vorkana.Game.Services;

/// <summary>
/// The desktop store: there is no payment provider, so no pack is sold and a request is turned
/// down as a store would turn down a product it does not offer.
/// </summary>
public sealed class LocalPurchaseService : IPurchaseService
{
    public const string NotSold = "NotSoldInThisEdition";

    public bool Sells => false;

    public void Buy(string productId, IPurchaseListener listener) => listener.OnPurchaseFailed(productId, NotSold);
}
