namespace Vorkana.Game.Platform;

/// <summary>Headless screenshots: nothing is drawn, so requests wait until a test completes them.</summary>
public sealed class RecordingScreenshot : IScreenshot
{
    private readonly List<Action<string?>> pending = [];

    public int Pending => pending.Count;

    public void Capture(Action<string?> done) => pending.Add(done);

    /// <summary>Answers every waiting request as the host would after a draw.</summary>
    public void Complete(string? savedTo)
    {
        var due = pending.ToArray();
        pending.Clear();
        foreach (var done in due)
        {
            done(savedTo);
        }
    }
}
