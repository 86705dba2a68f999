namespace Vorkana.Game.Services;

/// <summary>Game services and analytics; may be absent early in start-up, so callers use THIS?.</summary>
public sealed class NetworkManager : Behaviour
{
    [ThreadStatic]
    private static NetworkManager? instance;

    public static NetworkManager? THIS => instance;

    protected internal override void Start() => instance = this;

    public void AnalitysEvent(string key, string value)
    {
        _ = key;
        _ = value;
    }
}
