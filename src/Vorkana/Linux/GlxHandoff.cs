/*
 * Moves a current GL context between threads in two steps: LetGo records and releases it on the
 * thread that holds it, then TakeOver binds the recorded one on the thread that calls it, so LetGo
 * must have returned true first.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Vorkana.Desktop.Linux;

/// <summary>The GLX calls that move a context from one thread to another (GLX lets a context move between threads).</summary>
[SupportedOSPlatform("linux")]
public sealed unsafe class GlxHandoff : IContextHandoff
{
    private delegate* unmanaged<IntPtr> currentDisplay;
    private delegate* unmanaged<IntPtr> currentDrawable;
    private delegate* unmanaged<IntPtr> currentContext;
    private delegate* unmanaged<IntPtr, IntPtr, IntPtr, int> makeCurrent;
    private (IntPtr Display, IntPtr Drawable, IntPtr Context) handed;

    private GlxHandoff()
    {
    }

    /// <summary>Null without the GL library or any of the four calls.</summary>
    public static GlxHandoff? Find()
    {
        // The library stays loaded, since the pointers found here are called later.
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var display)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var drawable)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentContext", out var context)
            || !NativeLibrary.TryGetExport(gl, "glXMakeCurrent", out var make))
        {
            return null;
        }
        return new GlxHandoff
        {
            currentDisplay = (delegate* unmanaged<IntPtr>)display,
            currentDrawable = (delegate* unmanaged<IntPtr>)drawable,
            currentContext = (delegate* unmanaged<IntPtr>)context,
            makeCurrent = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int>)make,
        };
    }

    public bool LetGo()
    {
        // Read before the release: GLX answers for the calling thread's current context, and after
        // it there is none to ask about.
        handed = (currentDisplay(), currentDrawable(), currentContext());
        // A null drawable and context release the current one; with no context, && skips the call
        // and the result is false.
        return handed.Context != IntPtr.Zero && makeCurrent(handed.Display, IntPtr.Zero, IntPtr.Zero) != 0;
    }

    /// <summary>
    /// GLX binds to the calling thread, so this must run on the one that will draw.
    /// </summary>
    public bool TakeOver() => makeCurrent(handed.Display, handed.Drawable, handed.Context) != 0;
}
