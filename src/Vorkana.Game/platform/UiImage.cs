namespace Vorkana.Game.Platform;

/// <summary>An interface image; interface objects draw in scene order, later over earlier.</summary>
public sealed class UiImage : Graphic
{
    /// <summary>Whether the pointer stops here (a backdrop blocks the buttons under it).</summary>
    public bool RaycastTarget { get; set; } = true;
}
