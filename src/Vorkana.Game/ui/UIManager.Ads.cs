namespace Vorkana.Game.UI;

public sealed partial class UIManager
{
    /// <summary>
    /// Greys the store's three video offers and lights the one for <paramref name="tier"/>, so only
    /// that one can be pressed. A tier out of 1..3 (a damaged preference) lights the first, as the reward does.
    /// </summary>
    public void UpdateVideoTierColor(int tier) => PartOf<StorePopup>()?.ShowTier(tier);
}
