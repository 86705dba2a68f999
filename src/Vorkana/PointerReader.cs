using System.Numerics;
using Raylib_cs;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>
/// The pointer as the game gets it each turn: where it is on the canvas, and whether the left
/// button counts as held, with clicks too quick for raylib's polled state played back from the
/// window system's raw ones where there are any (<see cref="ClickLatch"/>).
/// </summary>
public sealed class PointerReader : IDisposable
{
    private readonly IRawClicks? raw;
    private readonly ClickLatch clicks = new();
    private (Vector2 Position, bool Held) last = (new Vector2(float.NaN), false);

    public PointerReader(IRawClicks? raw) => this.raw = raw;

    /// <summary>Gives <paramref name="input"/> this turn's pointer; true when it moved or the button changed.</summary>
    public bool Read(Letterbox box, PointerInput input)
    {
        var pointer = box.ToCanvas(Raylib.GetMousePosition());
        var (presses, releases) = raw?.Read() ?? (0, 0);
        if (!Raylib.IsWindowFocused() || !Raylib.IsCursorOnScreen())
        {
            // A click somewhere else on the screen.
            presses = 0;
        }
        var held = clicks.Turn(presses, releases, Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));
        var changed = pointer != last.Position || held != last.Held;
        if (changed)
        {
            last = (pointer, held);
        }
        input.Set(pointer, held);
        return changed;
    }

    public void Dispose() => raw?.Dispose();
}
