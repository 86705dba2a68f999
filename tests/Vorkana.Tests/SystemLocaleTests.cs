/*
 * Feeds SystemLocale.Language a culture and a lookup of made-up locale variables, and checks which
 * two-letter language comes back, if any.
 */
using System.Globalization;
using Vorkana.Game.Platform;

namespace Vorkana.Tests;

public class SystemLocaleTests
{
    /// <summary>
    /// The language is the part before the first underscore or dot: pt_BR.utf8@latin gives pt. A
    /// part that is no plain language code, such as C or de1, gives none.
    /// </summary>
    public static TheoryData<string?, string?, string?, string> Variables => new()
    {
        // LC_ALL, LC_MESSAGES, LANG, the language
        { null, null, "de_DE.UTF-8", "de" },
        { null, null, "fr_CA", "fr" },
        { null, null, "pt_BR.utf8@latin", "pt" },
        { null, null, "it.UTF-8", "it" },
        { null, null, "es", "es" },
        { null, "it_IT.UTF-8", "de_DE.UTF-8", "it" },
        { "es_ES.UTF-8", "it_IT.UTF-8", "de_DE.UTF-8", "es" },
        { "", "", "fr_FR.UTF-8", "fr" },
        // The first one set decides, even when it names no language.
        { "C", null, "de_DE.UTF-8", "" },
        { null, null, "C.UTF-8", "" },
        { null, null, "POSIX", "" },
        { null, null, "/usr/share/locale/de", "" },
        { null, null, "de1_DE", "" },
        { null, null, null, "" },
    };

    [Theory]
    [MemberData(nameof(Variables))]
    public void Without_a_culture_the_locale_variables_name_the_language(string? all, string? messages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // The invariant culture names no language, so the variables decide; they come from the
        // dictionary, not from the machine's own environment.
        Assert.Equal(expected, SystemLocale.Language(CultureInfo.InvariantCulture, name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void A_named_culture_wins_over_the_variables()
    {
        Assert.Equal("fr", SystemLocale.Language(new CultureInfo("fr-FR"), _ => "de_DE.UTF-8"));
    }
}
