namespace Vorkana.Game.Services;

/// <summary>Holds the analytics' place among the managers; events themselves go through <see cref="NetworkManager.AnalitysEvent(string, string)"/>.</summary>
public sealed class AnalyticsManager : Behaviour
{
    [ThreadStatic]
    private static AnalyticsManager? instance;

    public static AnalyticsManager? THIS => instance;

    protected internal override void Awake() => instance = this;
}
