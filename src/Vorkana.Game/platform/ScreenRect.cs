namespace Vorkana.Game.Platform;

/// <summary>A rectangle in screen pixels: its left and bottom edges (or centre, where said) and its size.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height);
