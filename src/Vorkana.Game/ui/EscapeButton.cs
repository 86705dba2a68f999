namespace Vorkana.Game.UI;

/// <summary>
/// Marks the button Esc (the gamepad's B) presses when a tap could reach it: a window's close or
/// its way out, the booster's cancel, the video's close. Windows cover what lies under them, so
/// only the top one's answers.
/// </summary>
public sealed class EscapeButton : Component
{
}
