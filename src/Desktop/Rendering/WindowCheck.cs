using XnaColor = Microsoft.Xna.Framework.Color;

namespace Tinderblade.Desktop;

/// <summary>Compares what the window shows with the picture it was given.</summary>
public static class WindowCheck
{
    /// <summary>
    /// The pixels of the window <paramref name="shown"/> (<paramref name="windowWidth"/> wide,
    /// rows from the top) that are wrong: inside the picture's place, at
    /// <paramref name="x"/>, <paramref name="y"/> and scaled <paramref name="scale"/> times, not
    /// the colour of the picture pixel they stand for; outside it, on the bars, not black.
    /// Alpha is left out: the window shows none.
    /// </summary>
    public static int CountDifferences(XnaColor[] picture, int width, int height, XnaColor[] shown, int windowWidth, int x, int y, int scale)
    {
        if (scale < 1) throw new ArgumentOutOfRangeException(nameof(scale), "a whole number from 1 up");
        if (picture.Length != width * height) throw new ArgumentException("the picture is width x height pixels", nameof(picture));
        if (windowWidth <= 0 || shown.Length % windowWidth != 0) throw new ArgumentException("the window is whole rows", nameof(shown));
        var windowHeight = shown.Length / windowWidth;
        if (x < 0 || y < 0 || x + width * scale > windowWidth || y + height * scale > windowHeight)
            throw new ArgumentException("the scaled picture lies inside the window", nameof(scale));
        var wrong = 0;
        for (var row = 0; row < windowHeight; row++)
        {
            var inRows = row >= y && row < y + height * scale;
            var pictureRow = inRows ? (row - y) / scale * width : 0;
            for (var column = 0; column < windowWidth; column++)
            {
                var want = inRows && column >= x && column < x + width * scale ? picture[pictureRow + (column - x) / scale] : XnaColor.Black;
                var got = shown[row * windowWidth + column];
                if (want.R != got.R || want.G != got.G || want.B != got.B) wrong++;
            }
        }
        return wrong;
    }
}
