namespace Vorkana.Game.Platform;

/// <summary>How a sprite or interface image is drawn when it has no picture.</summary>
public enum Shape
{
    /// <summary>A rectangle with rounded corners (<see cref="Graphic.Roundness"/>).</summary>
    RoundedRect,
    Rect,
    Circle,
    /// <summary>A circle outline (<see cref="Graphic.Thickness"/> as a fraction of the radius).</summary>
    Ring,
    /// <summary>
    /// A rounded rectangle's outline: outside it is the <see cref="Shape.RoundedRect"/> of the same
    /// size and roundness, and <see cref="Graphic.Thickness"/> is a fraction of the shorter side's half.
    /// </summary>
    RoundedRing,
    /// <summary>A picture from content/pictures, tinted by the colour.</summary>
    Picture,
    /// <summary>Drawn only as a hit area (an invisible button or blocker).</summary>
    None,
}
