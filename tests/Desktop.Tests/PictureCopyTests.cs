using Microsoft.Xna.Framework;

namespace Tinderblade.Desktop.Tests;

public class PictureCopyTests
{
    /// <summary>Where the corner that samples (u, v) lands, in viewport -1..1 space.</summary>
    private static (float X, float Y) CornerAt(float[] corners, float u, float v)
    {
        for (var i = 0; i < corners.Length; i += 4)
            if (corners[i + 2] == u && corners[i + 3] == v) return (corners[i], corners[i + 1]);
        throw new InvalidOperationException($"no corner samples ({u}, {v})");
    }

    [Theory]
    // The window's first frame-buffer row is its bottom: the picture's top row (v = 0) goes up.
    [InlineData(true, 0, 0, 1280, 720, 1280, 720, -1f, 1f, 1f, -1f)]
    // A picture's first row is its top, so the top row goes down to -1.
    [InlineData(false, 0, 0, 640, 360, 640, 360, -1f, -1f, 1f, 1f)]
    // Bars: 1,280 x 720 in the middle of 1,400 x 800.
    [InlineData(true, 60, 40, 1280, 720, 1400, 800, -1f + 120f / 1400, 1f - 80f / 800, 1f - 120f / 1400, -1f + 80f / 800)]
    public void The_pictures_top_left_and_bottom_right_land_on_the_destinations(
        bool intoWindow, int x, int y, int w, int h, int viewportWidth, int viewportHeight,
        float topLeftX, float topLeftY, float bottomRightX, float bottomRightY)
    {
        var corners = new float[PictureCopy.CornerFloats];
        PictureCopy.Corners(new Rectangle(x, y, w, h), viewportWidth, viewportHeight, intoWindow, corners);
        var topLeft = CornerAt(corners, 0, 0);
        var bottomRight = CornerAt(corners, 1, 1);
        Assert.Equal(topLeftX, topLeft.X, 5);
        Assert.Equal(topLeftY, topLeft.Y, 5);
        Assert.Equal(bottomRightX, bottomRight.X, 5);
        Assert.Equal(bottomRightY, bottomRight.Y, 5);
        // The other two corners complete an upright rectangle.
        Assert.Equal((topLeft.X, bottomRight.Y), CornerAt(corners, 0, 1));
        Assert.Equal((bottomRight.X, topLeft.Y), CornerAt(corners, 1, 0));
    }
}
