namespace Vorkana.Game.Services;

/// <summary>
/// The music as one stream of stereo frames (left, right) for a platform output: the track last
/// started, with each track's volume kept for the output to apply. Pure C#, no device. A track
/// is read from its render in the <see cref="Cache"/> once that is ready, and composed as it
/// plays until then: the switch happens at the frame the composing reached, so nothing jumps.
/// </summary>
public sealed class MusicStream : IDisposable
{
    private readonly MusicTrack?[] tracks = new MusicTrack?[AudioManager.MusicSeconds.Count];
    private readonly float[] volumes = [.. AudioManager.MusicSeconds.Select(_ => 1f)];
    private readonly byte[] scratch = new byte[MusicCacheFile.ScratchBytes];
    private int current = -1;
    private FileStream? file;
    private long position;
    private long fadeEnd = -1;

    /// <summary>Where the tracks' renders are kept; null composes every frame as it plays.</summary>
    public MusicCache? Cache { get; set; }

    /// <summary>The track playing (started and not yet replaced), or null before the first.</summary>
    public MusicTrack? Current => current < 0 ? null : tracks[current];

    /// <summary>The volume of the track playing (0 before the first).</summary>
    public float Volume => current < 0 ? 0f : volumes[current];

    /// <summary>The playing track's next frame, read or composed.</summary>
    public long Position => file is not null ? position : Current?.Position ?? 0;

    /// <summary>True while the playing track is read from its render rather than composed.</summary>
    public bool FromCache => file is not null;

    /// <summary>True while something would be heard: a track with frames left and a volume above 0.</summary>
    public bool Audible => Current is { } t && Position < t.Length && Volume > 0f;

    /// <summary>Starts a track from its beginning; a name that is not a track changes nothing.</summary>
    public void Play(string name, float volume)
    {
        if (Index(name) is not { } i)
        {
            return;
        }
        Close();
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
        if (Current is not { } t)
        {
            destination.Clear();
            return;
        }
        if (file is null && Cache is { } cache && cache.IsReady(t.Number) && t.Position < t.Length)
        {
            file = cache.Open(t.Number, t.Length, t.Position);
            // From the frame the composing reached, and through the rest of a fade it had begun.
            position = t.Position;
            fadeEnd = t.SeekFadeEnd;
        }
        while (file is not null && destination.Length > 0)
        {
            var piece = destination[..Math.Min(destination.Length, MusicCacheFile.Chunk * MusicCacheFile.Channels)];
            if (!ReadFile(t, piece))
            {
                // The file failed under us: composed from here on, fading in as after any jump.
                Close();
                t.Seek(position);
                break;
            }
            destination = destination[piece.Length..];
        }
        if (destination.Length > 0)
        {
            t.Render(destination);
        }
    }

    /// <summary>Moves the playing track on by this many frames without rendering them (while nobody hears it).</summary>
    public void Skip(long frames)
    {
        if (Current is not { } t || frames <= 0)
        {
            return;
        }
        if (file is not null)
        {
            position += frames;
            fadeEnd = position + (long)(MusicTrack.SeekFadeSeconds * Synth.SampleRate);
        }
        else
        {
            t.Seek(t.Position + frames);
        }
    }

    public void Dispose() => Close();

    private bool ReadFile(MusicTrack t, Span<float> destination)
    {
        try
        {
            if (!MusicCacheFile.Read(file!, t.Length, position, destination, scratch))
            {
                Cache!.Failed(t.Number, "shorter than it was");
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Cache!.Failed(t.Number, e.Message);
            return false;
        }
        if (position < fadeEnd)
        {
            FadeIn(destination);
        }
        position += destination.Length / 2;
        return true;
    }

    /// <summary>The same fade a composed track makes after a jump, over the frames read before its end.</summary>
    private void FadeIn(Span<float> destination)
    {
        var length = MusicTrack.SeekFadeSeconds * Synth.SampleRate;
        for (var i = 0; i < destination.Length / 2 && position + i < fadeEnd; i++)
        {
            var x = Math.Clamp(1 - (fadeEnd - (position + i)) / length, 0f, 1f);
            var g = x * x * (3 - 2 * x);
            destination[2 * i] *= g;
            destination[2 * i + 1] *= g;
        }
    }

    private void Close()
    {
        file?.Dispose();
        file = null;
        fadeEnd = -1;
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
