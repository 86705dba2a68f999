using System.Runtime.InteropServices;

namespace Vorkana.Desktop;

/// <summary>
/// Lets a one-channel texture draw as white with that channel as its alpha, so the font atlas
/// needs one byte a pixel, not raylib's two (grey and alpha, the grey always white). raylib has
/// no call for it; the two GL 1.0 entry points are taken from the system's GL library.
/// </summary>
public static unsafe class GlSwizzle
{
    private const int Texture2D = 0x0DE1;
    private const int SwizzleRgba = 0x8E46;
    private const int One = 1;
    private const int Red = 0x1903;

    private static readonly (IntPtr Bind, IntPtr Parameters) Entry = Find();

    /// <summary>The GL library and both entry points were found.</summary>
    public static bool Available => Entry.Bind != IntPtr.Zero && Entry.Parameters != IntPtr.Zero;

    /// <summary>Samples of <paramref name="texture"/> read (1, 1, 1, red); its GL context must be current.</summary>
    public static void AlphaFromRed(uint texture)
    {
        var bind = (delegate* unmanaged<int, uint, void>)Entry.Bind;
        var set = (delegate* unmanaged<int, int, int*, void>)Entry.Parameters;
        var mask = stackalloc int[] { One, One, One, Red };
        bind(Texture2D, texture);
        set(Texture2D, SwizzleRgba, mask);
        bind(Texture2D, 0);
    }

    private static (IntPtr, IntPtr) Find()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var gl)
            || !NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind)
            || !NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var parameters))
        {
            return (IntPtr.Zero, IntPtr.Zero);
        }
        return (bind, parameters);
    }
}
