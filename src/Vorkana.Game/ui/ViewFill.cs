using System.Numerics;

namespace Vorkana.Game.UI;

/// <summary>
/// Stretches its image over the whole window, beyond the canvas too: the dimming behind a popup,
/// which must also keep presses from what stands beside the canvas.
/// </summary>
public sealed class ViewFill : Behaviour
{
    private UiImage? image;
    private Vector2 canvasSize;

    protected internal override void Awake()
    {
        image = Owner.GetComponent<UiImage>();
        canvasSize = image?.Size ?? Vector2.Zero;
        Scene.ViewChanged += Fit;
        Fit();
    }

    protected internal override void OnDestroyed() => Scene.ViewChanged -= Fit;

    private void Fit()
    {
        if (image is null)
        {
            return;
        }
        var size = Vector2.Max(canvasSize, Scene.ViewSize);
        image.Size = size;
        Owner.BeyondCanvas = size != canvasSize;
    }
}
