namespace Vorkana.Tests.Window;

/// <summary>Polling for what a real window shows, with a deadline instead of a fixed sleep.</summary>
internal static class Waits
{
    public static void Until(Func<bool> condition, TimeSpan patience, string failure)
    {
        var until = DateTime.UtcNow + patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, failure);
            Thread.Sleep(250);
        }
    }
}
