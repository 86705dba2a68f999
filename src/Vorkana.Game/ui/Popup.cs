namespace Vorkana.Game.UI;

/// <summary>
/// A popup window; the window's object name is its popup name. What all windows share (the stack,
/// the backdrop, the blocked board) is <see cref="UIManager"/>'s; a window's own behaviour is a
/// subclass, its children wired by the layout, so a child gone missing fails at load.
/// </summary>
public class Popup : Component
{
    /// <summary>The window's own dimmed backdrop, shown while it is open, for windows that have one.</summary>
    public SceneObject? bg;

    /// <summary>The button a plain player presses to answer the window.</summary>
    public SceneObject? usual;

    /// <summary>The buttons a restless player presses instead, now and then.</summary>
    public List<SceneObject> others = [];

    public void Close() => UIManager.THIS.ClosePopup(Owner.Name);

    /// <summary>As it opens: it is on top of the stack and about to grow.</summary>
    protected internal virtual void OnOpen()
    {
    }

    /// <summary>As it closes: it has left the stack and started to shrink away.</summary>
    protected internal virtual void OnClose()
    {
    }

    /// <summary>The button the built-in player presses now; null when the window offers none.</summary>
    public virtual SceneObject? Answer(PopupPlayer player) => player.Pick(player.Restless, usual, others);

    /// <summary>Whether pressing <paramref name="pressed"/> gives up the game being played.</summary>
    public virtual bool EndsGame(SceneObject pressed) => false;

    protected void ShowOwnBackdrop()
    {
        if (bg is not null)
        {
            bg.SetActive(true);
            if (bg.GetComponent<UiImage>() is { } image)
            {
                Scene.Tweens.Fade(image, 0.8f, 0.25f);
            }
        }
    }

    protected void HideOwnBackdrop()
    {
        if (bg is not null)
        {
            bg.SetActive(false);
            if (bg.GetComponent<UiImage>() is { } image)
            {
                Scene.Tweens.Kill(image);
                image.Color = new Rgba(0, 0, 0, 0);
            }
        }
    }
}
