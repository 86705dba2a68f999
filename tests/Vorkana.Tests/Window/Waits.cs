namespace Vorkana.Tests.Window;

/// <summary>Polling for what a real window shows, with a deadline instead of a fixed sleep.</summary>
internal static class Waits
{
    public static void Until(Func<bool> condition, TimeSpan patience, string failure) => Until(condition, patience, () => failure);

    /// <param name="failure">What went wrong, told from the last look: asked only when the deadline passed.</param>
    public static void Until(Func<bool> condition, TimeSpan patience, Func<string> failure)
    {
        var until = DateTime.UtcNow + patience;
        while (!condition())
        {
            if (DateTime.UtcNow >= until)
            {
                Assert.Fail(failure());
            }
            Thread.Sleep(100);
        }
    }
}
