using System.Numerics;

namespace Vorkana.Game.UI;

/// <summary>
/// A strip that slides down over the top of the screen for a few seconds when progress stops
/// reaching the disk, saying why and in which folder, and once more when it is saved again. It
/// takes no presses and opens no popup, so a game in play goes on under it.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    /// <summary>Longest folder shown; a longer one keeps its end, where the folders are told apart.</summary>
    public const int FolderChars = 56;

    public SceneObject panel = null!;
    public TextLabel message = null!;
    public TextLabel folder = null!;
    public UiImage accent = null!;
    /// <summary>The start-up cover: the notice waits until it is gone.</summary>
    public SceneObject cover = null!;
    public Rgba failingColor = Rgba.White;
    public Rgba workingColor = Rgba.White;
    public float failingSeconds = 6f;
    public float workingSeconds = 4f;
    public float slide = 0.25f;
    /// <summary>How far above its place the strip waits, out of sight.</summary>
    public float rise = 320f;

    /// <summary>What the player was last told: true once told that saving fails.</summary>
    private bool toldFailing;
    private Vector3 rest;

    protected internal override void Awake() => rest = panel.LocalPosition;

    protected internal override void Update()
    {
        var saves = DataManager.THIS.Saves;
        // Told again only when the state differs from the last word, so a failure at every save
        // says nothing new, and a failure mended within a frame says nothing at all.
        if (saves.Failing == toldFailing || cover.ActiveSelf)
        {
            return;
        }
        toldFailing = saves.Failing;
        var data = DataManager.THIS;
        message.Text = data.Lang(toldFailing ? KeyOf(saves.Problem) : "_save_working_again");
        folder.Text = Shorten(saves.Folder);
        accent.Color = toldFailing ? failingColor : workingColor;
        // A newer word replaces the one still showing.
        StopSequences();
        StartSequence(IShow(toldFailing ? failingSeconds : workingSeconds));
    }

    private IEnumerator<Wait> IShow(float seconds)
    {
        var hidden = rest + new Vector3(0, rise, 0);
        Scene.Tweens.Kill(panel);
        // Over whatever opened since: popups, the ad's video.
        Owner.SetAsLastSibling();
        if (!panel.ActiveSelf)
        {
            panel.LocalPosition = hidden;
            panel.SetActive(true);
        }
        Scene.Tweens.LocalMove(panel, rest, slide);
        yield return Wait.Seconds(slide + seconds);
        Scene.Tweens.LocalMove(panel, hidden, slide).OnComplete(() => panel.SetActive(false));
    }

    private static string KeyOf(SaveProblem problem) => problem switch
    {
        SaveProblem.DiskFull => "_save_disk_full",
        SaveProblem.ReadOnly => "_save_read_only",
        SaveProblem.Denied => "_save_denied",
        _ => "_save_not_written",
    };

    /// <summary>The folder as a player reads it: the home folder as ~, and a long path cut to its end.</summary>
    public static string Shorten(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var sep = Path.DirectorySeparatorChar;
        if (!OperatingSystem.IsWindows() && home.Length > 1 && (path == home || path.StartsWith(home.TrimEnd(sep) + sep, StringComparison.Ordinal)))
        {
            path = "~" + path[home.TrimEnd(sep).Length..];
        }
        if (path.Length <= FolderChars)
        {
            return path;
        }
        var tail = path[^(FolderChars - 1)..];
        // Start at a folder's name rather than in the middle of one, when one begins early enough.
        var cut = tail.IndexOf(sep, StringComparison.Ordinal);
        if (cut > 0 && cut < FolderChars / 2)
        {
            tail = tail[cut..];
        }
        return "…" + tail;
    }
}
