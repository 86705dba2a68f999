namespace Vorkana.Game.Services;

/// <summary>A store that sells coin packs by product id and tells its listener how it went.</summary>
public interface IPurchaseService
{
    /// <summary>Whether packs can be bought at all; an edition with no payment provider sells none.</summary>
    bool Sells { get; }

    void Buy(string productId, IPurchaseListener listener);
}

public interface IPurchaseListener
{
    void OnPurchaseComplete(string product);

    void OnPurchaseFailed(string product, string failureReason);
}
