namespace Vorkana.Game.UI;

public sealed partial class UIManager
{
    private static readonly Rgba TierGrey = new(0.7f, 0.7f, 0.7f, 1f);
    private static readonly Rgba TierBlue = new(0.15f, 0.49f, 0.75f, 1f);
    private static readonly Rgba FaceDim = new(1f, 1f, 1f, 0.2f);

    /// <summary>
    /// Greys the store's three video offers and lights the one for <paramref name="tier"/>, so only
    /// that one can be pressed. A tier out of 1..3 (a damaged preference) lights the first, as the reward does.
    /// </summary>
    public void UpdateVideoTierColor(int tier)
    {
        if (GetPopUp("Store") is not { } store)
        {
            return;
        }
        if (tier is < 1 or > 3)
        {
            tier = 1;
        }
        for (var i = 1; i <= 3; i++)
        {
            LookOfOffer(store, i, false);
        }
        LookOfOffer(store, tier, true);
    }

    private static void LookOfOffer(SceneObject store, int offer, bool current)
    {
        var n = offer.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var colour = current ? TierBlue : TierGrey;
        if (store.Find("Content/Circles/" + n) is { } circle)
        {
            if (circle.GetComponent<Rotate>() is { } spin)
            {
                spin.Enabled = current;
            }
            if (circle.GetComponent<UiImage>() is { } ring)
            {
                ring.Color = colour;
            }
        }
        var video = "Content/Video/" + n;
        Tint(store, video + "/BG", colour);
        Tint(store, video + "/Btn/Button/Image", colour);
        Tint(store, video + "/Btn/Button/Button", current ? Rgba.White : FaceDim);
        if (store.Find(video)?.GetComponent<UiButton>() is { } button)
        {
            button.Enabled = current;
        }
        store.Find(video + "/Shine")?.SetActive(current);
    }

    private static void Tint(SceneObject root, string path, Rgba colour)
    {
        if (root.Find(path)?.GetComponent<UiImage>() is { } image)
        {
            image.Color = colour;
        }
    }
}
