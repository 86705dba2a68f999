namespace Vorkana.Game.Progress;

/// <summary>One catalogue entry: the chemical symbol (also the element's key) and its palette index.</summary>
public sealed class Element
{
    public string name = "";
    public int color;
}
