using System.ComponentModel;
using System.Diagnostics;

namespace Vorkana.Testing;

/// <summary>
/// A private X server for the window tests and the benches. Xvfb picks a free display number itself
/// (-displayfd) so two runs on one machine never fight over one.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    public const int Width = 1280;
    public const int Height = 1024;

    private readonly Process process;

    public XvfbServer()
        : this(Width, Height)
    {
    }

    /// <summary>A server whose one screen has the given size (a 16:9 one, or a real screen's for a full-screen picture).</summary>
    public static XvfbServer Sized(int width, int height) => new(width, height);

    // xunit builds a collection fixture through its only public constructor.
    private XvfbServer(int width, int height)
    {
        var psi = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"])
        {
            psi.ArgumentList.Add(a);
        }
        try
        {
            process = Process.Start(psi)!;
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException(
                "Xvfb is needed for the window tests and benches: apt-get install xvfb xauth xdotool libgl1-mesa-dri x11-utils imagemagick (.ci/run does it)", e);
        }
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        string? line = null;
        try
        {
            line = process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15)).GetAwaiter().GetResult();
        }
        catch (TimeoutException)
        {
        }
        if (!int.TryParse(line, out var n))
        {
            Dispose();
            throw new InvalidOperationException($"Xvfb did not report a display within 15 s (it said '{line}')");
        }
        Display = $":{n}";
    }

    /// <summary>The DISPLAY value of this server, like ":3".</summary>
    public string Display { get; }

    public void Dispose()
    {
        Tool.Stop(process);
    }
}
