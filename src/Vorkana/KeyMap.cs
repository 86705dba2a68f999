using Raylib_cs;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>What the window does itself with a key, before the game sees any.</summary>
public enum WindowKey
{
    None,
    Fullscreen,
    Quit,
}

/// <summary>
/// The desktop's keys and gamepad buttons. Keys are read from raylib's queue of presses, so a tap
/// shorter than one idle poll is still seen; keys name their place on a US keyboard.
/// </summary>
public static class KeyMap
{
    public static (GameKey? Game, WindowKey Window) Map(KeyboardKey key, bool ctrl, bool alt, bool shift = false)
    {
        switch (key)
        {
            case KeyboardKey.F11:
            case KeyboardKey.Enter or KeyboardKey.KpEnter when alt:
                return (null, WindowKey.Fullscreen);
            case KeyboardKey.Q when ctrl:
                return (null, WindowKey.Quit);
            case KeyboardKey.Z when ctrl:
                return (GameKey.Undo, WindowKey.None);
            case KeyboardKey.N when ctrl:
                return (GameKey.NewGame, WindowKey.None);
        }
        if (ctrl || alt)
        {
            // Shortcuts of the desktop or of other programs are not the game's.
            return (null, WindowKey.None);
        }
        GameKey? game = key switch
        {
            >= KeyboardKey.One and <= KeyboardKey.Five => GameKey.Column1 + (key - KeyboardKey.One),
            >= KeyboardKey.Kp1 and <= KeyboardKey.Kp5 => GameKey.Column1 + (key - KeyboardKey.Kp1),
            KeyboardKey.Left => GameKey.Left,
            KeyboardKey.Right => GameKey.Right,
            KeyboardKey.Up => GameKey.Up,
            KeyboardKey.Down => GameKey.Down,
            KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space => GameKey.Confirm,
            KeyboardKey.Escape => GameKey.Escape,
            KeyboardKey.Tab => shift ? GameKey.Previous : GameKey.Next,
            KeyboardKey.H => GameKey.Hammer,
            KeyboardKey.S => GameKey.Swap,
            KeyboardKey.F => GameKey.Skip,
            _ => null,
        };
        return (game, WindowKey.None);
    }

    /// <summary>The gamepad: the d-pad moves the cursor, A drops (or uses the booster), B is Esc.</summary>
    public static readonly (GamepadButton Button, GameKey Key)[] Gamepad =
    [
        (GamepadButton.LeftFaceLeft, GameKey.Left),
        (GamepadButton.LeftFaceRight, GameKey.Right),
        (GamepadButton.LeftFaceUp, GameKey.Up),
        (GamepadButton.LeftFaceDown, GameKey.Down),
        (GamepadButton.RightFaceDown, GameKey.Confirm),
        (GamepadButton.RightFaceRight, GameKey.Escape),
    ];
}
