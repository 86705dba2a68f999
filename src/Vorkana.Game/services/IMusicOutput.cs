namespace Vorkana.Game.Services;

/// <summary>
/// Where the music goes. An <see cref="ISoundOutput"/> that can also stream music implements this
/// too; one that doesn't simply has no music.
/// </summary>
public interface IMusicOutput
{
    /// <summary>Plays the named track ("Music_1" to "Music_3") from its start at a volume; the track that was playing stops.</summary>
    void PlayMusic(string name, float volume);

    /// <summary>Sets a track's volume (0 to 1); the track keeps playing, heard or not.</summary>
    void SetMusicVolume(string name, float volume);
}
