namespace Vorkana.Game.Services;

/// <summary>Named custom events with a small table of parameters.</summary>
public interface IAnalytics
{
    /// <summary>Parameter values are texts or numbers.</summary>
    void Send(string name, IReadOnlyDictionary<string, object> parameters);
}
