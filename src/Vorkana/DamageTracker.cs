namespace Vorkana.Desktop;

/// <summary>
/// Which parts of the window a frame changes. Each frame lists what it draws, in drawing order,
/// each thing with a key (everything that decides its pixels) and the box it can touch. Where the
/// thing at a place in the order has another key than last frame, both its old and its new box
/// are damaged; a pixel outside every damaged box is covered by the same things, the same way, in
/// the same order as before, so it keeps its colour. The damage is kept as a few boxes (a falling
/// tile and a changing score are far apart); when they would cover most of the window, or the
/// window changed, the whole frame is redrawn instead.
/// </summary>
public sealed class DamageTracker<TKey>
    where TKey : IEquatable<TKey>
{
    /// <summary>Damaged boxes kept apart at most; more are merged, the pair that grows least first.</summary>
    public const int MaxBoxes = 4;

    /// <summary>Boxes this close are merged: one pass over a slightly larger area costs less than two.</summary>
    public const int Slack = 8;

    /// <summary>Damage over this share of the window redraws it whole.</summary>
    public const double WholeShare = 0.6;

    private List<(TKey Key, PixelBox Box)> previous = [];
    private List<(TKey Key, PixelBox Box)> current = [];
    private readonly List<PixelBox> boxes = [];
    private PixelBox window;
    private bool whole;
    private bool valid;

    /// <summary>The whole window is to be drawn (first frame, new size, or asked for).</summary>
    public bool Whole => whole;

    /// <summary>The damaged boxes, inside the window, when <see cref="Whole"/> is false; none means nothing changed.</summary>
    public IReadOnlyList<PixelBox> Boxes => boxes;

    /// <summary>Starts a frame; <paramref name="redrawAll"/> asks for the whole window whatever changed.</summary>
    public void Begin(int windowWidth, int windowHeight, bool redrawAll)
    {
        var size = new PixelBox(0, 0, windowWidth, windowHeight);
        whole = redrawAll || !valid || size != window;
        window = size;
        current.Clear();
        boxes.Clear();
    }

    /// <summary>The next thing drawn, in order.</summary>
    public void Add(in TKey key, PixelBox box) => current.Add((key, box));

    /// <summary>Compares the frame with the one before and works out <see cref="Boxes"/>.</summary>
    public void End()
    {
        if (!whole)
        {
            var n = Math.Max(previous.Count, current.Count);
            for (var i = 0; i < n; i++)
            {
                var before = i < previous.Count;
                var now = i < current.Count;
                if (before && now && previous[i].Key.Equals(current[i].Key) && previous[i].Box == current[i].Box)
                {
                    continue;
                }
                if (before)
                {
                    Damage(previous[i].Box);
                }
                if (now)
                {
                    Damage(current[i].Box);
                }
            }
            long area = 0;
            foreach (var b in boxes)
            {
                area += b.Area;
            }
            if (area > window.Area * WholeShare)
            {
                whole = true;
                boxes.Clear();
            }
        }
        (previous, current) = (current, previous);
        current.Clear();
        valid = true;
    }

    private void Damage(PixelBox box)
    {
        box = box.Intersect(window);
        if (box.IsEmpty)
        {
            return;
        }
        // Swallow every box this one touches, then those the grown box touches.
        for (var i = 0; i < boxes.Count; i++)
        {
            if (boxes[i].Intersects(box.Inflate(Slack)))
            {
                box = box.Union(boxes[i]);
                boxes.RemoveAt(i);
                i = -1;
            }
        }
        boxes.Add(box);
        while (boxes.Count > MaxBoxes)
        {
            MergeCheapestPair();
        }
    }

    private void MergeCheapestPair()
    {
        var (a, b, growth) = (0, 1, long.MaxValue);
        for (var i = 0; i < boxes.Count; i++)
        {
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var g = boxes[i].Union(boxes[j]).Area - boxes[i].Area - boxes[j].Area;
                if (g < growth)
                {
                    (a, b, growth) = (i, j, g);
                }
            }
        }
        var merged = boxes[a].Union(boxes[b]);
        boxes.RemoveAt(b);
        boxes[a] = merged;
        // The merged box may now touch others.
        var last = merged;
        boxes.RemoveAt(a);
        Damage(last);
    }
}
