namespace Vorkana.Game.Services;

/// <summary>
/// The store screen's purchases: asks the purchase service for a pack and, once it confirms, credits
/// the pack with the coin animation and shows the thank-you popup.
/// </summary>
public sealed class IAPManager : Behaviour, IPurchaseListener
{
    private IPurchaseService service = new LocalPurchaseService();

    protected internal override void Awake()
    {
        service = Scene.Services.Find<IPurchaseService>() ?? service;
        Scene.Actions.Register("IAPManager.Buy", Buy);
    }

    public void Buy(string productId) => service.Buy(productId, this);

    public void OnPurchaseComplete(string product)
    {
        Scene.Log.Info($"purchase complete: {product}");
        DataManager.THIS.Purchase(product);
        UIManager.THIS.OpenPopup("PurchaseSucceed");
    }

    public void OnPurchaseFailed(string product, string failureReason) =>
        Scene.Log.Info($"purchase failed: {product}: {failureReason}");
}
