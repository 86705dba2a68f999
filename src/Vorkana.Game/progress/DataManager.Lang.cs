namespace Vorkana.Game.Progress;

public sealed partial class DataManager
{
    /// <summary>The language codes, in the order the settings cycle through them.</summary>
    public static readonly string[] LangCodes = ["en", "es", "fr", "de", "it", "pt"];

    public Lang lang = new();
    public List<Lang> langs = [];

    private readonly HashSet<string> missingKeys = new(StringComparer.Ordinal);

    /// <summary>The text of <paramref name="key"/> in the current language; a missing key shows itself and is logged once.</summary>
    public string Lang(string key)
    {
        var text = lang.Find(key);
        if (text is not null)
        {
            return text;
        }
        if (missingKeys.Add(key))
        {
            Scene.Log.Error($"language key '{key}' is missing from the '{lang.code}' table");
        }
        return key;
    }

    public string GetLang() => lang.code;

    /// <summary>The first language: the stored one, else English until the system language is read.</summary>
    public void SetInitLang()
    {
        var code = Prefs.GetString("lang", "en");
        lang = langs.Find(l => l.code == code) ?? langs[0];
        Prefs.SetString("lang", lang.code);
    }

    private void LoadLanguages(GameContent content)
    {
        langs = content.Langs;
        lang = langs.Find(l => l.code == Prefs.GetString("lang", "en")) ?? langs[0];
    }
}
