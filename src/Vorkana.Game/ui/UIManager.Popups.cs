namespace Vorkana.Game.UI;

public sealed partial class UIManager
{
    private const float PopTime = 0.15f;

    /// <summary>The element the unlock popup shows; its close pays and removes for this one.</summary>
    private int unlockShown;

    /// <summary>The element the unlock popup shows (or last showed).</summary>
    internal int UnlockShown => unlockShown;

    /// <summary>The popup window of this name, or null.</summary>
    public SceneObject? GetPopUp(string name)
    {
        foreach (var p in popups)
        {
            if (string.Equals(p.Name, name, StringComparison.Ordinal))
            {
                return p;
            }
        }
        return null;
    }

    /// <summary>Opens a popup on top of the stack over the dimmed backdrop; the board takes no input meanwhile.</summary>
    public void OpenPopup(string name)
    {
        AudioManager.THIS.PlaySound("Popup");
        var popup = GetPopUp(name);
        if (popup is null)
        {
            Scene.Log.Error($"no popup named '{name}'");
            return;
        }
        // Opened again while open (two unlocks in one turn): still one window, now on top, so one close shuts it.
        openedPopups.Remove(popup);
        if (openedPopups.Count > 0)
        {
            openedPopups[^1].SetActive(false);
        }
        openedPopups.Add(popup);
        // Reopened while shrinking away: the open replaces the close.
        Scene.Tweens.Kill(popup);
        Prepare(name, popup);
        popup.TakesPointer = true;
        popup.LocalScale = ScaleOf(0f);
        popup.SetActive(true);
        popUpBG.SetActive(true);
        if (popUpBG.GetComponent<UiImage>() is { } backdrop)
        {
            Scene.Tweens.Fade(backdrop, 0.6f, PopTime);
        }
        Scene.Tweens.Scale(popup, ScaleOf(1f), PopTime);
        GameManager.THIS.dragBlocked = true;
    }

    public void ClosePopup(string name)
    {
        AudioManager.THIS.PlaySound("Popup");
        var popup = GetPopUp(name);
        // A second tap on a window already shrinking away must not run its close (and its reward) again.
        if (popup is null || !openedPopups.Contains(popup))
        {
            return;
        }
        // Shrinking away, it takes no more taps: a paid start or a booster from it would be a second choice.
        popup.TakesPointer = false;
        Scene.Tweens.Scale(popup, ScaleOf(0f), PopTime).OnComplete(() =>
        {
            // Reopened meanwhile: it stays.
            if (!openedPopups.Contains(popup))
            {
                popup.SetActive(false);
            }
        });
        openedPopups.Remove(popup);
        if (openedPopups.Count > 0)
        {
            var top = openedPopups[^1];
            top.SetActive(true);
            top.LocalScale = ScaleOf(1f);
        }
        else
        {
            // A board still settling frees the input itself when it is done; freeing it now would let
            // a drop, or an unlock waiting for the turn's end, run alongside the chain.
            if (state == State.GAME && !GameManager.THIS.BoardBusy)
            {
                GameManager.THIS.dragBlocked = false;
            }
            if (popUpBG.GetComponent<UiImage>() is { } backdrop)
            {
                Scene.Tweens.Fade(backdrop, 0f, PopTime).OnComplete(() =>
                {
                    if (openedPopups.Count == 0)
                    {
                        popUpBG.SetActive(false);
                    }
                });
            }
        }
        // Last, so what the close starts (the low tiles' removal after an unlock) can keep the board blocked.
        Closed(name, popup);
    }

    /// <summary>Whether the popup is open and on top (shown).</summary>
    public bool IsShowing(string name) => GetPopUp(name) is { ActiveSelf: true } p && openedPopups.Contains(p);

