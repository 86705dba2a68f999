namespace Vorkana.Game.Platform;

/// <summary>An interface image; interface objects draw in scene order, later over earlier.</summary>
public sealed class UiImage : Graphic
{
    /// <summary>
    /// Whether the pointer stops here (a backdrop blocks the buttons under it). A layout sets it to
    /// whether the image's object has a button, unless it says otherwise.
    /// </summary>
    public bool RaycastTarget { get; set; } = true;
}
