using System.Diagnostics;
using Raylib_cs;
using Vorkana.Game.Platform;
using Vorkana.Game.Services;

namespace Vorkana.Desktop;

/// <summary>
/// The desktop's sound: raylib's audio device. Each synthesised effect is loaded once as a Sound
/// (playing a playing sound restarts it, as the game wants); the music is one stereo AudioStream that the
/// window loop feeds with <see cref="Pump"/>, on the main thread, from our own renderer. Muted or
/// ended, the stream stops and nothing is rendered, but the track's place keeps moving with time.
/// The device is opened only once something is to be heard, and on a thread of its own: opening
/// it and synthesising the effects takes a fifth of a second, which the first frame doesn't wait
/// for, and a game with sound and music off never holds a device (nor its mixing thread) at all.
/// Nor does it open before the window has shown its first frame: both load dozens of libraries,
/// and the C loader takes them one at a time, so opening the two together delays the window.
/// Closing it at quit is waited for only <see cref="CloseTimeout"/>: with the sound server gone
/// (PulseAudio restarted), miniaudio's close waits for ever on a mixing thread that nothing wakes.
/// </summary>
public sealed unsafe class RaylibAudio : ISoundOutput, IMusicOutput, IDisposable
{
    /// <summary>Frames of each of the stream's two halves: 186 ms, far more than the loop ever sleeps.</summary>
    public const int StreamFrames = 8192;

    /// <summary>The music comes in stereo frames (left, right); the effects stay mono, heard in the middle.</summary>
    public const int MusicChannels = 2;

    /// <summary>An effect asked for while the device was opening still plays if it is no older than this.</summary>
    public const double LateSeconds = 0.3;

    /// <summary>How long quitting waits for the device to open (if it still is) and close; the game has saved by then.</summary>
    public static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(1.5);

    /// <summary>For tests: set to 1, the quit blocks for ever where the device closes, as a close that never returns would.</summary>
    public const string HangVariable = "VORKANA_TEST_SOUND_CLOSE_HANGS";

    private readonly Log log;
    private readonly MusicStream music = new();
    private readonly float[] buffer = new float[StreamFrames * MusicChannels];
    private readonly List<(string Name, float Volume, float Pitch, long At)> waiting = [];
    private Task<Device?>? opening;
    private Device? device;
    private bool failed;
    private bool streaming;
    private float volume = -1f;
    private long lastPump;
    private double unheardFrames;
    private bool disposed;
    private bool windowShown;

    private RaylibAudio(Log log) => this.log = log;

