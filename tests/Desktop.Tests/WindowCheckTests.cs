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

    private static XnaColor[] Scaled(XnaColor[] picture, int scale)
    {
        var shown = new XnaColor[3 * scale * 2 * scale];
        for (var y = 0; y < 2 * scale; y++)
            for (var x = 0; x < 3 * scale; x++) shown[y * 3 * scale + x] = picture[(y / scale) * 3 + x / scale];
        return shown;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_picture_scaled_by_whole_pixels_matches(int scale) =>
        Assert.Equal(0, WindowCheck.CountDifferences(Picture(), 3, 2, Scaled(Picture(), scale), scale));

    [Fact]
    public void Each_window_pixel_off_counts_and_alpha_does_not()
    {
        var shown = Scaled(Picture(), 2);
        shown[0].B++;
        shown[11].R--;
        shown[5].A = 0;
        Assert.Equal(2, WindowCheck.CountDifferences(Picture(), 3, 2, shown, 2));
    }

    [Fact]
    public void A_picture_flipped_or_shifted_by_a_window_pixel_is_caught()
    {
        var shown = Scaled(Picture(), 2);
        var flipped = new XnaColor[shown.Length];
        for (var y = 0; y < 4; y++) Array.Copy(shown, y * 6, flipped, (3 - y) * 6, 6);
        Assert.Equal(shown.Length, WindowCheck.CountDifferences(Picture(), 3, 2, flipped, 2));

        var shifted = new XnaColor[shown.Length];
        Array.Copy(shown, 0, shifted, 1, shown.Length - 1);
        Assert.True(WindowCheck.CountDifferences(Picture(), 3, 2, shifted, 2) >= 12);
    }

    [Fact]
    public void A_window_part_not_the_size_of_the_scaled_picture_is_refused() =>
        Assert.Throws<ArgumentException>(() => WindowCheck.CountDifferences(Picture(), 3, 2, Scaled(Picture(), 2), 3));
}
