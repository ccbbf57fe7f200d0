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
    [InlineData(1280, 800, 2048, 1280)]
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

    /// <summary>
    /// Windows too low for 1280 units at the story's text floor (a 1024 x 600 screen, a landscape 1280 x 720): the unit
    /// keeps its floor and the canvas gets fewer units of height; the narrowest window keeps its 720 units of width.
    /// </summary>
    [Theory]
    [InlineData(1024, 600)]
    [InlineData(1280, 720)]
    [InlineData(405, 666)]
    [InlineData(1920, 700)]
    public void A_low_window_keeps_the_text_floor_and_takes_fewer_units_of_height(int width, int height)
    {
        var fit = CanvasFit.Compute(width, height);
        Assert.True(fit.Width >= CanvasFit.MinWidth);
        Assert.Equal(width, fit.Window.W, 2);
        Assert.Equal(height, fit.Window.H, 2);
        var floor = Math.Min(CanvasFit.FloorScale, width / CanvasFit.MinWidth);
        Assert.Equal(floor, fit.Scale, 4);
        if (width >= 420) Assert.True(CanvasFit.SmallestStoryText * fit.Scale >= CanvasFit.TextFloorPixels - 0.001);
        Assert.True(fit.Height < CanvasFit.MinHeight);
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