    /// <summary>The sound output; the device itself opens when something is first to be heard.</summary>
    public static RaylibAudio Open(Log log, IDesktopPlatform platform)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Here, on the main thread: it may change the C library's environment, which isn't safe
        // while another thread may read it.
        platform.PrepareSound();
        return new RaylibAudio(log);
    }

    public void Play(string name, float volume, float pitch)
    {
        if (disposed || failed)
        {
            return;
        }
        if (Ready() is not { } d)
        {
            if (waiting.Count < SoundBank.Names.Count)
            {
                waiting.Add((name, volume, pitch, Stopwatch.GetTimestamp()));
            }
            return;
        }
        d.Play(name, volume, pitch);
    }

    public void PlayMusic(string name, float volume)
    {
        music.Play(name, volume);
        // What is still queued belongs to the track before; the next pump starts afresh.
        Halt();
    }

    public void SetMusicVolume(string name, float volume) => music.SetVolume(name, volume);

    /// <summary>Keeps the tracks' renders in this folder and plays them from there once made (in the background, each the first time it is heard).</summary>
    public void CacheMusicIn(string directory) => music.Cache = new MusicCache(directory, log);

    /// <summary>The window has shown its first frame: the device may open from now on (what was asked for before plays if still fresh).</summary>
    public void WindowShown() => windowShown = true;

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
        var d = music.Audible || opening is not null ? Ready() : null;
        if (d is null || !music.Audible)
        {
            Halt();
            unheardFrames += seconds * Synth.SampleRate;
            var whole = (long)unheardFrames;
            unheardFrames -= whole;
            music.Skip(whole);
            return;
        }
        if (volume != music.Volume)
        {
            // The mixer applies it at once, whatever is already queued.
            volume = music.Volume;
            Raylib.SetAudioStreamVolume(d.Stream, volume);
        }
        unheardFrames = 0;
        // Only once music is heard: a game with the music off never renders it.
        music.Cache?.PrepareInBackground(music.Current!.Number);
        if (!streaming)
        {
            // A stopped stream has both halves free: fill both, then play.
            Feed(d);
            Feed(d);
            Raylib.PlayAudioStream(d.Stream);
            streaming = true;
            return;
        }
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(d.Stream); i++)
        {
            Feed(d);
        }
    }

    /// <summary>
    /// Unloads every sound and the stream and closes the device (first waiting for one still
    /// opening), on a thread of its own; gives up on it after <see cref="CloseTimeout"/>, and the
    /// process ends without it.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        music.Cache?.Dispose();
        music.Dispose();
        if (Environment.GetEnvironmentVariable(HangVariable) == "1")
        {
            log.Info($"{HangVariable}: the quit hangs here");
            Thread.Sleep(Timeout.Infinite);
        }
        var (open, pending) = (device, opening);
        device = null;
        if (open is null && pending is null)
        {
            return;
        }
        // A background thread: one stuck in the close never keeps the process alive.
        var closing = new Thread(() => Close(open, pending)) { IsBackground = true, Name = "Sound close" };
        closing.Start();
        if (!closing.Join(CloseTimeout))
        {
            log.Warning($"the sound device did not close within {CloseTimeout.TotalMilliseconds:0} ms (is the sound server gone?); quitting without it");
        }
    }

    private void Close(Device? open, Task<Device?>? pending)
    {
        try
        {
            if (open is null && pending is not null)
            {
                // raylib's audio is touched only once the opening thread is done with it.
                ((IAsyncResult)pending).AsyncWaitHandle.WaitOne();
                open = pending.IsCompletedSuccessfully ? pending.Result : null;
            }
            open?.Dispose();
        }
        catch (Exception e)
        {
            log.Fault("closing the sound device", e);
        }
    }

    /// <summary>The open device; otherwise starts opening it (once) and says null until it is ready.</summary>
    private Device? Ready()
    {
        if (device is not null || failed || !windowShown)
        {
            return device;
        }
        opening ??= Task.Run(Device.Open);
        if (!opening.IsCompleted)
        {
            return null;
        }
        device = opening.IsCompletedSuccessfully ? opening.Result : null;
        if (device is null)
        {
            if (opening.Exception is { } e)
            {
                log.Fault("opening the sound device", e.InnerException ?? e);
            }
            log.Warning("no audio device could be opened; the game plays silently");
            // Never tried again: the game stays silent, as it would without a device from the start.
            failed = true;
            waiting.Clear();
            return null;
        }
        var late = Stopwatch.GetTimestamp();
        foreach (var (name, v, pitch, at) in waiting)
        {
            if (Stopwatch.GetElapsedTime(at, late).TotalSeconds <= LateSeconds)
            {
                device.Play(name, v, pitch);
            }
        }
        waiting.Clear();
        return device;
    }

    private void Feed(Device d)
    {
        music.Read(buffer);
        fixed (float* data = buffer)
        {
            Raylib.UpdateAudioStream(d.Stream, data, StreamFrames);
        }
    }

    private void Halt()
    {
        if (streaming && device is { } d)
        {
            Raylib.StopAudioStream(d.Stream);
        }
        streaming = false;
    }

    /// <summary>The opened device with its effects and music stream.</summary>
    private sealed class Device : IDisposable
    {
        private readonly Dictionary<string, Sound> sounds = [];

        public AudioStream Stream { get; private set; }

        /// <summary>On the opening thread: nothing else calls raylib's audio until this returns.</summary>
        public static Device? Open()
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                return null;
            }
            var d = new Device();
            foreach (var (name, clip) in SoundBank.RenderAll())
            {
                fixed (float* data = clip)
                {
                    // raylib copies the samples into its own buffer.
                    var wave = new Wave { SampleCount = (uint)clip.Length, SampleRate = Synth.SampleRate, SampleSize = 32, Channels = 1, Data = data };
                    d.sounds[name] = Raylib.LoadSoundFromWave(wave);
                }
            }
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            d.Stream = Raylib.LoadAudioStream(Synth.SampleRate, 32, MusicChannels);
            return d;
        }

        public void Play(string name, float volume, float pitch)
        {
            if (!sounds.TryGetValue(name, out var sound))
            {
                return;
            }
            Raylib.SetSoundVolume(sound, volume);
            Raylib.SetSoundPitch(sound, pitch);
            Raylib.PlaySound(sound);
        }

        public void Dispose()
        {
            Raylib.StopAudioStream(Stream);
            Raylib.UnloadAudioStream(Stream);
            foreach (var sound in sounds.Values)
            {
                Raylib.StopSound(sound);
                Raylib.UnloadSound(sound);
            }
            sounds.Clear();
            Raylib.CloseAudioDevice();
        }
    }
}
