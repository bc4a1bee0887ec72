using XnaColor = Microsoft.Xna.Framework.Color;

namespace Tinderblade.Desktop.Tests;

public class WindowCheckTests
{
    // A 3 x 2 picture of different colours, so that any pixel out of place shows.
    private static XnaColor[] Picture() =>
    [
        new(10, 20, 30), new(40, 50, 60), new(70, 80, 90),
        new(11, 21, 31), new(41, 51, 61), new(71, 81, 91),
    ];

    /// <summary>The window a correct copy leaves: the picture scaled at (x, y), black around it.</summary>
    private static XnaColor[] Window(int width, int height, int x, int y, int scale)
    {
        var picture = Picture();
        var shown = new XnaColor[width * height];
        Array.Fill(shown, XnaColor.Black);
        for (var row = 0; row < 2 * scale; row++)
            for (var column = 0; column < 3 * scale; column++)
                shown[(y + row) * width + x + column] = picture[row / scale * 3 + column / scale];
        return shown;
    }

    [Theory]
    [InlineData(3, 2, 0, 0, 1)]
    [InlineData(6, 4, 0, 0, 2)]
    [InlineData(9, 6, 0, 0, 3)]
    [InlineData(10, 7, 2, 1, 2)] // bars on both sides and above and below
    public void The_picture_scaled_by_whole_pixels_on_black_bars_matches(int width, int height, int x, int y, int scale) =>
        Assert.Equal(0, WindowCheck.CountDifferences(Picture(), 3, 2, Window(width, height, x, y, scale), width, x, y, scale));

    [Fact]
    public void Each_wrong_pixel_counts_in_the_picture_and_on_the_bars_and_alpha_does_not()
    {
        var shown = Window(10, 7, 2, 1, 2);
        shown[1 * 10 + 2].B++; // the picture's first pixel
        shown[4 * 10 + 7].R--; // inside the picture
        shown[0].G = 1; // a bar
        shown[3 * 10 + 4].A = 0;
        Assert.Equal(3, WindowCheck.CountDifferences(Picture(), 3, 2, shown, 10, 2, 1, 2));
    }

    [Fact]
    public void A_picture_flipped_or_out_of_place_by_a_window_pixel_is_caught()
    {
        var shown = Window(6, 4, 0, 0, 2);
        var flipped = new XnaColor[shown.Length];
        for (var row = 0; row < 4; row++) Array.Copy(shown, row * 6, flipped, (3 - row) * 6, 6);
        Assert.Equal(shown.Length, WindowCheck.CountDifferences(Picture(), 3, 2, flipped, 6, 0, 0, 2));

        // Drawn one pixel to the right of where it belongs: the bar's column and every colour edge show.
        Assert.True(WindowCheck.CountDifferences(Picture(), 3, 2, Window(10, 7, 3, 1, 2), 10, 2, 1, 2) >= 8);
    }

    [Fact]
    public void A_place_that_does_not_fit_in_the_window_is_refused() =>
        Assert.Throws<ArgumentException>(() => WindowCheck.CountDifferences(Picture(), 3, 2, Window(6, 4, 0, 0, 2), 6, 1, 0, 2));
}
