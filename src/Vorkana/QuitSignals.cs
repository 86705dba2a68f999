using System.Runtime.InteropServices;

namespace Vorkana.Desktop;

/// <summary>
/// SIGTERM and SIGINT (Ctrl+C) ask the loop to quit instead of killing the process, so the
/// game's quit moment runs and the window closes cleanly. Asked again, or once the game is
/// already quitting, they end the process at once, whatever the quit is stuck on: by the
/// signal itself where the C library is at hand (a shell reports 143 or 130), else with the
/// runtime's own handling of it.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private volatile bool requested;
    private volatile bool quitting;

    public QuitSignals()
    {
        foreach (var signal in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGTERM, PosixSignal.SIGINT])
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every signal exists everywhere; the window's close button still works.
            }
        }
    }

    public bool Requested => requested;

    /// <summary>The loop has ended and the quit runs: the next signal is not waited on.</summary>
    public void Quitting() => quitting = true;

    private void OnSignal(PosixSignalContext context)
    {
        if (requested || quitting)
        {
            EndNow(context);
            return;
        }
        context.Cancel = true;
        requested = true;
    }

    /// <summary>Ends the process by the signal's own default action; without one at hand, lets the runtime handle it.</summary>
    private static unsafe void EndNow(PosixSignalContext context)
    {
        var number = context.Signal == PosixSignal.SIGINT ? 2 : 15;
        var libc = OperatingSystem.IsLinux() ? "libc.so.6" : OperatingSystem.IsMacOS() ? "/usr/lib/libSystem.dylib" : null;
        if (libc is not null && NativeLibrary.TryLoad(libc, out var handle)
            && NativeLibrary.TryGetExport(handle, "signal", out var signal)
            && NativeLibrary.TryGetExport(handle, "raise", out var raise)
            && NativeLibrary.TryGetExport(handle, "_exit", out var exit))
        {
            // SIG_DFL is 0: the default action, which for both is to end the process.
            ((delegate* unmanaged<int, IntPtr, IntPtr>)signal)(number, IntPtr.Zero);
            ((delegate* unmanaged<int, int>)raise)(number);
            // Only if this thread had the signal blocked: the status a shell gives a death by it.
            ((delegate* unmanaged<int, void>)exit)(128 + number);
        }
        context.Cancel = false;
    }

    public void Dispose()
    {
        foreach (var r in registrations)
        {
            r.Dispose();
        }
        registrations.Clear();
    }
}
