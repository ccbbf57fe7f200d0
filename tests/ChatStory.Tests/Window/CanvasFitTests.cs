using System.Numerics;
using ChatStory.Desktop.Window;
using ChatStory.Runtime;

namespace ChatStory.Tests.Window;

public class CanvasFitTests
{
    [Fact]
    public void A_window_of_the_canvas_shape_is_filled_exactly()
    {
        var fit = CanvasFit.Compute(450, 800);
        Assert.Equal(0.625f, fit.Scale);
        Assert.Equal(new Box(0, 0, 450, 800), fit.Window);
    }

    [Fact]
    public void A_wide_window_letterboxes_left_and_right_on_whole_pixels()
    {
        var fit = CanvasFit.Compute(1921, 1080);
        Assert.Equal(1080f / 1280, fit.Scale, 5);
        Assert.Equal(0, fit.OffsetY);
        Assert.Equal(MathF.Round((1921 - 720 * fit.Scale) / 2), fit.OffsetX);
        Assert.Equal(fit.OffsetX, MathF.Round(fit.OffsetX));
    }

    [Fact]
    public void A_tall_window_letterboxes_top_and_bottom()
    {
        var fit = CanvasFit.Compute(360, 1000);
        Assert.Equal(0.5f, fit.Scale);
        Assert.Equal(0, fit.OffsetX);
        Assert.Equal(180, fit.OffsetY);
    }

    [Fact]
    public void Window_points_map_back_to_layout_units()
    {
        var fit = CanvasFit.Compute(1000, 800);
        var p = new Vector2(123, 456);
        var back = fit.ToCanvas(fit.ToWindow(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        Assert.True(fit.ToCanvas(new Vector2(1, 400)).X < 0); // in the letterbox
    }

    [Fact]
    public void A_clip_becomes_a_scissor_rounded_outwards()
    {
        var fit = new CanvasFit(0.5f, 10, 0);
        Assert.Equal((10, 5, 51, 50), fit.ScissorOf(new Box(1, 11, 100, 99)));
    }

    [Fact]
    public void An_empty_window_has_no_scale()
    {
        Assert.Equal(0, CanvasFit.Compute(0, 0).Scale);
    }
}
