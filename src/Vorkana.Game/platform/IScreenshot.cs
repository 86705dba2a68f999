namespace Vorkana.Game.Platform;

/// <summary>Saves a PNG of the canvas as it is next drawn.</summary>
public interface IScreenshot
{
    /// <summary>
    /// Asks for a picture of the next frame drawn. <paramref name="done"/> runs on the game's
    /// thread between frames with the file the picture went to, or null when it could not be saved.
    /// </summary>
    void Capture(Action<string?> done);
}
