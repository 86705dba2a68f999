using Vorkana.Game.Platform;

namespace Vorkana.Desktop;

/// <summary>A system with nothing to add to raylib: the window opens in turn and is drawn whole, clicks are raylib's own.</summary>
public sealed class PlainPlatform : IDesktopPlatform
{
    public void PrepareProcess()
    {
    }

    /// <summary>Raylib's window library knows best whether it can open a window here.</summary>
    public string? WhyNoWindow(Func<string, string?> env) => null;

    public void WatchDisplay()
    {
    }

    public void SaveOnDisplayLoss(Action? save)
    {
    }

    public void PrepareSound()
    {
    }

    public ScreenArea? ScreenBeforeWindow() => null;

    public IContextHandoff? ContextHandoff() => null;

    public IPresenter Presenter(Log log) => new WholePresenter();

    public IRawClicks? RawClicks(Log log) => null;

    public IInputWait InputWait(IRawClicks? raw) => new SleepWait();
}
