using System.Globalization;

namespace Vorkana.Game.Platform;

/// <summary>
/// The system's language as a two-letter code. The Linux build runs without ICU (it cost 4 MB
/// resident), so there the culture is always the invariant one and the language comes from the
/// locale variables, read in the C library's order.
/// </summary>
public static class SystemLocale
{
    private static readonly string[] Variables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    public static string Language() => Language(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable);

    /// <summary>The culture's language, or the locale variables' when the culture is the invariant one; "" when neither says.</summary>
    public static string Language(CultureInfo culture, Func<string, string?> variable)
    {
        if (culture.Name.Length > 0)
        {
            return culture.TwoLetterISOLanguageName;
        }
        foreach (var name in Variables)
        {
            // The first one set decides, even when it names no language ("C"): later ones are not consulted.
            if (variable(name) is { Length: > 0 } value)
            {
                return FromLocale(value);
            }
        }
        return "";
    }

    /// <summary>"de_DE.UTF-8@euro" is "de"; "C", "POSIX" and anything not led by letters name no language.</summary>
    private static string FromLocale(string locale)
    {
        var end = 0;
        while (end < locale.Length && char.IsAsciiLetter(locale[end]))
        {
            end++;
        }
        var code = locale[..end].ToLowerInvariant();
        var next = end < locale.Length ? locale[end] : '_';
        return code.Length is 2 or 3 && next is '_' or '.' or '@' or '-' ? code : "";
    }
}
