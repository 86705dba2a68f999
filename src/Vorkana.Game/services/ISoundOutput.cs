namespace Vorkana.Game.Services;

/// <summary>Where sounds go: the desktop's audio device, or nowhere (headless and tests).</summary>
public interface ISoundOutput
{
    /// <summary>Plays a sound effect from its start (restarting it if it is playing) at a volume (0 to 1) and a pitch factor.</summary>
    void Play(string name, float volume, float pitch);
}
