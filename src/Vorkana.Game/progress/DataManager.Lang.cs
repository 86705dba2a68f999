using Vorkana.Game.Platform;

namespace Vorkana.Game.Progress;

public sealed partial class DataManager
{
    /// <summary>The language codes, in the order the settings cycle through them.</summary>
    public static readonly string[] LangCodes = ["en", "es", "fr", "de", "it", "pt"];

    public Lang lang = new();
    public List<Lang> langs = [];

    /// <summary>The system's language as a two-letter code; tests stand in for the operating system.</summary>
    public Func<string> SystemLanguage { get; set; } = SystemLocale.Language;

    /// <summary>The text of <paramref name="key"/> in the current language; a key the table lacks is a content fault.</summary>
    public string Lang(string key)
    {
        if (key.Length == 0)
        {
            return "";
        }
        return lang.Find(key) ?? throw new KeyNotFoundException($"language key '{key}' is missing from the '{lang.code}' table");
    }

    /// <summary>The stored language code, "en" when none is stored.</summary>
    public string GetLang() => Prefs.GetString("lang", "en");

    /// <summary>
    /// With a code, makes that language current (the caller refreshes the screen); with the empty
    /// text, moves to the next language, refreshes every label and clicks.
    /// </summary>
    public void SetLang(string l)
    {
        var i = Array.IndexOf(LangCodes, GetLang());
        if (l.Length > 0)
        {
            var j = Array.IndexOf(LangCodes, l);
            if (j < 0)
            {
                return;
            }
            Prefs.SetString("lang", l);
            lang = langs[j];
            return;
        }
        var next = i >= LangCodes.Length - 1 || i < 0 ? 0 : i + 1;
        lang = langs[next];
        Prefs.SetString("lang", LangCodes[next]);
        UIManager.THIS.UpdateLang();
        AudioManager.THIS.PlaySound("Click");
    }

    /// <summary>The first language, from the system's: one we speak, English for every other.</summary>
    public void SetInitLang()
    {
        var system = SystemLanguage();
        SetLang(Array.IndexOf(LangCodes, system) >= 0 ? system : "en");
    }

    /// <summary>Gives the catalogue's entries the palette colours in turn.</summary>
    public void UpdateColors()
    {
        var c = 0;
        foreach (var e in elements.list)
        {
            if (c == colors.Count)
            {
                c = 0;
            }
            e.color = c++;
        }
    }

    private void LoadLanguages(GameContent content)
    {
        langs = content.Langs;
        var i = Array.IndexOf(LangCodes, GetLang());
        lang = langs[i < 0 ? 0 : i];
    }
}
