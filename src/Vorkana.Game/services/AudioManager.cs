namespace Vorkana.Game.Services;

/// <summary>
/// Plays the sound effects by name and runs the music: tracks 1, 2, 3, 1, ... back to back from
/// before the first frame, muted (never stopped) while the music setting is off.
/// </summary>
public sealed class AudioManager : Behaviour
{
    /// <summary>"Link" plays at a random pitch between these, both included.</summary>
    public const float LinkPitchMin = 0.65f;

    public const float LinkPitchMax = 0.9f;

    [ThreadStatic]
    private static AudioManager? instance;

    public static AudioManager THIS => instance!;

    /// <summary>One source per sound effect, named as the sound.</summary>
    public List<SoundSource> sounds = [];

    /// <summary>The music tracks, named "Music_1" to "Music_3".</summary>
    public List<SoundSource> music = [];

    /// <summary>The track now playing, 1 to 3.</summary>
    public int currMusic = 1;

    private ISoundOutput output = new RecordingSoundOutput();

    /// <summary>Each track's length in seconds, track 1 first.</summary>
    public static IReadOnlyList<int> MusicSeconds => MusicStyles.Seconds;

    public static string MusicName(int index) => "Music_" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected internal override void Awake()
    {
        instance = this;
        output = Scene.Services.Find<ISoundOutput>() ?? output;
        var tracks = output as IMusicOutput;
        sounds = [.. SoundBank.Names.Select(n => new SoundSource(n, s => output.Play(s.Name, s.Volume, s.Pitch)))];
        music = [.. Enumerable.Range(1, MusicSeconds.Count).Select(i => new SoundSource(MusicName(i),
            s => tracks?.PlayMusic(s.Name, s.Volume), s => tracks?.SetMusicVolume(s.Name, s.Volume)))];
    }

    /// <summary>Once before the first frame: the music sequence starts, then the music setting applies.</summary>
    protected internal override void Start()
    {
        StartSequence(ListMusic());
        Manage();
    }

    /// <summary>Plays a sound by name at a speed of its own (a merge along a chain), then its source is back at 1.</summary>
    public void PlaySound(string name, float pitch)
    {
        if (pitch == 1f || Find(name) is not { } source)
        {
            PlaySound(name);
            return;
        }
        source.Pitch = pitch;
        PlaySound(name);
        source.Pitch = 1f;
    }

    private SoundSource? Find(string name)
    {
        foreach (var s in sounds)
        {
            if (s.Name == name)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>Plays a sound by name when sound effects are on; "Link" gets a random pitch.</summary>
    public void PlaySound(string name)
    {
        if (!DataManager.THIS.GetSoundState())
        {
            return;
        }
        // A plain search: a lambda here would capture the name at every sound of every turn.
        SoundSource? source = null;
        foreach (var s in sounds)
        {
            if (s.Name == name)
            {
                source = s;
                break;
            }
        }
        if (source is null)
        {
            return;
        }
        if (name == "Link")
        {
            // Both ends included: 0.65 and 0.9 can each come up.
            const int steps = 1 << 24;
            source.Pitch = LinkPitchMin + (LinkPitchMax - LinkPitchMin) * (Scene.Random.Range(0, steps + 1) / (float)steps);
        }
        source.Play();
    }

    /// <summary>Sets every track's volume to the music setting: 1 when on, 0 when off. The effects keep theirs.</summary>
    public void Manage()
    {
        var on = DataManager.THIS.GetMusicState();
        foreach (var m in music)
        {
            m.Volume = on ? 1f : 0f;
        }
    }

    /// <summary>Plays the track named "Music_" and the index; the music setting only sets its volume.</summary>
    internal void PlayMusic(int index) => music.Find(m => m.Name == MusicName(index))?.Play();

    /// <summary>The endless sequence: play the current track, wait its length, go on to the next (3 goes back to 1).</summary>
    internal IEnumerator<Wait> ListMusic()
    {
        while (true)
        {
            PlayMusic(currMusic);
            yield return Wait.Seconds(currMusic is >= 1 and <= 3 ? MusicSeconds[currMusic - 1] : 0);
            currMusic = currMusic == 3 ? 1 : currMusic + 1;
        }
    }
}
