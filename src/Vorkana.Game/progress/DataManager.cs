namespace Vorkana.Game.Progress;

/// <summary>
/// Owns every persistent value (the saved record and the preferences) and the game's static data
/// (catalogue, palette, prices, language tables).
/// </summary>
public sealed partial class DataManager : Behaviour
{
    [ThreadStatic]
    private static DataManager? instance;

    public static DataManager THIS => instance!;

    public Data data = new();
    public Elements elements = new();
    public List<Rgba> colors = [];
    public BoosterType booster = BoosterType.NONE;

    protected internal override void Awake()
    {
        Scene.Clock.TargetFrameRate = 60;
        instance = this;
        var content = Scene.Services.Get<GameContent>();
        elements = content.Elements;
        colors = content.Colors;
        info = content.Info;
        Prefs = Scene.Services.Find<PreferenceStore>() ?? Prefs;
        Motion.Reduced = GetReduceMotion();
        LoadLanguages(content);
        LoadData();
        RegisterActions();
    }

    /// <summary>The palette colour of element <paramref name="level"/> (1..118).</summary>
    public Rgba ElementColor(int level) => colors[elements.list[Math.Clamp(level, 1, Elements.Count) - 1].color];

    /// <summary>The chemical symbol of element <paramref name="level"/>.</summary>
    public string ElementName(int level) => elements.list[Math.Clamp(level, 1, Elements.Count) - 1].name;
}
