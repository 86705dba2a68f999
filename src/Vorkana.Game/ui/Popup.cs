namespace Vorkana.Game.UI;

/// <summary>Lets a popup window close itself; the window's object name is its popup name.</summary>
public sealed class Popup : Component
{
    public SceneObject? bg;

    public void Close() => UIManager.THIS.ClosePopup(Owner.Name);
}
