using System.Globalization;
using System.Numerics;

namespace Vorkana.Game.UI;

/// <summary>
/// A line chart of game scores: a dot per game joined by thin turned bars, the best game marked,
/// the axes' ends labelled. Its pieces are copies of the layout's own, made as the window first
/// needs them and kept, so they carry the skin's colours and draw crisp at any size.
/// </summary>
public sealed class ScoreChart : Component
{
    /// <summary>The plotting area, centred on this object.</summary>
    public Vector2 size = new(640, 300);

    public SceneObject dot = null!;
    public SceneObject segment = null!;
    public SceneObject best = null!;
    public TextLabel top = null!;
    public TextLabel first = null!;
    public TextLabel last = null!;

    private readonly List<SceneObject> dots = [];
    private readonly List<SceneObject> segments = [];

    /// <summary>Where each game's dot stands, for tests and the marker.</summary>
    public List<Vector2> Points { get; } = [];

    /// <summary>The chart's top score: the best rounded up to a round figure.</summary>
    public int Scale { get; private set; }

    /// <summary>Plots <paramref name="scores"/> oldest first; <paramref name="bestAt"/> is the game marked, -1 for none.</summary>
    public void Show(IReadOnlyList<int> scores, int bestAt, int firstGame)
    {
        Scale = RoundUp(scores.Count == 0 ? 0 : scores.Max());
        Points.Clear();
        for (var i = 0; i < scores.Count; i++)
        {
            var x = scores.Count == 1 ? 0f : -size.X / 2 + i * size.X / (scores.Count - 1);
            Points.Add(new Vector2(x, -size.Y / 2 + size.Y * scores[i] / Scale));
        }
        for (var i = 0; i < Points.Count; i++)
        {
            Piece(dots, dot, i).LocalPosition = new Vector3(Points[i], 0f);
        }
        for (var i = 1; i < Points.Count; i++)
        {
            Join(Piece(segments, segment, i - 1), Points[i - 1], Points[i]);
        }
        HideFrom(dots, Points.Count);
        HideFrom(segments, Math.Max(0, Points.Count - 1));
        best.SetActive(bestAt >= 0 && bestAt < Points.Count);
        if (best.ActiveSelf)
        {
            best.LocalPosition = new Vector3(Points[bestAt], 0f);
        }
        top.Text = Number(Scale);
        first.Text = scores.Count == 0 ? "" : Number(firstGame);
        last.Text = scores.Count < 2 ? "" : Number(firstGame + scores.Count - 1);
    }

    /// <summary>A bar from <paramref name="a"/> to <paramref name="b"/>: centred between them, as long as they are apart, turned to point along.</summary>
    private static void Join(SceneObject piece, Vector2 a, Vector2 b)
    {
        var d = b - a;
        piece.LocalPosition = new Vector3((a + b) / 2, 0f);
        piece.LocalRotation = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        if (piece.GetComponent<UiImage>() is { } image)
        {
            image.Size = image.Size with { X = d.Length() };
        }
    }

    private SceneObject Piece(List<SceneObject> pool, SceneObject prototype, int i)
    {
        while (pool.Count <= i)
        {
            pool.Add(SceneObject.Instantiate(prototype, Owner, active: false));
        }
        pool[i].SetActive(true);
        return pool[i];
    }

    private static void HideFrom(List<SceneObject> pool, int count)
    {
        for (var i = count; i < pool.Count; i++)
        {
            pool[i].SetActive(false);
        }
    }

    /// <summary>The smallest of 1, 2 or 5 times a power of ten at or above <paramref name="n"/> (at least 10).</summary>
    public static int RoundUp(int n)
    {
        var step = 10L;
        while (true)
        {
            foreach (var m in (ReadOnlySpan<long>)[1, 2, 5])
            {
                if (step * m >= n)
                {
                    return (int)Math.Min(int.MaxValue, step * m);
                }
            }
            step *= 10;
        }
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
