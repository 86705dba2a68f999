using System.Diagnostics;
using Raylib_cs;
using Vorkana.Game.Platform;
using Vorkana.Game.Services;

namespace Vorkana.Desktop;

/// <summary>
/// The desktop's sound: raylib's audio device. Each synthesised effect is loaded once as a Sound
/// (playing a playing sound restarts it, as the game wants); the music is one AudioStream that the
/// window loop feeds with <see cref="Pump"/>, on the main thread, from our own renderer. Muted or
/// ended, the stream stops and nothing is rendered, but the track's place keeps moving with time.
/// </summary>
public sealed unsafe class RaylibAudio : ISoundOutput, IMusicOutput, IDisposable
{
    /// <summary>Frames of each of the stream's two halves: 186 ms, far more than the loop ever sleeps.</summary>
    public const int StreamFrames = 8192;

    private readonly Dictionary<string, Sound> sounds = [];
    private readonly MusicStream music = new();
    private readonly float[] buffer = new float[StreamFrames];
    private readonly AudioStream stream;
    private bool streaming;
    private float volume = -1f;
    private long lastPump;
    private double unheardFrames;
    private bool disposed;

    private RaylibAudio()
    {
        foreach (var (name, clip) in SoundBank.RenderAll())
        {
            fixed (float* data = clip)
            {
                // raylib copies the samples into its own buffer.
                var wave = new Wave { SampleCount = (uint)clip.Length, SampleRate = Synth.SampleRate, SampleSize = 32, Channels = 1, Data = data };
                sounds[name] = Raylib.LoadSoundFromWave(wave);
            }
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        stream = Raylib.LoadAudioStream(Synth.SampleRate, 32, 1);
    }

    /// <summary>Opens the default audio device; null (and a note in the log) when there is none, and the game is silent.</summary>
    public static RaylibAudio? Open(Log log)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        LinuxAudioSetup.Apply();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("no audio device could be opened; the game plays silently");
            return null;
        }
        return new RaylibAudio();
    }

    public void Play(string name, float volume, float pitch)
    {
        if (disposed || !sounds.TryGetValue(name, out var sound))
        {
            return;
        }
        Raylib.SetSoundVolume(sound, volume);
        Raylib.SetSoundPitch(sound, pitch);
        Raylib.PlaySound(sound);
    }

    public void PlayMusic(string name, float volume)
    {
        music.Play(name, volume);
        // What is still queued belongs to the track before; the next pump starts afresh.
        Halt();
    }

    public void SetMusicVolume(string name, float volume) => music.SetVolume(name, volume);

    /// <summary>
    /// Once a loop turn: keeps the stream fed (at most two renders of one half each), applies the
    /// volume, and while nothing is heard keeps the track's place moving with the clock instead.
    /// </summary>
    public void Pump()
    {
        if (disposed)
        {
            return;
        }
        var now = Stopwatch.GetTimestamp();
        var seconds = lastPump == 0 ? 0 : Math.Min(Stopwatch.GetElapsedTime(lastPump, now).TotalSeconds, 1.0);
        lastPump = now;
        if (volume != music.Volume)
        {
            // 0 while muted; the mixer applies it at once, whatever is already queued.
            volume = music.Volume;
            Raylib.SetAudioStreamVolume(stream, volume);
        }
        if (!music.Audible)
        {
            Halt();
            unheardFrames += seconds * Synth.SampleRate;
            var whole = (long)unheardFrames;
            unheardFrames -= whole;
            music.Skip(whole);
            return;
        }
        unheardFrames = 0;
        if (!streaming)
        {
            // A stopped stream has both halves free: fill both, then play.
            Feed();
            Feed();
            Raylib.PlayAudioStream(stream);
            streaming = true;
            return;
        }
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            Feed();
        }
    }

    /// <summary>Unloads every sound and the stream, then closes the device.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        foreach (var sound in sounds.Values)
        {
            Raylib.StopSound(sound);
            Raylib.UnloadSound(sound);
        }
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private void Feed()
    {
        music.Read(buffer);
        fixed (float* data = buffer)
        {
            Raylib.UpdateAudioStream(stream, data, StreamFrames);
        }
    }

    private void Halt()
    {
        if (streaming)
        {
            Raylib.StopAudioStream(stream);
            streaming = false;
        }
    }
}
