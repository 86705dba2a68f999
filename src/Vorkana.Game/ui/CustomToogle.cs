/*
 * Sets active at once, then lets the scene's tweens slide the knob and recolour the track, so the
 * state is ahead of the picture.
 */
namespace Vorkana.Game.UI;

/// <summary>An animated on/off switch: the knob slides and the track turns green or grey.</summary>
public sealed class CustomToogle : Component
{
    public SceneObject bg = null!;
    public SceneObject circle = null!;
    public bool active;

    private static readonly Rgba On = new(0.01f, 0.74f, 0.35f, 1f);
    private static readonly Rgba Off = new(0.2f, 0.2f, 0.2f, 1f);

    public void Activate() => Slide(true, 75f, On);

    public void Deactivate() => Slide(false, -75f, Off);

    private void Slide(bool on, float x, Rgba color)
    {
        active = on;
        var tweens = Scene.Tweens;
        // Only X is replaced, so the knob keeps its current Y and Z.
        tweens.LocalMove(circle, circle.LocalPosition with { X = x }, 0.1f);
        if (bg.GetComponent<UiImage>() is { } image)
        {
            tweens.Color(image, color, 0.1f);
        }
    }
}
