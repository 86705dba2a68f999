namespace Vorkana.Game.Platform;

/// <summary>Hands an address to the system's default handler (browser, mail program).</summary>
public interface IUrlOpener
{
    /// <summary>Opens an address the game has already checked; false when no handler could be started.</summary>
    bool Open(string url);
}
