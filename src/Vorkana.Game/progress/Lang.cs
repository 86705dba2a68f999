namespace Vorkana.Game.Progress;

/// <summary>One language table; its first 118 entries are the element names in element order.</summary>
public sealed class Lang
{
    public string code = "";
    public List<Key> keys = [];
    private Dictionary<string, string>? index;

    /// <summary>The text of <paramref name="key"/>, or null when the table lacks it.</summary>
    public string? Find(string key)
    {
        if (index is null)
        {
            index = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var k in keys)
            {
                index.TryAdd(k.key, k.value);
            }
        }
        return index.GetValueOrDefault(key);
    }
}
