using Raylib_cs;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>The game's icon on its window, for the task bar and the window switcher.</summary>
public static class WindowIcon
{
    /// <summary>The picture (in content/pictures) the window shows as its icon.</summary>
    public const string Picture = "icon";

    /// <summary>Gives the open window the icon from <paramref name="pictures"/>; without it the window keeps the system's, said once.</summary>
    public static void Set(string pictures, Log log)
    {
        var path = Path.Combine(pictures, Picture + ".png");
        if (!File.Exists(path))
        {
            log.Warning($"window icon {path} is missing; the window keeps the system's");
            return;
        }
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image))
        {
            log.Warning($"window icon {path} could not be read; the window keeps the system's");
            return;
        }
        // The window system takes only 8-bit RGBA; the window keeps its own copy.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}
