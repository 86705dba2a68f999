namespace Vorkana.Game.Platform;

/// <summary>What a key or a gamepad button asks of the game; the host maps its devices onto these.</summary>
public enum GameKey
{
    Column1,
    Column2,
    Column3,
    Column4,
    Column5,
    Left,
    Right,
    Up,
    Down,

    /// <summary>Enter, Space, the gamepad's A: drop at the cursor, or use the chosen booster there.</summary>
    Confirm,

    /// <summary>Esc, the gamepad's B: close the top window, cancel a booster, or go home.</summary>
    Escape,
    Undo,
    Hammer,
    Swap,
    Skip,
    NewGame,

    /// <summary>Tab: the next button of the top window, in reading order.</summary>
    Next,

    /// <summary>Shift+Tab: the button before.</summary>
    Previous,
}

/// <summary>The keys pressed since the last frame, in the order they came; cleared after every frame.</summary>
public sealed class KeyInput
{
    private readonly List<GameKey> pressed = [];

    public IReadOnlyList<GameKey> Pressed => pressed;

    /// <summary>Set by the host before each frame.</summary>
    public void Press(GameKey key) => pressed.Add(key);

    /// <summary>This frame's keys are taken: nothing after the taker sees them.</summary>
    public void Consume() => pressed.Clear();

    internal void EndFrame() => pressed.Clear();
}
