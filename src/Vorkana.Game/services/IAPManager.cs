namespace Vorkana.Game.Services;

/// <summary>
/// The store screen's purchases: asks the purchase service for a pack and, once it confirms, credits
/// the pack with the coin animation and shows the thank-you popup.
/// </summary>
public sealed class IAPManager : Behaviour, IPurchaseListener
{
    private IPurchaseService service = new LocalPurchaseService();

    /// <summary>Whether the packs can be bought in this edition; the store shows them as not sold otherwise.</summary>
    public bool Sells => service.Sells;

    protected internal override void Awake()
    {
        service = Scene.Services.Find<IPurchaseService>() ?? service;
        Scene.Actions.Register("IAPManager.Buy", Buy);
    }

    public void Buy(string productId)
    {
        // A pack that is not sold takes no request, whatever pressed it.
        if (!service.Sells)
        {
            Scene.Log.Info($"purchase not offered: {productId}: no packs are sold in this edition");
            return;
        }
        service.Buy(productId, this);
    }

    public void OnPurchaseComplete(string product)
    {
        Scene.Log.Info($"purchase complete: {product}");
        DataManager.THIS.Purchase(product);
        UIManager.THIS.OpenPopup("PurchaseSucceed");
    }

    public void OnPurchaseFailed(string product, string failureReason) =>
        Scene.Log.Info($"purchase failed: {product}: {failureReason}");
}
