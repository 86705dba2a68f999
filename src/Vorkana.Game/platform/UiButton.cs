using System.Numerics;

namespace Vorkana.Game.Platform;

/// <summary>
/// An interface button: a press and release over it calls its click. The click is either code
/// (<see cref="Clicked"/>) or a named operation from the layout ("UIManager.OpenPopup Store").
/// </summary>
public sealed class UiButton : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>Component switch: a disabled button takes no presses (unlike a greyed one, it also does not block).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Hit area in canvas units; zero means the size of the image on the same object.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Named operation and its argument, resolved through the scene's action table.</summary>
    public string Action { get; set; } = "";

    public event Action? Clicked;

    public Vector2 HitSize => Size != Vector2.Zero ? Size : Owner.GetComponent<UiImage>()?.Size ?? Vector2.Zero;

    /// <summary>What a click does, as the pointer or a test would trigger it.</summary>
    public void Click()
    {
        if (!Interactable || !Enabled || !IsActive)
        {
            return;
        }
        Clicked?.Invoke();
        if (Action.Length > 0)
        {
            Scene.Actions.Invoke(Action);
        }
    }
}