    private void Prepare(string name, SceneObject popup)
    {
        var data = DataManager.THIS;
        switch (name)
        {
            case "Start":
                CoinsOverPopup(true);
                for (var i = 1; i <= 4; i++)
                {
                    TileView(popup, $"{i}/Element/Button/Item")?.SetItem(data.data.level - (4 - i));
                }
                break;
            case "UnlockTile":
                {
                    AudioManager.THIS.PlaySound("Unlock");
                    ShowOwnBackdrop(popup);
                    // The element this popup is for: of two reached in one turn, the first is shown first.
                    var level = unlockOpening > 0 ? unlockOpening : data.Level;
                    unlockShown = level;
                    Label(popup, "Content/Element")?.SetText(level >= 1 && level <= data.lang.keys.Count ? data.lang.keys[level - 1].value : "");
                    if (popup.Find("Content/Coins/Text")?.GetComponent<CoinsText>() is { } reward)
                    {
                        reward.key = level >= 18 ? "_ar" : "_" + data.ElementName(level).ToLowerInvariant();
                    }
                    TileView(popup, "Content/Item 1")?.SetItem(level - 1);
                    TileView(popup, "Content/Item 2")?.SetItem(level);
                    TileView(popup, "Content/Item 3")?.SetItem(Math.Min(level + 1, Item.MaxLevel));
                    TileView(popup, "Content/Item 1")?.Transparent();
                    TileView(popup, "Content/Item 3")?.Transparent();
                    break;
                }
            case "Win":
                TileView(popup, "Item")?.SetItem(Item.MaxLevel);
                ShowOwnBackdrop(popup);
                break;
            case "RemoveTile":
                ShowOwnBackdrop(popup);
                break;
            case "NoMoves":
                CoinsOverPopup(true);
                state = State.LOSE;
                break;
            case "Store":
                CoinsOverPopup(true);
                StoreButton(false);
                UpdateVideoTierColor(data.Prefs.GetInt("video_tier", 1));
                break;
            case "PurchaseSucceed":
                Label(popup, "Text")?.SetText(data.coinsToAdd.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + data.Lang("_purchase_succeed"));
                break;
            case "DailyBonus":
                AudioManager.THIS.PlaySound("Unlock");
                ShowOwnBackdrop(popup);
                break;
            case "Settings":
            case "PlaySettings":
                ShowSwitch(popup, "Music", data.GetMusicState());
                ShowSwitch(popup, "Sound", data.GetSoundState());
                if (popup.Find("Lang/Button/Flag")?.GetComponent<UiImage>() is { } flag)
                {
                    flag.Picture = data.GetLang();
                }
                break;
            case "Skin":
                foreach (var owned in data.data.backgrounds)
                {
                    if (owned >= 0 && owned < backgrounds.Count)
                    {
                        backgrounds[owned].Owner.Parent?.Child("Purchase")?.SetActive(false);
                        backgrounds[owned].Owner.SetActive(true);
                    }
                }
                ActivateBackground(data.data.background);
                CoinsOverPopup(true);
                break;
            case "Wiki":
                PrepareWiki(popup);
                break;
        }
    }

    private void Closed(string name, SceneObject popup)
    {
        var data = DataManager.THIS;
        switch (name)
        {
            case "Start":
                CoinsOverPopup(false);
                Scene.Sequences.Delay(2f, static () => AdsManager.THIS.DisplayBanner(), this);
                break;
            case "UnlockTile":
                HideOwnBackdrop(popup);
                GameManager.THIS.CheckForRemoveTile(unlockShown > 0 ? unlockShown : data.Level);
                data.AddCoins(popup.Find("Content/Coins/Text")?.GetComponent<CoinsText>()?.amount ?? 0);
                EventManager.THIS.OnElementUnlocked();
                break;
            case "Win":
            case "DailyBonus":
                HideOwnBackdrop(popup);
                break;
            case "RemoveTile":
                HideOwnBackdrop(popup);
                GameManager.THIS.StartSequence(GameManager.THIS.IRemoveTiles(removeNamed));
                removeNamed = 0;
                break;
            case "NoMoves":
            case "Skin":
                CoinsOverPopup(false);
                break;
            case "Store":
                if (openedPopups.Count == 0)
                {
                    CoinsOverPopup(false);
                }
                StoreButton(true);
                break;
            case "PurchaseSucceed":
                data.AddCoins(-1);
                break;
            case "Wiki":
                popup.Child("Wikipedia")?.Destroy();
                break;
            case "Terms":
                if (data.data.level == 0)
                {
                    Play();
                }
                break;
        }
    }

