using System.Numerics;

namespace Vorkana.Game.UI;

/// <summary>
/// The note that an achievement was just unlocked: it slides down and fades in, stays a moment and
/// goes; unlocks that come while one shows wait their turn. It never takes a tap.
/// </summary>
public sealed class Toast : Behaviour
{
    [ThreadStatic]
    private static Toast? instance;

    public static Toast? THIS => instance;

    public TextLabel title = null!;
    public TextLabel label = null!;

    /// <summary>The achievement's own medal, as the achievements panel shows it.</summary>
    public UiImage icon = null!;

    public const float InTime = 0.3f;
    public const float StayTime = 2.5f;
    public const float OutTime = 0.3f;

    /// <summary>Where it stands while shown, and how far above it slides from.</summary>
    private const float ShownY = 840f;

    private const float Rise = 220f;

    private readonly Queue<string> waiting = new(4);
    private IColored[] parts = [];
    private Rgba[] colors = [];
    private bool showing;

    /// <summary>The achievement shown now, or null.</summary>
    public string? Current { get; private set; }

    /// <summary>How many wait behind the one shown.</summary>
    public int Waiting => waiting.Count;

    protected internal override void Awake()
    {
        instance = this;
        parts = [.. Owner.AllComponents().OfType<IColored>()];
        colors = [.. parts.Select(p => p.Color)];
        // The toast lies over buttons and the board; a tap goes through to them.
        Owner.TakesPointer = false;
        // It stands on in the layout only so that it wakes with the scene.
        Owner.SetActive(false);
    }

    /// <summary>Shows that <paramref name="achievement"/> ("achievement_3") was unlocked, after any shown before it.</summary>
    public void Show(string achievement)
    {
        waiting.Enqueue(achievement);
        if (!showing)
        {
            showing = true;
            // The toast's own object is off between showings, so the manager's object runs the sequence.
            UIManager.THIS.StartSequence(Play());
        }
    }

    private IEnumerator<Wait> Play()
    {
        while (waiting.TryDequeue(out var id))
        {
            Current = id;
            title.Text = DataManager.THIS.Lang("_ach_toast");
            label.Text = DataManager.THIS.Lang("_ach_" + id[(id.LastIndexOf('_') + 1)..]);
            icon.Picture = AchievementsPanel.IconOf(id);
            Owner.SetActive(true);
            for (var t = 0f; t < 1f; t += Clock.DeltaTime / InTime)
            {
                Place(Tween.Ease(t));
                yield return Wait.Frame;
            }
            Place(1f);
            yield return Wait.Seconds(StayTime);
            for (var t = 0f; t < 1f; t += Clock.DeltaTime / OutTime)
            {
                Place(1f - t);
                yield return Wait.Frame;
            }
            Owner.SetActive(false);
            Current = null;
        }
        showing = false;
    }

    /// <summary>0: above the screen and clear; 1: in place and solid. With motion reduced it only fades, in place.</summary>
    private void Place(float shown)
    {
        Owner.LocalPosition = new Vector3(0, ShownY + (Motion.Reduced ? 0f : Rise * (1f - shown)), 0);
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i].Color = colors[i].WithAlpha(colors[i].A * shown);
        }
    }
}
