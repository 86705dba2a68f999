using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vorkana.Game.Platform;

/// <summary>
/// The player's small settings: integers and texts by key, with defaults, kept in one JSON file in
/// the data folder and written whole after every change. A file that cannot be read (damaged, too
/// large, not a regular file) is moved aside and the store starts empty. A write
/// that fails (a full disk, a read-only folder) keeps the values in memory, is logged once, and is
/// tried again with the next write: the game goes on either way.
/// </summary>
public sealed partial class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    private readonly DataFile? file;
    private readonly Log? log;

    /// <summary>The file lags the values in memory: the last write failed.</summary>
    private bool unsaved;

    /// <summary>Told the outcome of every write to the file: null when it reached the disk, else what failed.</summary>
    public Action<Exception?>? Written { get; set; }

    /// <summary>A store kept only in memory (tests, or a data folder that cannot be written).</summary>
    public PreferenceStore()
    {
    }

    public PreferenceStore(string dataDirectory, Log log)
    {
        file = new DataFile(Path.Combine(dataDirectory, FileName), log);
        this.log = log;
        try
        {
            if (file.Read() is not { } bytes)
            {
                return;
            }
            var stored = JsonSerializer.Deserialize(bytes, PreferencesJson.Default.Stored) ?? throw new JsonException("empty");
            foreach (var (k, v) in stored.ints ?? [])
            {
                ints[k] = v;
            }
            foreach (var (k, v) in stored.texts ?? [])
            {
                texts[k] = v ?? "";
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            ints.Clear();
            texts.Clear();
            file.KeepAside(e.Message);
        }
    }

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => texts.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => ints.ContainsKey(key) || texts.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (ints.TryGetValue(key, out var old) && old == value && !unsaved)
        {
            return;
        }
        ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        if (texts.TryGetValue(key, out var old) && old == value && !unsaved)
        {
            return;
        }
        texts[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if ((ints.Remove(key) | texts.Remove(key)) || unsaved)
        {
            Save();
        }
    }

    private void Save()
    {
        if (file is null)
        {
            return;
        }
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new Stored { ints = new(ints), texts = new(texts) }, PreferencesJson.Default.Stored);
        try
        {
            file.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!unsaved)
            {
                log?.Warning($"{FileName} could not be written ({e.Message}); the settings are kept for this run and written with the next change");
            }
            unsaved = true;
            Written?.Invoke(e);
            return;
        }
        if (unsaved)
        {
            log?.Info($"{FileName} written again");
        }
        unsaved = false;
        Written?.Invoke(null);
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
