using System.Text.Json;
using System.Text.RegularExpressions;

namespace Vorkana.Game.Services;

/// <summary>
/// The addresses the game opens, read from content/links.json, and the rules for every address it
/// hands to the system: only http, https and mailto, with every part made from text percent-encoded.
/// An entry left empty or out means the edition has no such page: its buttons are hidden.
/// </summary>
public sealed partial class Links
{
    public const string FileName = "links.json";

    /// <summary>The game's store page; opened to rate the game and attached to shares.</summary>
    public string? Store { get; init; }

    /// <summary>The support mail's recipient, a plain address.</summary>
    public string? Support { get; init; }

    /// <summary>The maker's profile page.</summary>
    public string? Profile { get; init; }

    /// <summary>The encyclopedia's host name, whose language editions sit under it ("wikipedia.org").</summary>
    public string? Encyclopedia { get; init; }

    /// <summary>Reads the settings; a missing file or a refused entry leaves that link unset and says why in the log.</summary>
    public static Links Load(string path, Log log)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = doc.RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Warning($"{FileName} could not be read ({e.Message}); no links will open");
            return new Links();
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            log.Warning($"{FileName} is not an object; no links will open");
            return new Links();
        }
        string? Read(string name, Func<string, bool> valid, string expected)
        {
            if (!root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null
                || v.ValueKind == JsonValueKind.String && v.GetString()!.Trim().Length == 0)
            {
                // No page of that kind in this edition.
                return null;
            }
            if (v.ValueKind != JsonValueKind.String)
            {
                log.Warning($"{FileName}: '{name}' is refused: it is not text");
                return null;
            }
            var s = v.GetString()!.Trim();
            if (!valid(s))
            {
                log.Warning($"{FileName}: '{name}' is refused: \"{Shorten(s)}\" is not {expected}");
                return null;
            }
            return s;
        }
        const string web = "an http or https address";
        return new Links
        {
            Store = Read("store", IsWebAddress, web),
            Support = Read("support", IsMailAddress, "a plain mail address"),
            Profile = Read("profile", IsWebAddress, web),
            Encyclopedia = Read("encyclopedia", IsHostName, "a host name"),
        };
    }

    /// <summary>The entry a button names in its layout ("store", "support", "profile", "encyclopedia"); null when the edition has no such page.</summary>
    public string? For(string name) => name switch
    {
        "store" => Store,
        "support" => Support,
        "profile" => Profile,
        "encyclopedia" => Encyclopedia,
        _ => null,
    };

    /// <summary>Whether an address may be handed to the system: http or https with a host, or mailto; printable ASCII only.</summary>
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 8192)
        {
            return false;
        }
        foreach (var c in url)
        {
            // Blanks, controls and non-ASCII must arrive percent-encoded.
            if (c <= ' ' || c > '~')
            {
                return false;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u))
        {
            return false;
        }
        return u.Scheme switch
        {
            "http" or "https" => u.Host.Length > 0 && u.UserInfo.Length == 0,
            "mailto" => true,
            _ => false,
        };
    }

    public static bool IsWebAddress(string url) => IsAllowed(url) && new Uri(url).Scheme is "http" or "https";

    public static bool IsMailAddress(string address) => MailAddressPattern().IsMatch(address);

    public static bool IsHostName(string host) =>
        HostPattern().IsMatch(host) && Uri.CheckHostName(host) == UriHostNameType.Dns;

    /// <summary>A mail to <paramref name="address"/> with its subject and plain-text body.</summary>
    public static string MailTo(string address, string subject, string body)
    {
        if (!IsMailAddress(address))
        {
            throw new ArgumentException($"'{address}' is not a plain mail address", nameof(address));
        }
        var at = address.LastIndexOf('@');
        return "mailto:" + Uri.EscapeDataString(address[..at]) + "@" + address[(at + 1)..]
            + "?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(body);
    }

    /// <summary>The article <paramref name="key"/> in the encyclopedia's edition of the language; an unknown language reads English.</summary>
    public static string Article(string lang, string host, string key)
    {
        if (!IsHostName(host))
        {
            throw new ArgumentException($"'{host}' is not a host name", nameof(host));
        }
        var edition = Array.IndexOf(DataManager.LangCodes, lang) >= 0 ? lang : "en";
        return "https://" + edition + "." + host + "/wiki/" + Uri.EscapeDataString(key);
    }

    /// <summary>Keeps log lines short when a setting is long or odd.</summary>
    public static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";

    [GeneratedRegex(@"^[A-Za-z0-9._+-]{1,64}@[A-Za-z0-9-]+(\.[A-Za-z0-9-]+)+\z")]
    private static partial Regex MailAddressPattern();

    [GeneratedRegex(@"^[A-Za-z0-9-]+(\.[A-Za-z0-9-]+)+\z")]
    private static partial Regex HostPattern();
}
