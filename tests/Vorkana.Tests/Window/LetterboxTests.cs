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
}
