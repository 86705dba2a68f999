namespace Vorkana.Game.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>The game's log. The host decides where lines go; tests can read them back.</summary>
public sealed class Log
{
    private readonly Action<LogLevel, string> sink;

    public Log(Action<LogLevel, string>? sink = null)
    {
        this.sink = sink ?? ((level, line) => Console.Error.WriteLine($"[{level}] {line}"));
    }

    public int Errors { get; private set; }

    public void Info(string line) => sink(LogLevel.Info, line);

    public void Warning(string line) => sink(LogLevel.Warning, line);

    public void Error(string line)
    {
        Errors++;
        sink(LogLevel.Error, line);
    }

    /// <summary>A callback that threw: logged, and only that callback stops.</summary>
    public void Fault(string where, Exception e) => Error($"{where} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
}
