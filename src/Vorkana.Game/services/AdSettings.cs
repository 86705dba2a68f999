using System.Text.Json;

namespace Vorkana.Game.Services;

/// <summary>
/// The ad network's settings, read once from ads.json: the data folder's copy when there is one
/// (a tester's override), else the one shipped in content. The key is never written to the log.
/// </summary>
public sealed class AdSettings
{
    public const string FileName = "ads.json";

    /// <summary>The network's application key: 9 lowercase hexadecimal characters.</summary>
    public string AppKey { get; private init; } = "";

    /// <summary>Makes every rewarded video fail to show, so the failure path can be seen.</summary>
    public bool Fail { get; private init; }

    public static bool IsValidKey(string? key) =>
        key is { Length: 9 } && key.All(static c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    public static AdSettings Load(string contentDirectory, string? dataDirectory, Log log)
    {
        if (dataDirectory is not null && File.Exists(Path.Combine(dataDirectory, FileName)) && Read(Path.Combine(dataDirectory, FileName), log) is { } local)
        {
            return local;
        }
        return Read(Path.Combine(contentDirectory, FileName), log) ?? new AdSettings();
    }

    /// <summary>The settings of one file, or null when it is missing or cannot be read.</summary>
    private static AdSettings? Read(string file, Log log)
    {
        if (!File.Exists(file))
        {
            log.Warning($"ad network: no {FileName}, so rewarded videos are off");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var key = root.TryGetProperty("appKey", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() ?? "" : "";
            var fail = root.TryGetProperty("ads_fail", out var f) && f.ValueKind == JsonValueKind.True;
            if (IsValidKey(key))
            {
                log.Info($"ad network: application key found in {file}");
            }
            else
            {
                log.Warning($"ad network: {file} has no valid application key (9 lowercase hexadecimal characters), so rewarded videos are off");
            }
            return new AdSettings { AppKey = key, Fail = fail };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.Warning($"ad network: {file} cannot be read ({e.GetType().Name}); it is ignored");
            return null;
        }
    }
}
