namespace Vorkana.Desktop;

/// <summary>Puts a drawn frame on screen, ending what BeginDrawing began.</summary>
public interface IPresenter
{
    /// <summary>Frames may be drawn in parts: the back buffer keeps its pixels from frame to frame.</summary>
    bool Partial { get; }

    /// <summary>Partial frames are to be checked against whole ones.</summary>
    bool Check { get; }

    /// <summary>
    /// Shows the frame (<paramref name="drawn"/>: the window boxes drawn) and polls events, as
    /// EndDrawing does. False when the back buffer is not to be trusted and the next frame is to
    /// be drawn whole.
    /// </summary>
    bool Present(IReadOnlyList<PixelBox> drawn, Letterbox box);
}
