namespace Vorkana.Game.UI;

public sealed partial class UIManager
{
    private const float PopTime = 0.15f;

    /// <summary>The element the unlock popup shows (or last showed).</summary>
    internal int UnlockShown => PartOf<UnlockTilePopup>()?.Shown ?? 0;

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
        popup.GetComponent<Popup>()?.OnOpen();
        popup.TakesPointer = true;
        popup.LocalScale = ScaleOf(0f);
        popup.SetActive(true);
        popUpBG.SetActive(true);
        if (popUpBG.GetComponent<UiImage>() is { } backdrop)
        {
            Scene.Tweens.Fade(backdrop, 0.6f, PopTime);
        }
        Scene.Tweens.Scale(popup, ScaleOf(1f), Motion.Travel(PopTime));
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
        Scene.Tweens.Scale(popup, ScaleOf(0f), Motion.Travel(PopTime)).OnComplete(() =>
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
        popup.GetComponent<Popup>()?.OnClose();
    }

    /// <summary>Whether the popup is open and on top (shown).</summary>
    public bool IsShowing(string name) => GetPopUp(name) is { ActiveSelf: true } p && openedPopups.Contains(p);

    /// <summary>The popup part of this kind (one window's own behaviour), or null.</summary>
    internal T? PartOf<T>() where T : Popup
    {
        foreach (var p in popups)
        {
            if (p.GetComponent<T>() is { } part)
            {
                return part;
            }
        }
        return null;
    }

    /// <summary>The popup part of this kind if its window is open, or null.</summary>
    internal T? OpenPartOf<T>() where T : Popup
    {
        foreach (var p in openedPopups)
        {
            if (p.GetComponent<T>() is { } part)
            {
                return part;
            }
        }
        return null;
    }

    /// <summary>The rating prompt's stars.</summary>
    public void Review(int stars) => PartOf<RatePopup>()?.Review(stars);

    /// <summary>The coins over the backdrop, for the windows that spend or show them, or back under it.</summary>
    internal void CoinsOverPopup(bool over)
    {
        coins.SetActive(!over);
        coinsFG.SetActive(over);
    }
}
