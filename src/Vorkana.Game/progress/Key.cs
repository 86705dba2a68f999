namespace Vorkana.Game.Progress;

/// <summary>One text of a language table.</summary>
public sealed class Key
{
    public string key = "";
    public string value = "";

    public Key()
    {
    }

    public Key(string k, string val)
    {
        key = k;
        value = val;
    }
}
