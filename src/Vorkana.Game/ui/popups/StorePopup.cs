namespace Vorkana.Game.UI;

/// <summary>
/// The coin store: the coins over the backdrop, their store button off while it is open, the coin
/// packs (greyed and not pressable where the edition sells none), and the three video offers, of
/// which only the current one is lit and can be pressed.
/// </summary>
public sealed class StorePopup : Popup
{
    private static readonly Rgba TierGrey = new(0.7f, 0.7f, 0.7f, 1f);
    private static readonly Rgba TierBlue = new(0.15f, 0.49f, 0.75f, 1f);
    private static readonly Rgba FaceDim = new(1f, 1f, 1f, 0.2f);

    /// <summary>The coin packs, smallest first.</summary>
    public List<UiButton> packs = [];

    /// <summary>The video offers, first tier first, and their parts in the same order (made by a later file, so wired by whole paths).</summary>
    public List<UiButton> offers = [];
    public List<UiImage> backs = [];
    public List<UiImage> icons = [];
    public List<UiImage> faces = [];
    public List<SceneObject> shines = [];

    /// <summary>The rings around the offers; the current one turns.</summary>
    public List<UiImage> rings = [];
    public List<Rotate> spins = [];

    protected internal override void OnOpen()
    {
        UIManager.THIS.CoinsOverPopup(true);
        StoreButton(false);
        ShowPacks(Scene.Services.Find<IPurchaseService>()?.Sells ?? false);
        ShowTier(DataManager.THIS.Prefs.GetInt("video_tier", 1));
    }

    protected internal override void OnClose()
    {
        // Opened over another window that shows the coins too (the start, the skins): they stay over it.
        if (UIManager.THIS.openedPopups.Count == 0)
        {
            UIManager.THIS.CoinsOverPopup(false);
        }
        StoreButton(true);
    }

    /// <summary>A restless player's packs are only those that can be bought: a greyed one would never answer its press.</summary>
    public override SceneObject? Answer(PopupPlayer player) =>
        player.Pick(player.Restless, usual, [.. others.Where(o => o.GetComponent<UiButton>() is not { Interactable: false })]);

    /// <summary>Each pack takes presses and shows its price only where packs are sold; otherwise it says it is not sold.</summary>
    internal void ShowPacks(bool sold)
    {
        foreach (var pack in packs)
        {
            pack.Interactable = sold;
            pack.Owner.Child("Price")?.SetActive(sold);
            pack.Owner.Child("NotSold")?.SetActive(!sold);
        }
    }

    /// <summary>Greys the offers and lights the one for <paramref name="tier"/>; one out of 1..3 (a damaged preference) lights the first, as the reward does.</summary>
    internal void ShowTier(int tier)
    {
        if (tier < 1 || tier > offers.Count)
        {
            tier = 1;
        }
        for (var i = 0; i < offers.Count; i++)
        {
            LookOfOffer(i, false);
        }
        LookOfOffer(tier - 1, true);
    }

    private void LookOfOffer(int offer, bool current)
    {
        var colour = current ? TierBlue : TierGrey;
        spins[offer].Enabled = current;
        rings[offer].Color = colour;
        backs[offer].Color = colour;
        icons[offer].Color = colour;
        faces[offer].Color = current ? Rgba.White : FaceDim;
        offers[offer].Enabled = current;
        shines[offer].SetActive(current);
    }

    private static void StoreButton(bool on)
    {
        var coins = UIManager.THIS.coinsFG;
        if (coins.Find("Button")?.GetComponent<UiButton>() is { } button)
        {
            button.Enabled = on;
        }
        coins.Find("Button/Plus")?.SetActive(on);
    }
}