    /// <summary>The rating prompt: colours the touched stars, then the store page or the support mail.</summary>
    public void Review(int stars)
    {
        var rate = GetPopUp("Rate");
        if (rate is null)
        {
            return;
        }
        for (var i = 1; i <= stars; i++)
        {
            if (rate.Find("Stars/" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))?.GetComponent<UiImage>() is { } star)
            {
                star.Color = new Rgba(1f, 0.92156863f, 0.015686275f, 1f);
            }
        }
        Scene.Sequences.Delay(0.5f, () =>
        {
            if (rate.GetComponent<Popup>() is { } p)
            {
                p.Close();
            }
            else
            {
                ClosePopup("Rate");
            }
            if (stars > 3)
            {
                NetworkManager.THIS?.Review(true);
            }
            else
            {
                DataManager.THIS.Prefs.SetString("rated", "true");
                NetworkManager.THIS?.Support();
            }
        }, this);
    }

    /// <summary>The encyclopedia popup: the element of the unlock popup if one is open, else the showcase's.</summary>
    private void PrepareWiki(SceneObject popup)
    {
        string key, title;
        var unlock = GetPopUp("UnlockTile");
        if (unlock is not null && openedPopups.Contains(unlock))
        {
            key = Label(unlock, "Content/Element")?.Text ?? "";
            title = Label(unlock, "Content/Item 2/Name")?.Text ?? "";
        }
        else
        {
            key = menuItem.Owner.Parent?.Child("Name")?.GetComponent<TextLabel>()?.Text ?? "";
            title = menuItem.name.Text;
        }
        Label(popup, "Header/Title")?.SetText(title);
        Scene.Sequences.Delay(0.35f, () => NetworkManager.THIS?.Wikipedia(key), this);
    }

    private void CoinsOverPopup(bool over)
    {
        coins.SetActive(!over);
        coinsFG.SetActive(over);
    }

    private void StoreButton(bool on)
    {
        if (coinsFG.Find("Button")?.GetComponent<UiButton>() is { } button)
        {
            button.Enabled = on;
        }
        coinsFG.Find("Button/Plus")?.SetActive(on);
    }

    private void ShowOwnBackdrop(SceneObject popup)
    {
        if (popup.Child("BG") is { } bgObject)
        {
            bgObject.SetActive(true);
            if (bgObject.GetComponent<UiImage>() is { } image)
            {
                Scene.Tweens.Fade(image, 0.8f, 0.25f);
            }
        }
    }

    private void HideOwnBackdrop(SceneObject popup)
    {
        if (popup.Child("BG") is { } bgObject)
        {
            bgObject.SetActive(false);
            if (bgObject.GetComponent<UiImage>() is { } image)
            {
                Scene.Tweens.Kill(image);
                image.Color = new Rgba(0, 0, 0, 0);
            }
        }
    }

    private static void ShowSwitch(SceneObject popup, string row, bool on)
    {
        popup.Find(row + "/Button/active")?.SetActive(on);
        popup.Find(row + "/Button/inactive")?.SetActive(!on);
    }

    private static ItemUI? TileView(SceneObject popup, string path) => popup.Find(path)?.GetComponent<ItemUI>();

    private static TextLabel? Label(SceneObject popup, string path) => popup.Find(path)?.GetComponent<TextLabel>();
}
