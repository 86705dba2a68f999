/*
 * Drives the menu's element showcase and the choice of background skin. Both read the player's
 * saved data through DataManager: the showcase lets the player page through elements up to the
 * best level reached, and the skin path charges coins, records ownership and then restyles the
 * screen. The two share no state of their own; the showcase is throttled by the wait flag, while a
 * skin change ends in PaintSkin, which recolours the interface and board.
 */
using System.Globalization;

namespace Vorkana.Game.UI;

public sealed partial class UIManager
{
    /// <summary>The showcase's buttons: −1 the next element, −2 the previous one, with the bounce.</summary>
    public void UpdateMenuElement(int index) => UpdateMenuElement(index, true);

    /// <summary>
    /// Takes an element number, or -1/-2 as a step from the one shown: with element 5 on show, -1
    /// gives 6 and -2 gives 4. Calls within 0.35 s of an accepted one are dropped whole, whoever
    /// makes them.
    /// </summary>
    public void UpdateMenuElement(int index, bool anim)
    {
        if (wait)
        {
            return;
        }
        Scene.Sequences.Delay(0.35f, () => wait = false, this);
        if (index is -1 or -2)
        {
            index = menuItem.level + (index == -1 ? 1 : -1);
            AudioManager.THIS.PlaySound("Fall");
        }
        // A step back from element 1 gives 0 and comes back as 1, so the showcase stays within 1
        // to Item.MaxLevel.
        index = Math.Clamp(index, 1, Item.MaxLevel);
        menuItem.Change(index, anim);
        prev.Owner.SetActive(index != 1);
        var best = DataManager.THIS.data.level;
        var nextImage = next.Owner.GetComponent<UiImage>();
        if (index == Item.MaxLevel)
        {
            next.Owner.SetActive(false);
        }
        else if (index == best)
        {
            next.Owner.SetActive(true);
            // At the best element reached, the button stays visible but faint and dead, so paging
            // stops there.
            next.Enabled = false;
            if (nextImage is not null)
            {
                nextImage.Color = new Rgba(1, 1, 1, 0.2f);
            }
        }
        else if (index < best)
        {
            next.Owner.SetActive(true);
            next.Enabled = true;
            if (nextImage is not null)
            {
                nextImage.Color = Rgba.White;
            }
        }
        var panel = menuItem.Owner.Parent!;
        // The rank shows the best level reached, not the element being paged to.
        panel.Child("Rank")?.GetComponent<TextLabel>()?.SetText(best.ToString(CultureInfo.InvariantCulture) + " / 118");
        if (panel.Child("Name")?.GetComponent<LangText>() is { } name)
        {
            name.key = DataManager.THIS.ElementName(index);
            name.Refresh();
        }
        wait = true;
    }

    /// <summary>Selects skin <paramref name="index"/>, buying it first when it is not owned.</summary>
    public void ActivateBackground(int index)
    {
        var data = DataManager.THIS;
        var changed = data.data.background != index;
        if (!data.data.backgrounds.Contains(index))
        {
            changed = true;
            var key = "_bg_" + index.ToString(CultureInfo.InvariantCulture);
            // Too few coins leaves here before anything is changed, so the current skin stays on.
            if (!data.HasCoins(key))
            {
                return;
            }
            data.SpendCoins(data.GetProductPrice(key));
            NetworkManager.THIS?.AnalitysEvent("soft_purchase", key);
            if (index < backgrounds.Count)
            {
                backgrounds[index].Owner.SetActive(true);
                backgrounds[index].Owner.Parent?.Child("Purchase")?.SetActive(false);
            }
            data.data.backgrounds.Add(index);
        }
        for (var i = 0; i < backgrounds.Count; i++)
        {
            if (i != index && backgrounds[i].active)
            {
                backgrounds[i].Deactivate();
            }
        }
        if (index < backgrounds.Count)
        {
            backgrounds[index].Activate();
        }
        data.data.background = index;
        // The purchase above saved the coins before the skin was added: without this the skin
        // bought (or chosen) would be lost to a quit before the next save.
        if (changed)
        {
            data.SaveData();
        }
        // Each list is checked against the index by itself, so a skin missing from one still gets
        // the rest of its look.
        if (background is not null && index < materialBackgrounds.Count)
        {
            background.Material = materialBackgrounds[index];
        }
        if (index < skinComponentColors.Count)
        {
            foreach (var image in skinComponents)
            {
                image.Color = skinComponentColors[index];
            }
        }
        PaintSkin(index);
    }
}
