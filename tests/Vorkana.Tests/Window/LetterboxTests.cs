using System.Numerics;
using Vorkana.Desktop;

namespace Vorkana.Tests.Window;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(1000, 960, 0.5f, 230f, 0f)] // wide: bars left and right
    [InlineData(540, 1200, 0.5f, 0f, 120f)] // tall: bars above and below
    public void The_canvas_fits_whole_and_centred(int w, int h, float scale, float offX, float offY)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(new Vector2(offX, offY), box.Offset);
        Assert.Equal(new Vector2(w / 2f, h / 2f), box.ToWindow(Vector2.Zero));
    }

    [Fact]
    public void Canvas_y_points_up_and_window_y_points_down()
    {
        var box = Letterbox.Fit(1000, 960);
        Assert.Equal(new Vector2(230, 0), box.ToWindow(new Vector2(-540, 960)));
        Assert.Equal(new Vector2(770, 960), box.ToWindow(new Vector2(540, -960)));
        Assert.Equal(new Vector2(-540, 960), box.ToCanvas(new Vector2(230, 0)));
        // A click in the left bar lands outside the canvas, never on its edge.
        Assert.True(box.ToCanvas(new Vector2(10, 480)).X < -540);
    }

    [Fact]
    public void A_window_squeezed_to_nothing_still_maps_points()
    {
        var box = Letterbox.Fit(0, 0);
        Assert.True(box.Scale > 0 && float.IsFinite(box.Scale));
        Assert.True(float.IsFinite(box.ToCanvas(new Vector2(5, 5)).X));
    }

    [Theory]
    [InlineData(540, 960, 1080f, 1920f)]
    [InlineData(1920, 1080, 3413.333f, 1920f)] // a 16:9 screen: the canvas is under a third of its width
    [InlineData(1280, 720, 3413.333f, 1920f)]
    [InlineData(540, 1200, 1080f, 2400f)]
    public void The_view_is_the_whole_window_in_canvas_units(int w, int h, float viewW, float viewH)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(viewW, box.ViewSize.X, 2);
        Assert.Equal(viewH, box.ViewSize.Y, 2);
        // The view's edges are the window's: a point at its left edge maps to the window's left edge.
        Assert.Equal(0f, box.ToWindow(new Vector2(-viewW / 2, viewH / 2)).X, 2);
        Assert.Equal(w, box.ToWindow(new Vector2(viewW / 2, -viewH / 2)).X, 2);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1000, 961)]
    [InlineData(540, 1201)]
    [InlineData(540, 960)]
    public void The_room_beside_the_canvas_and_the_canvas_cover_the_window_once(int w, int h)
    {
        var box = Letterbox.Fit(w, h);
        var (x, y, cw, ch) = box.CanvasRect();
        var canvas = new PixelBox(x, y, x + cw, y + ch);
        var (first, second) = box.Beside();
        // Every pixel lies in exactly one of the three: the backdrop beside the canvas leaves no gap and never paints over it.
        Assert.Equal((long)w * h, canvas.Area + first.Area + second.Area);
        Assert.False(first.Intersects(canvas) || second.Intersects(canvas) || first.Intersects(second));
        if (w * 16 > h * 9 + 16)
        {
            Assert.Equal(new PixelBox(0, 0, x, h), first);
            Assert.Equal(w, second.Right);
        }
    }
}
