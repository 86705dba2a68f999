namespace Vorkana.Desktop;

/// <summary>Moves the window's GL context from the thread that opened the window to the game's.</summary>
public interface IContextHandoff
{
    /// <summary>On the opening thread: lets go of its current context; false when there was none or it held on.</summary>
    bool LetGo();

    /// <summary>On the game's thread, after <see cref="LetGo"/>: makes that context current here; false when it can't.</summary>
    bool TakeOver();
}
