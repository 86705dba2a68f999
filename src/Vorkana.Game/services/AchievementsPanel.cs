namespace Vorkana.Game.Services;

/// <summary>The popup "Achievements": the ten, each with its medal, marked unlocked or locked, read each time it is shown.</summary>
public sealed class AchievementsPanel : Behaviour
{
    /// <summary>One row per achievement, in order.</summary>
    public List<SceneObject> rows = [];

    public TextLabel? count;

    /// <summary>How a medal not yet won shows: greyed and see-through.</summary>
    private static readonly Rgba Unwon = Rgba.Parse("#8f9bc488");
    private static readonly Rgba Green = Rgba.Parse("#2fa86b");
    private static readonly Rgba Slate = Rgba.Parse("#4a5070");
    private static readonly Rgba Dim = Rgba.Parse("#8f9bc4");

    /// <summary>The medal picture of achievement <paramref name="id"/> ("achievement_3" has "ach-3"), for every place that shows it.</summary>
    public static string IconOf(string id) => "ach-" + id[(id.LastIndexOf('_') + 1)..];

    protected internal override void OnEnable()
    {
        var services = Scene.Services.Get<IGameServices>();
        var data = DataManager.THIS;
        var unlocked = 0;
        for (var i = 0; i < rows.Count && i < NetworkManager.Achievements.Length; i++)
        {
            var on = services.Progress(NetworkManager.Achievements[i]) >= 100;
            unlocked += on ? 1 : 0;
            var row = rows[i];
            SetColor(row.Find("Badge"), on ? Rgba.White : Unwon);
            if (row.Find("Text")?.GetComponent<TextLabel>() is { } text)
            {
                text.Color = on ? Rgba.White : Dim;
            }
            SetColor(row.Find("State"), on ? Green : Slate);
            row.Find("State/Label")?.GetComponent<TextLabel>()?.SetText(data.Lang(on ? "_ach_unlocked" : "_ach_locked"));
        }
        count?.SetText($"{unlocked} / {NetworkManager.Achievements.Length}");
    }

    private static void SetColor(SceneObject? o, Rgba c)
    {
        if (o?.GetComponent<UiImage>() is { } image)
        {
            image.Color = c;
        }
    }
}
