using System.Globalization;
using System.Numerics;

namespace Vorkana.Game.UI;

/// <summary>
/// A bar chart of how often each element was a game's best: one bar per element from the lowest
/// to the highest best seen (the highest <see cref="MaxBars"/> when they are more), its symbol under
/// it and its count over it. Bars and labels are copies of the layout's own, kept between openings.
/// </summary>
public sealed class ElementBars : Component
{
    public const int MaxBars = 16;

    /// <summary>The bars' area, centred on this object.</summary>
    public Vector2 size = new(640, 220);

    public SceneObject bar = null!;
    public SceneObject symbol = null!;
    public SceneObject count = null!;

    private readonly List<(SceneObject bar, SceneObject symbol, SceneObject count)> pieces = [];

    /// <summary>The element level of each bar shown, left to right.</summary>
    public List<int> Levels { get; } = [];

    /// <summary>Shows <paramref name="counts"/> (indexed by element level); <paramref name="name"/> gives a level's symbol.</summary>
    public void Show(IReadOnlyList<int> counts, Func<int, string> name)
    {
        Levels.Clear();
        var (lo, hi) = (0, 0);
        for (var level = 1; level < counts.Count; level++)
        {
            if (counts[level] > 0)
            {
                lo = lo == 0 ? level : lo;
                hi = level;
            }
        }
        if (hi > 0)
        {
            for (var level = Math.Max(lo, hi - MaxBars + 1); level <= hi; level++)
            {
                Levels.Add(level);
            }
        }
        var most = Levels.Count == 0 ? 1 : Levels.Max(l => counts[l]);
        var step = Levels.Count == 0 ? 0 : size.X / Levels.Count;
        for (var i = 0; i < Levels.Count; i++)
        {
            var n = counts[Levels[i]];
            var (b, s, c) = Piece(i);
            var x = -size.X / 2 + step * (i + 0.5f);
            var h = size.Y * n / most;
            b.LocalPosition = new Vector3(x, -size.Y / 2 + h / 2, 0f);
            b.SetActive(n > 0);
            if (b.GetComponent<UiImage>() is { } image)
            {
                image.Size = new Vector2(step * 0.7f, h);
            }
            s.LocalPosition = new Vector3(x, -size.Y / 2 - 30, 0f);
            SetText(s, name(Levels[i]));
            c.LocalPosition = new Vector3(x, -size.Y / 2 + h + 24, 0f);
            c.SetActive(n > 0);
            SetText(c, n.ToString(CultureInfo.InvariantCulture));
        }
        for (var i = Levels.Count; i < pieces.Count; i++)
        {
            pieces[i].bar.SetActive(false);
            pieces[i].symbol.SetActive(false);
            pieces[i].count.SetActive(false);
        }
    }

    private (SceneObject bar, SceneObject symbol, SceneObject count) Piece(int i)
    {
        while (pieces.Count <= i)
        {
            pieces.Add((SceneObject.Instantiate(bar, Owner, active: false), SceneObject.Instantiate(symbol, Owner, active: false), SceneObject.Instantiate(count, Owner, active: false)));
        }
        pieces[i].symbol.SetActive(true);
        return pieces[i];
    }

    private static void SetText(SceneObject o, string text)
    {
        if (o.GetComponent<TextLabel>() is { } label)
        {
            label.Text = text;
        }
    }
}
