namespace Vorkana.Game.Services;

/// <summary>
/// The in-game page of an article. A desktop has no embedded browser, so the page goes to the
/// system's browser and this keeps its address, so it can be opened again, and the frame it was given.
/// </summary>
public sealed class WebView : Component
{
    public string url = "";

    /// <summary>Centre measured from the screen's left and top edges, and size, in pixels.</summary>
    public ScreenRect frame;

    public bool showWhenLoaded;

    /// <summary>Whether the browser took the page.</summary>
    public bool loaded;
}
