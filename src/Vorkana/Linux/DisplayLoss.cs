using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Vorkana.Desktop.Linux;

/// <summary>
/// The X server going away (a session ending, a remote display dropping). Xlib then calls its
/// I/O error handler and exits the process when the handler returns, with nothing saved. The
/// handler is one for the whole process, so the one set here covers the window library's
/// connection as well as the game's own: it saves the game as a quit does, on the game's thread,
/// and exits with <see cref="Program.ExitDisplayLost"/> instead of returning.
/// </summary>
[SupportedOSPlatform("linux")]
[SupportedOSPlatform("freebsd")]
public static unsafe class DisplayLoss
{
    private static readonly ManualResetEventSlim Saved = new();
    private static Action? save;
    private static int owner;
    private static int saving;

    /// <summary>Sets the handler; false when there is no X library to set it in.</summary>
    public static bool Watch()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) || !NativeLibrary.TryGetExport(lib, "XSetIOErrorHandler", out var set))
        {
            return false;
        }
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, int>, nint>)set)(&OnLost);
        return true;
    }

    /// <summary>What saves the game should the display go, run on this (the game's) thread; null once there is nothing to save.</summary>
    public static void SaveWith(Action? quit)
    {
        owner = quit is null ? 0 : Environment.CurrentManagedThreadId;
        save = quit;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnLost(nint display)
    {
        var onGameThread = owner != 0 && Environment.CurrentManagedThreadId == owner;
        var said = "the game was saved";
        if (onGameThread)
        {
            // Whichever connection saw the loss first, the save runs here, once.
            if (Interlocked.Exchange(ref saving, 1) == 0)
            {
                try
                {
                    save?.Invoke();
                }
                catch (Exception e)
                {
                    said = $"saving failed ({e.GetType().Name}: {e.Message})";
                }
                Saved.Set();
            }
            else
            {
                // The save itself met the lost display again: it cannot finish, so leave now.
                said = "saving needed the display and could not finish";
            }
        }
        else if (save is null)
        {
            said = "nothing was left unsaved";
        }
        else
        {
            // Another thread's connection saw it first: the game's thread meets the loss at its
            // next call to the window and saves there; waiting keeps the process alive till then.
            Saved.Wait(TimeSpan.FromSeconds(10));
            said = Saved.IsSet ? said : "the game could not be saved in time";
        }
        try
        {
            Console.Error.WriteLine($"vorkana: error: the connection to the X display was lost; {said}.");
            Console.Error.Flush();
        }
        catch (IOException)
        {
        }
        Environment.Exit(Program.ExitDisplayLost);
        return 0;
    }
}
