using Vorkana.Game.Services;

namespace Vorkana.Desktop;

/// <summary>
/// The desktop's sound output when no audio device could be opened: plays nothing and, unlike the
/// headless recorder, keeps nothing, so a long session doesn't grow a list of every sound.
/// </summary>
public sealed class SilentSoundOutput : ISoundOutput
{
    public void Play(string name, float volume, float pitch)
    {
    }
}
