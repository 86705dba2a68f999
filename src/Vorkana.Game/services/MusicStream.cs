namespace Vorkana.Game.Services;

/// <summary>
/// The music as one stream of stereo frames (left, right) for a platform output: the track last
/// started, rendered as it is read, with each track's volume kept for the output to apply. Pure C#, no device.
/// </summary>
public sealed class MusicStream
{
    private readonly MusicTrack?[] tracks = new MusicTrack?[AudioManager.MusicSeconds.Count];
    private readonly float[] volumes = [.. AudioManager.MusicSeconds.Select(_ => 1f)];
    private int current = -1;

    /// <summary>The track playing (started and not yet replaced), or null before the first.</summary>
    public MusicTrack? Current => current < 0 ? null : tracks[current];

    /// <summary>The volume of the track playing (0 before the first).</summary>
    public float Volume => current < 0 ? 0f : volumes[current];

    /// <summary>True while something would be heard: a track with frames left and a volume above 0.</summary>
    public bool Audible => Current is { } t && t.Position < t.Length && Volume > 0f;

    /// <summary>Starts a track from its beginning; a name that is not a track changes nothing.</summary>
    public void Play(string name, float volume)
    {
        if (Index(name) is not { } i)
        {
            return;
        }
        tracks[i] ??= new MusicTrack(i + 1);
        tracks[i]!.Seek(0);
        volumes[i] = Math.Clamp(volume, 0f, 1f);
        current = i;
    }

    public void SetVolume(string name, float volume)
    {
        if (Index(name) is { } i)
        {
            volumes[i] = Math.Clamp(volume, 0f, 1f);
        }
    }

    /// <summary>The next frames of the playing track, left and right in turn (silence when none is playing or it has ended).</summary>
    public void Read(Span<float> destination)
    {
        if (Current is { } t)
        {
            t.Render(destination);
        }
        else
        {
            destination.Clear();
        }
    }

    /// <summary>Moves the playing track on by this many frames without rendering them (while nobody hears it).</summary>
    public void Skip(long frames)
    {
        if (Current is { } t && frames > 0)
        {
            t.Seek(t.Position + frames);
        }
    }

    private static int? Index(string name)
    {
        for (var i = 1; i <= AudioManager.MusicSeconds.Count; i++)
        {
            if (name == AudioManager.MusicName(i))
            {
                return i - 1;
            }
        }
        return null;
    }
}
