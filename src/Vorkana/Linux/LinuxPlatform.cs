using System.Runtime.Versioning;
using Vorkana.Game.Platform;

namespace Vorkana.Desktop.Linux;

/// <summary>
/// Linux's desktop, where raylib's window library talks to an X server (XWayland included): the
/// display is checked and watched by the game itself, quick clicks are read from the server's raw
/// events, and with Mesa a frame is shown in parts. The X parts serve FreeBSD's desktop as well;
/// the GLX, sound and heap parts are Linux's alone.
/// </summary>
[SupportedOSPlatform("linux")]
[SupportedOSPlatform("freebsd")]
public sealed class LinuxPlatform : IDesktopPlatform
{
    public void PrepareProcess()
    {
        if (OperatingSystem.IsLinux())
        {
            NativeHeap.Tune();
        }
    }

    public string? WhyNoWindow(Func<string, string?> env) => XDisplay.Missing(env);

    public void WatchDisplay() => DisplayLoss.Watch();

    public void SaveOnDisplayLoss(Action? save) => DisplayLoss.SaveWith(save);

    public void PrepareSound()
    {
        if (OperatingSystem.IsLinux())
        {
            LinuxAudioSetup.Apply();
        }
    }

    public ScreenArea? ScreenBeforeWindow() => XDisplay.Screen();

    public IContextHandoff? ContextHandoff() => OperatingSystem.IsLinux() ? GlxHandoff.Find() : null;

    public IPresenter Presenter(Log log) => OperatingSystem.IsLinux() ? GlxPresenter.ForWindow(log) : new WholePresenter();

    /// <summary>On the connection the display check left open, else one of its own.</summary>
    public IRawClicks? RawClicks(Log log) => RawButtons.Open(log, XDisplay.Take());

    public IInputWait InputWait(IRawClicks? raw) =>
        OperatingSystem.IsLinux() ? XInputWait.ForWindow((raw as RawButtons)?.Connection ?? 0) : new SleepWait();
}
