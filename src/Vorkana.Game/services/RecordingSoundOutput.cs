namespace Vorkana.Game.Services;

/// <summary>The headless output: plays nothing and remembers what would have played.</summary>
public sealed class RecordingSoundOutput : ISoundOutput, IMusicOutput
{
    /// <summary>The names of the sound effects played, oldest first.</summary>
    public List<string> Played { get; } = [];

    /// <summary>Each effect played with its volume and pitch, oldest first.</summary>
    public List<(string Name, float Volume, float Pitch)> Playbacks { get; } = [];

    /// <summary>The music tracks started, oldest first.</summary>
    public List<string> MusicStarted { get; } = [];

    /// <summary>Each track's volume as last set or started.</summary>
    public Dictionary<string, float> MusicVolumes { get; } = [];

    public void Play(string name, float volume, float pitch)
    {
        Played.Add(name);
        Playbacks.Add((name, volume, pitch));
    }

    public void PlayMusic(string name, float volume)
    {
        MusicStarted.Add(name);
        MusicVolumes[name] = volume;
    }

    public void SetMusicVolume(string name, float volume) => MusicVolumes[name] = volume;
}
