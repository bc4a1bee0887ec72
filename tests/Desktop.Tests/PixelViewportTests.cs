/*
 * Pins how a 640 x 360 picture is fitted and centred in a window, and how window points map back
 * through the bars.
 */
using System.Numerics;

namespace Tinderblade.Desktop.Tests;

public class PixelViewportTests
{
    [Theory]
    [InlineData(1280, 720, 2, 0, 0)]
    [InlineData(1920, 1080, 3, 0, 0)]
    [InlineData(1366, 768, 2, 43, 24)] // bars on both axes
    [InlineData(2560, 1080, 3, 320, 0)] // ultra-wide: bars at the sides
    [InlineData(1300, 1000, 2, 10, 140)]
    public void The_picture_takes_the_largest_whole_scale_and_is_centred(int w, int h, int scale, int x, int y)
    {
        // The tighter axis sets the scale: 1300 / 640 is 2.03 and 1000 / 360 is 2.77, so the scale
        // is 2, leaving bars of (1300 - 1280) / 2 = 10 and (1000 - 720) / 2 = 140.
        var v = PixelViewport.Fit(w, h, 640, 360);
        Assert.Equal(scale, v.Scale);
        Assert.Equal((x, y, 640 * scale, 360 * scale), (v.X, v.Y, v.Width, v.Height));
    }

    [Fact]
    public void A_window_smaller_than_the_picture_shrinks_it_to_fit()
    {
        // Below scale 1 fractions are allowed: 320 / 640 = 0.5 gives 180 rows, centred at (300 -
        // 180) / 2 = 60.
        var v = PixelViewport.Fit(320, 300, 640, 360);
        Assert.Equal(0.5f, v.Scale);
        Assert.Equal((0, 60, 320, 180), (v.X, v.Y, v.Width, v.Height));
    }

    [Fact]
    public void Window_points_map_through_the_letterbox_to_picture_pixels()
    {
        var v = PixelViewport.Fit(1366, 768, 640, 360);
        Assert.Equal(new Vector2(0, 0), v.WindowToVirtual(new Vector2(43, 24)));
        Assert.Equal(new Vector2(320, 180), v.WindowToVirtual(new Vector2(43 + 640, 24 + 360)));
        Assert.True(v.Contains(new Vector2(43, 24)));
        // On the bar: outside the picture.
        Assert.False(v.Contains(new Vector2(10, 100)));
        Assert.True(v.WindowToVirtual(new Vector2(10, 100)).X < 0);
    }
}
