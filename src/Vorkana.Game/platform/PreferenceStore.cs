using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vorkana.Game.Platform;

/// <summary>
/// The player's small settings: integers and texts by key, with defaults, kept in one JSON file in
/// the data folder and written whole after every change. A damaged file reads as empty.
/// </summary>
public sealed partial class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    private readonly string? path;

    /// <summary>A store kept only in memory (tests, or a data folder that cannot be written).</summary>
    public PreferenceStore()
    {
    }

    public PreferenceStore(string dataDirectory, Log log)
    {
        path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            var file = JsonSerializer.Deserialize(File.ReadAllBytes(path), PreferencesJson.Default.Stored) ?? throw new JsonException("empty");
            foreach (var (k, v) in file.ints ?? [])
            {
                ints[k] = v;
            }
            foreach (var (k, v) in file.texts ?? [])
            {
                texts[k] = v ?? "";
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            ints.Clear();
            texts.Clear();
            AtomicFile.MoveAside(path, e.Message, log);
        }
    }

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => texts.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => ints.ContainsKey(key) || texts.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (ints.TryGetValue(key, out var old) && old == value)
        {
            return;
        }
        ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        if (texts.TryGetValue(key, out var old) && old == value)
        {
            return;
        }
        texts[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | texts.Remove(key))
        {
            Save();
        }
    }

    private void Save()
    {
        if (path is null)
        {
            return;
        }
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new Stored { ints = new(ints), texts = new(texts) }, PreferencesJson.Default.Stored);
        AtomicFile.WriteAllBytes(path, bytes);
    }

    [JsonSourceGenerationOptions(WriteIndented = true, IncludeFields = true)]
    [JsonSerializable(typeof(Stored))]
    private sealed partial class PreferencesJson : JsonSerializerContext;

    private sealed class Stored
    {
        public Dictionary<string, int>? ints { get; set; }
        public Dictionary<string, string>? texts { get; set; }
    }
}
