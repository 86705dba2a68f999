using System.Numerics;

namespace Vorkana.Game.Platform;

/// <summary>
/// The primary pointer as the host saw it this frame, in canvas coordinates (origin at the centre,
/// y up). Pressed and released are true only on the frame the state changed.
/// </summary>
public sealed class PointerInput
{
    private bool heldLastFrame;

    public Vector2 Position { get; private set; }

    public bool Held { get; private set; }

    public bool Pressed => Held && !heldLastFrame;

    public bool Released => !Held && heldLastFrame;

    /// <summary>Set by the host before each frame.</summary>
    public void Set(Vector2 canvasPosition, bool held)
    {
        Position = canvasPosition;
        Held = held;
    }

    internal void EndFrame() => heldLastFrame = Held;
}
