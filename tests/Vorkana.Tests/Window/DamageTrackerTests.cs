/*
 * Tests of DamageTracker, which compares each frame's keyed boxes with the previous frame's and
 * reports what must be redrawn, either as the whole window or as a few boxes. Frame feeds one
 * frame to the tracker, and the assertions then read Whole and Boxes. A tracker has to be kept
 * across frames, because the first frame it sees is drawn whole and only later ones can give
 * partial damage. The keys stand for how a thing looks, so a changed key in the same box means a
 * recoloured thing. Fixed examples come first; the last test checks random frames pixel by pixel
 * against a simple model of what covers each pixel.
 */
using Vorkana.Desktop;

namespace Vorkana.Tests.Window;

public class DamageTrackerTests
{
    private const int W = 540;
    private const int H = 960;

    /// <summary>
    /// Two 50 by 50 tiles near opposite corners: too far apart to be merged, and too small a part
    /// of the window to cause a whole redraw.
    /// </summary>
    private static readonly PixelBox TileA = new(10, 10, 60, 60);
    private static readonly PixelBox TileB = new(400, 800, 450, 850);

    [Theory]
    [InlineData("first frame")]
    [InlineData("new size")]
    [InlineData("asked")]
    public void The_first_frame_a_new_size_or_a_request_draws_the_window_whole(string why)
    {
        var t = new DamageTracker<string>();
        // The first-frame case skips this warm-up, so the call below is the tracker's first; the
        // other cases need a frame to differ from.
        if (why != "first frame")
        {
            Frame(t, W, H, false, ("a", TileA));
        }
        Frame(t, why == "new size" ? W + 1 : W, H, why == "asked", ("a", TileA));
        Assert.True(t.Whole);
        // A whole redraw leaves the list empty, so an empty list alone doesn't mean that nothing
        // changed: Whole has to be read too.
        Assert.Empty(t.Boxes);
    }

    [Fact]
    public void An_unchanged_frame_damages_nothing()
    {
        var t = new DamageTracker<string>();
        // The background fills the window, so counting an unchanged item as damage would show up
        // here as a very large redraw.
        Frame(t, W, H, false, ("bg", new PixelBox(0, 0, W, H)), ("a", TileA));
        Frame(t, W, H, false, ("bg", new PixelBox(0, 0, W, H)), ("a", TileA));
        Assert.False(t.Whole);
        Assert.Empty(t.Boxes);
    }

