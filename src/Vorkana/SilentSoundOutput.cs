using Vorkana.Game.Services;

namespace Vorkana.Desktop;

/// <summary>
/// The desktop's sound output until real audio lands: plays nothing and, unlike the headless
/// recorder, keeps nothing, so a long session doesn't grow a list of every sound.
/// </summary>
public sealed class SilentSoundOutput : ISoundOutput
{
    public void Play(string name, float volume, float pitch)
    {
    }
}
