namespace Vorkana.Game.Progress;

/// <summary>One entry of the price table.</summary>
public sealed class Product
{
    public string key = "";
    public string currency = "";
    public int price;
}