    public static TheoryData<string, (string, PixelBox)[], (string, PixelBox)[], PixelBox[]> Changes => new()
    {
        // A tile that moves damages where it was and where it is; far apart, they stay two boxes.
        { "moved", [("a", TileA)], [("a", TileB)], [TileA, TileB] },
        // A new look in the same place damages that place alone.
        { "recoloured", [("a", TileA), ("b", TileB)], [("a2", TileA), ("b", TileB)], [TileA] },
        { "appeared", [("a", TileA)], [("a", TileA), ("b", TileB)], [TileB] },
        { "gone", [("a", TileA), ("b", TileB)], [("a", TileA)], [TileB] },
        // Two things trading places in the order change the overlap of both.
        { "reordered", [("a", TileA), ("b", TileB)], [("b", TileB), ("a", TileA)], [TileA, TileB] },
        // Damage past the window's edge is cut at it.
        { "off the edge", [("a", new PixelBox(W - 20, 0, W + 40, 30))], [("a2", new PixelBox(W - 20, 0, W + 40, 30))], [new PixelBox(W - 20, 0, W, 30)] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_damages_the_old_and_the_new_place_of_what_changed(string what, (string, PixelBox)[] before, (string, PixelBox)[] after, PixelBox[] damaged)
    {
        _ = what;
        var t = new DamageTracker<string>();
        Frame(t, W, H, false, before);
        Frame(t, W, H, false, after);
        Assert.False(t.Whole);
        // Both sides are sorted by top edge, so the order in which the tracker lists its boxes is
        // left open.
        Assert.Equal(damaged.OrderBy(b => b.Top), t.Boxes.OrderBy(b => b.Top));
    }

    [Fact]
    public void Close_damage_merges_and_many_far_apart_boxes_become_a_few_that_cover_them_all()
    {
        var t = new DamageTracker<string>();
        // Nine 20-pixel squares in a 3 by 3 grid, at x 0, 200, 400 and y 0, 400, 800; the last
        // ends at 420, 820, inside the window.
        var spots = Enumerable.Range(0, 9).Select(i => new PixelBox(i % 3 * 200, i / 3 * 400, i % 3 * 200 + 20, i / 3 * 400 + 20)).ToArray();
        Frame(t, W, H, false, [.. spots.Select((b, i) => ($"{i}", b))]);
        // The added quote changes each key while its box stays, so all nine squares are damaged at
        // once.
        Frame(t, W, H, false, [.. spots.Select((b, i) => ($"{i}'", b))]);
        Assert.False(t.Whole);
        Assert.InRange(t.Boxes.Count, 1, DamageTracker<string>.MaxBoxes);
        // A union equal to b means that s adds nothing to b, so each square lies wholly inside a
        // single box.
        Assert.All(spots, s => Assert.Contains(t.Boxes, b => b.Union(s) == b));

        // Two boxes a few pixels apart are drawn as one.
        Frame(t, W, H, false, ("x", TileA), ("y", new PixelBox(TileA.Right + 3, TileA.Top, TileA.Right + 30, TileA.Bottom)));
        Frame(t, W, H, false, ("x'", TileA), ("y'", new PixelBox(TileA.Right + 3, TileA.Top, TileA.Right + 30, TileA.Bottom)));
        // The gap runs from x 60 to 63; the merged box is 10, 10 to 90, 60 and takes the gap in.
        Assert.Equal([new PixelBox(TileA.Left, TileA.Top, TileA.Right + 30, TileA.Bottom)], t.Boxes);
    }

    [Fact]
    public void Damage_over_most_of_the_window_redraws_it_whole()
    {
        var t = new DamageTracker<string>();
        // 672 of the 960 rows at full width, so 70% of the window changes look in the second
        // frame.
        var big = new PixelBox(0, 0, W, (int)(H * 0.7));
        Frame(t, W, H, false, ("a", big));
        Frame(t, W, H, false, ("b", big));
        Assert.True(t.Whole);
    }

    [Fact]
    public void The_room_beside_the_canvas_is_redrawn_for_a_new_skin_and_never_on_an_idle_frame()
    {
        // A landscape window: the canvas in the middle, the backdrop's colours left and right of it.
        var (w, h) = (1920, 1080);
        var box = Letterbox.Fit(w, h);
        var (left, right) = box.Beside();
        var (x, y, cw, ch) = box.CanvasRect();
        // CanvasRect gives a corner and a size, while PixelBox takes four edges.
        var canvas = new PixelBox(x, y, x + cw, y + ch);
        var t = new DamageTracker<string>();
        (string, PixelBox)[] Look(string skin) => [(skin, left), (skin, right), ($"backdrop {skin}", canvas), ("tile", TileA)];
        Frame(t, w, h, false, Look("skin0"));
        Frame(t, w, h, false, Look("skin0"));
        Assert.False(t.Whole);
        Assert.Empty(t.Boxes);
        Frame(t, w, h, false, Look("skin2"));
        // Either answer is accepted, but with partial damage each side strip must fit wholly
        // inside one box.
        Assert.True(t.Whole || (t.Boxes.Any(b => b.Union(left) == b) && t.Boxes.Any(b => b.Union(right) == b)), "the old skin's colours would stay beside the canvas");
        Frame(t, w, h, false, Look("skin2"));
        Assert.Empty(t.Boxes);
        // A new window size draws everything, the room beside the canvas too.
        Frame(t, 1280, 720, false, Look("skin2"));
        Assert.True(t.Whole);
    }

    /// <summary>
    /// What the damage promises, on random frames: every pixel whose covering things (which, in
    /// what order, looking how) differ from the last frame's lies inside a damaged box.
    /// </summary>
    [Fact]
    public void Every_pixel_that_changes_is_inside_the_damage()
    {
        const int size = 96;
        // The fixed seed repeats the same frames on each run, so a failing round can be
        // reproduced.
        var random = new Random(7);
        var t = new DamageTracker<string>();
        var frame = RandomFrame(random, size, []);
        Frame(t, size, size, false, frame);
        var partial = 0;
        for (var round = 0; round < 300; round++)
        {
            var next = RandomFrame(random, size, frame);
            Frame(t, size, size, false, next);
            partial += t.Whole ? 0 : 1;
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    // The sequences are compared in order, so two overlapping things that swap
                    // places count as a change even though the same keys cover the pixel.
                    if (Covering(frame, x, y).SequenceEqual(Covering(next, x, y)))
                    {
                        continue;
                    }
                    var pixel = new PixelBox(x, y, x + 1, y + 1);
                    // The check goes one way: damage may cover unchanged pixels, but a changed
                    // pixel outside it fails.
                    Assert.True(t.Whole || t.Boxes.Any(b => b.Intersects(pixel)), $"round {round}: pixel {x},{y} changed outside the damage");
                }
            }
            // Keeps the model in step with the tracker, which now holds this frame as its last.
            frame = next;
        }
        // Most rounds must have been drawn in parts, or the check above proved nothing.
        Assert.True(partial > 200, $"only {partial} of 300 rounds were partial");
    }

