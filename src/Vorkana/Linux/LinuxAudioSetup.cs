using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Vorkana.Desktop.Linux;

/// <summary>
/// Two things done on Linux before raylib opens its sound device. PulseAudio (and PipeWire's
/// stand-in for it) is asked for a larger buffer than miniaudio's 10 ms: waking the sound thread
/// 100 times a second costs more CPU than the whole idle window, and a puzzle game's effects
/// don't need that speed. And ALSA's own complaints while miniaudio probes for a card are
/// silenced, so a machine without sound says so once, in our log, instead of in dozens of lines.
/// </summary>
[SupportedOSPlatform("linux")]
public static unsafe class LinuxAudioSetup
{
    /// <summary>The buffer asked of PulseAudio, in ms, unless the user's PULSE_LATENCY_MSEC says otherwise.</summary>
    public const int LatencyMs = 80;

    private static IntPtr asound;

    public static void Apply()
    {
        // .NET keeps its own copy of the environment: libpulse reads the C library's.
        var own = Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC");
        if (string.IsNullOrEmpty(own) && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "setenv", out var setenv))
        {
            var latency = System.Text.Encoding.ASCII.GetBytes(LatencyMs.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\0");
            fixed (byte* name = "PULSE_LATENCY_MSEC\0"u8, value = latency)
            {
                ((delegate* unmanaged<byte*, byte*, int, int>)setenv)(name, value, 1);
            }
        }
        // Kept loaded, so the handler set here is the one miniaudio's ALSA finds.
        if (asound == IntPtr.Zero && NativeLibrary.TryLoad("libasound.so.2", out asound)
            && NativeLibrary.TryGetExport(asound, "snd_lib_error_set_handler", out var setHandler))
        {
            ((delegate* unmanaged<delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler)(&IgnoreAlsaError);
        }
    }

    /// <summary>ALSA's error handler is variadic; the arguments after the format are simply not read.</summary>
    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
