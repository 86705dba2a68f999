using Raylib_cs;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>
/// Follows the open window's windowed place and size, and whether it covers the screen, so the
/// next run opens the same way (<see cref="WindowPlacement"/>).
/// </summary>
public sealed class PlacementKeeper
{
    /// <summary>How often the window's place is noted for the next run (and always at quit).</summary>
    public const double NoteSeconds = 0.5;

    private WindowPlacement placement;
    private double next;

    /// <param name="placement">Where the window is to be, already fitted to the screens there are.</param>
    public PlacementKeeper(WindowPlacement placement) => this.placement = placement;

    /// <summary>The screens there are now, as the window library sees them (known only once a window is open).</summary>
    public static List<ScreenArea> Screens()
    {
        var screens = new List<ScreenArea>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            screens.Add(new ScreenArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return screens;
    }

    /// <summary>Moves the window just opened (at <paramref name="opened"/>'s size) to the kept place and size, and to full screen if asked.</summary>
    public void Apply(WindowPlacement opened, bool fullscreen)
    {
        if (placement.Width != opened.Width || placement.Height != opened.Height)
        {
            Raylib.SetWindowSize(placement.Width, placement.Height);
        }
        if (placement.HasPosition)
        {
            Raylib.SetWindowPosition(placement.X, placement.Y);
        }
        if (fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>
    /// Notes the place now and then, not every turn: asking the window system where the window is
    /// waits for its answer, and that alone was half of what a standing window cost.
    /// </summary>
    public void Follow(double now)
    {
        if (now >= next)
        {
            next = now + NoteSeconds;
            Note();
        }
    }

    public void ToggleFullscreen()
    {
        // The windowed place is taken before the window covers the screen, so it is the one kept.
        Note();
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Takes the window's place and size now (only whether it covers the screen, while it does).</summary>
    public void Note()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            if (!placement.Fullscreen)
            {
                placement = placement with { Fullscreen = true };
            }
            return;
        }
        var p = Raylib.GetWindowPosition();
        var (x, y, w, h) = ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Checked first: this runs often, and an idle turn makes no garbage.
        if (placement.X != x || placement.Y != y || placement.Width != w || placement.Height != h
            || placement.Fullscreen || !placement.HasPosition)
        {
            placement = placement with { X = x, Y = y, Width = w, Height = h, Fullscreen = false, HasPosition = true };
        }
    }

    /// <summary>Keeps the place last noted for the next run.</summary>
    public void Save(string dataDirectory, Log log) => placement.Save(dataDirectory, log);
}
