namespace Vorkana.Desktop;

/// <summary>The left button's presses and releases as the window system reports them, read once a turn (see <see cref="ClickLatch"/>).</summary>
public interface IRawClicks : IDisposable
{
    /// <summary>The left button's presses and releases that arrived since the last read.</summary>
    (int Presses, int Releases) Read();
}
