namespace Vorkana.Game.Services;

/// <summary>
/// One sound source of the audio manager: it plays one clip, by its name, through the output.
/// Playing it while it plays starts it again from the beginning (the output sees to that).
/// </summary>
public sealed class SoundSource
{
    private readonly Action<SoundSource> play;
    private readonly Action<SoundSource>? volumeChanged;
    private float volume = 1f;

    internal SoundSource(string name, Action<SoundSource> play, Action<SoundSource>? volumeChanged = null)
    {
        Name = name;
        this.play = play;
        this.volumeChanged = volumeChanged;
    }

    /// <summary>The sound's name: the one other Parts ask for.</summary>
    public string Name { get; }

    /// <summary>0 to 1; a change reaches a playing track at once.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            volumeChanged?.Invoke(this);
        }
    }

    /// <summary>The playback speed factor; 1 plays the clip as made.</summary>
    public float Pitch { get; set; } = 1f;

    public void Play() => play(this);
}
