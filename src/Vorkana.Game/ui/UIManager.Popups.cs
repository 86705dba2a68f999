namespace Vorkana.Game.UI;

public sealed partial class UIManager
{
    /// <summary>The popup window of this name under the canvas's "Popups", or null.</summary>
    public SceneObject? GetPopUp(string name) => Scene.Find("/Canvas/Popups/" + name);

    /// <summary>Opens a popup over the board; board input stays blocked while any popup is open.</summary>
    public void OpenPopup(string name)
    {
        var popup = GetPopUp(name);
        if (popup is null || popups.Contains(popup))
        {
            return;
        }
        GameManager.THIS.dragBlocked = true;
        popup.SetAsLastSibling();
        popup.SetActive(true);
        popups.Add(popup);
        var window = popup.Child("Window");
        if (window is not null)
        {
            window.LocalScale = new System.Numerics.Vector3(0.6f, 0.6f, 1f);
            Scene.Tweens.Scale(window, System.Numerics.Vector3.One, 0.2f);
        }
    }

    public void ClosePopup(string name)
    {
        var popup = GetPopUp(name);
        if (popup is null || !popups.Remove(popup))
        {
            return;
        }
        popup.SetActive(false);
        if (popups.Count == 0 && state == State.GAME)
        {
            GameManager.THIS.dragBlocked = false;
        }
    }

    private void CloseAll()
    {
        foreach (var p in popups)
        {
            p.SetActive(false);
        }
        popups.Clear();
    }
}
