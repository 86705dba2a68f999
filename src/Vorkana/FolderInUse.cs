using System.Text.Json;
using Vorkana.Game;
using Vorkana.Game.Platform;
using Vorkana.Game.Progress;

namespace Vorkana.Desktop;

/// <summary>
/// What a second game started on a data folder already in use tells the player, in the player's
/// language: the one stored in the folder's settings (only read, never written), else the
/// system's, else English.
/// </summary>
public sealed record FolderInUse(string Headline, string Hint, string Ok)
{
    /// <summary>A settings file larger than this is not the game's and is not read.</summary>
    private const long MaxPrefsBytes = 1 << 20;

    public static readonly FolderInUse English = new(
        "Vorkana is already running with this data folder:",
        "Only one game can use it at a time. Switch to the open game, or quit it first.",
        "OK");

    /// <summary>The line printed on standard error, in English as every other line there.</summary>
    public static string ErrorLine(string folder) => $"vorkana: {English.Headline} {folder}";

    public static FolderInUse For(string dataDirectory, string contentDirectory, Func<string> systemLanguage)
    {
        var code = Language(dataDirectory, systemLanguage);
        try
        {
            var table = GameContent.LoadLang(contentDirectory, code);
            return new FolderInUse(
                table.Find("_already_running") ?? English.Headline,
                table.Find("_already_running_hint") ?? English.Hint,
                table.Find("_ok") ?? English.Ok);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return English;
        }
    }

    public static FolderInUse For(string dataDirectory, string contentDirectory) =>
        For(dataDirectory, contentDirectory, SystemLocale.Language);

    /// <summary>The language the game in that folder speaks, as the game itself chooses it.</summary>
    public static string Language(string dataDirectory, Func<string> systemLanguage)
    {
        if (StoredLanguage(dataDirectory) is { } stored && Array.IndexOf(DataManager.LangCodes, stored) >= 0)
        {
            return stored;
        }
        var system = systemLanguage();
        return Array.IndexOf(DataManager.LangCodes, system) >= 0 ? system : "en";
    }

    private static string? StoredLanguage(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, Game.Platform.PreferenceStore.FileName);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.LinkTarget is not null || info.Length > MaxPrefsBytes)
            {
                return null;
            }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("texts", out var texts) && texts.ValueKind == JsonValueKind.Object
                && texts.TryGetProperty("lang", out var lang) && lang.ValueKind == JsonValueKind.String
                ? lang.GetString()
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }
}
