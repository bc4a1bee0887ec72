using XnaColor = Microsoft.Xna.Framework.Color;

namespace Tinderblade.Desktop;

/// <summary>Compares what the window shows with the picture it was given.</summary>
public static class WindowCheck
{
    /// <summary>
    /// The window pixels in <paramref name="shown"/> (the picture's place in the window, rows
    /// from the top) that are not the colour of the picture pixel they stand for, the picture
    /// scaled <paramref name="scale"/> times. Alpha is left out: the window shows none.
    /// </summary>
    public static int CountDifferences(XnaColor[] picture, int width, int height, XnaColor[] shown, int scale)
    {
        if (scale < 1) throw new ArgumentOutOfRangeException(nameof(scale), "a whole number from 1 up");
        if (picture.Length != width * height) throw new ArgumentException("the picture is width x height pixels", nameof(picture));
        var shownWidth = width * scale;
        if (shown.Length != shownWidth * height * scale) throw new ArgumentException("the window part is the picture scaled", nameof(shown));
        var wrong = 0;
        for (var y = 0; y < height * scale; y++)
        {
            var row = (y / scale) * width;
            for (var x = 0; x < shownWidth; x++)
            {
                var a = picture[row + x / scale];
                var b = shown[y * shownWidth + x];
                if (a.R != b.R || a.G != b.G || a.B != b.B) wrong++;
            }
        }
        return wrong;
    }
}