    /// <summary>
    /// Begin, the Add calls in drawing order, then End; the tests read the result only after End.
    /// </summary>
    private static void Frame(DamageTracker<string> t, int width, int height, bool whole, params (string Key, PixelBox Box)[] items)
    {
        t.Begin(width, height, whole);
        foreach (var (key, box) in items)
        {
            t.Add(key, box);
        }
        t.End();
    }

    /// <summary>
    /// Keys of the items over one pixel, taken as a 1 by 1 box, in the order they were added.
    /// </summary>
    private static IEnumerable<string> Covering((string Key, PixelBox Box)[] frame, int x, int y) =>
        frame.Where(i => i.Box.Intersects(new PixelBox(x, y, x + 1, y + 1))).Select(i => i.Key);

    /// <summary>A few things, each kept, moved, recoloured, dropped or joined by a new one.</summary>
    private static (string, PixelBox)[] RandomFrame(Random random, int size, (string Key, PixelBox Box)[] last)
    {
        PixelBox Somewhere()
        {
            // Corners run from -8 to size - 1 and sides from 1 to 15, so boxes may overlap, cross
            // an edge or lie wholly outside the window.
            var (x, y) = (random.Next(-8, size), random.Next(-8, size));
            return new PixelBox(x, y, x + random.Next(1, 16), y + random.Next(1, 16));
        }
        var next = new List<(string, PixelBox)>();
        foreach (var (key, box) in last)
        {
            // Of eight equal chances, one moves the thing, one changes its key, one drops it and
            // five keep it, so most things stay as they were.
            switch (random.Next(8))
            {
                case 0:
                    next.Add((key, Somewhere()));
                    break;
                case 1:
                    next.Add((key + "'", box));
                    break;
                case 2:
                    break;
                default:
                    next.Add((key, box));
                    break;
            }
        }
        // Fills up to six things, then adds another with a chance of one in four each time; an
        // empty last frame therefore still gives at least six.
        while (next.Count < 6 || random.Next(4) == 0)
        {
            // The upper bound is exclusive, so Count + 1 also allows the end; inserting anywhere
            // puts new things between old ones in the order.
            next.Insert(random.Next(next.Count + 1), ($"n{random.Next()}", Somewhere()));
        }
        return [.. next];
    }
}
