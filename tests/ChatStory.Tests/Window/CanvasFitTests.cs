using ChatStory.Desktop.Hosting;
using System.Numerics;
using ChatStory.Desktop.Window;
using ChatStory.Runtime;

namespace ChatStory.Tests.Window;

public class CanvasFitTests
{
    /// <summary>Window sizes: the reference portrait, landscape, fullscreen, tall and narrow, the minimum.</summary>
    [Theory]
    [InlineData(450, 800, 720, 1280)]
    [InlineData(1280, 720, 2275.56, 1280)]
    [InlineData(1920, 1200, 2048, 1280)]
    [InlineData(400, 1000, 720, 1800)]
    [InlineData(405, 720, 720, 1280)]
    public void The_canvas_takes_the_window_shape_and_fills_it_without_bars(int width, int height, double units, double unitsHigh)
    {
        var fit = CanvasFit.Compute(width, height);
        Assert.Equal(units, fit.Width, 1);
        Assert.Equal(unitsHigh, fit.Height, 1);
        Assert.True(fit.Width >= CanvasFit.MinWidth && fit.Height >= CanvasFit.MinHeight);
        var window = fit.Window;
        Assert.Equal(0, window.X);
        Assert.Equal(0, window.Y);
        Assert.Equal(width, window.W, 2);
        Assert.Equal(height, window.H, 2);
    }

    [Fact]
    public void Window_points_map_back_to_layout_units()
    {
        var fit = CanvasFit.Compute(1000, 800);
        var p = new Vector2(123, 456);
        var back = fit.ToCanvas(fit.ToWindow(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
        Assert.Equal(fit.Width, fit.ToCanvas(new Vector2(1000, 800)).X, 3);
    }

    [Fact]
    public void A_clip_becomes_a_scissor_rounded_outwards()
    {
        var fit = new CanvasFit(0.5f, 2000, 1600);
        Assert.Equal((0, 5, 51, 50), fit.ScissorOf(new Box(1, 11, 100, 99)));
    }

    [Fact]
    public void An_empty_window_has_no_scale()
    {
        Assert.Equal(0, CanvasFit.Compute(0, 0).Scale);
    }
}
