namespace Vorkana.Testing;

/// <summary>Polling for something outside the process (a socket, a window), with a deadline instead of a fixed sleep.</summary>
public static class Deadline
{
    /// <summary>True as soon as <paramref name="condition"/> holds; false once <paramref name="patience"/> has passed without it.</summary>
    public static bool Until(Func<bool> condition, TimeSpan patience, TimeSpan? every = null)
    {
        var until = DateTime.UtcNow + patience;
        while (!condition())
        {
            if (DateTime.UtcNow >= until)
            {
                return false;
            }
            Thread.Sleep(every ?? TimeSpan.FromMilliseconds(100));
        }
        return true;
    }
}
