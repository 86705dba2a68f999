namespace Vorkana.Game.Services;

/// <summary>Where sounds go: the desktop's audio device, or nowhere (headless and tests).</summary>
public interface ISoundOutput
{
    void Play(string name, float volume, float pitch);
}
