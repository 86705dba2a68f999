using System.Numerics;

namespace Vorkana.Game.Platform;

/// <summary>
/// The primary pointer as the host saw it this frame, in canvas coordinates (origin at the centre,
/// y up). Pressed and released are true only on the frame the state changed.
/// </summary>
public sealed class PointerInput
{
    private bool heldLastFrame;
    private bool held;
    private bool ignored;

    public Vector2 Position { get; private set; }

    /// <summary>Down now, unless the press it belongs to is being ignored.</summary>
    public bool Held => held && !ignored;

    public bool Pressed => Held && !heldLastFrame;

    public bool Released => !Held && heldLastFrame;

    /// <summary>Set by the host before each frame.</summary>
    public void Set(Vector2 canvasPosition, bool held)
    {
        Position = canvasPosition;
        this.held = held;
        if (!held)
        {
            ignored = false;
        }
    }

    /// <summary>
    /// The press under way means nothing to anyone: it reads as not held until the pointer is let
    /// go, and its release is no release either.
    /// </summary>
    public void IgnorePress() => ignored = held;

    internal void EndFrame() => heldLastFrame = Held;
}
