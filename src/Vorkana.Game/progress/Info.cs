namespace Vorkana.Game.Progress;

/// <summary>The price table: every coin price and reward other than the coin packs.</summary>
public sealed class Info
{
    public List<Product> products = [];
}
