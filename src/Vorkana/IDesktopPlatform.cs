using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>
/// What the desktop host needs of the system beyond raylib: the display checked before a window
/// is asked for, the game saved should the display go, the sound library set up, and a few
/// shortcuts of the window system's own (a window opened on another thread, raw clicks, frames
/// shown in parts). Chosen once at start (<see cref="DesktopPlatform.ForThisMachine"/>); where a
/// system offers none of it, <see cref="PlainPlatform"/> leaves everything to raylib.
/// </summary>
public interface IDesktopPlatform
{
    /// <summary>Before anything large is allocated: the process's own tuning.</summary>
    void PrepareProcess();

    /// <summary>Null when a window can open, else the reason it can't.</summary>
    string? WhyNoWindow(Func<string, string?> env);

    /// <summary>From here on, losing the display saves the game and exits with <see cref="Program.ExitDisplayLost"/>.</summary>
    void WatchDisplay();

    /// <summary>What saves the game should the display go, run on this (the game's) thread; null once there is nothing to save.</summary>
    void SaveOnDisplayLoss(Action? save);

    /// <summary>Before the sound library opens its device, on the main thread.</summary>
    void PrepareSound();

    /// <summary>The screen's size before any window is open; null when it is not known until one is.</summary>
    ScreenArea? ScreenBeforeWindow();

    /// <summary>How a GL context moves from the thread that opened the window to the game's; null when it can't.</summary>
    IContextHandoff? ContextHandoff();

    /// <summary>What puts frames on screen, for the window just opened (its GL context current on this thread).</summary>
    IPresenter Presenter(Log log);

    /// <summary>The left button's clicks as the window system saw them, however quick; null when only raylib's polled state is known.</summary>
    IRawClicks? RawClicks(Log log);

    /// <summary>How the loop sleeps while it shows nothing, for the window just opened and its raw clicks (<paramref name="raw"/>, if any).</summary>
    IInputWait InputWait(IRawClicks? raw);
}
