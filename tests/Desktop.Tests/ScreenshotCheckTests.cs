/*
 * Checks the test that tells a drawn screenshot from an empty one, first on pictures made in
 * memory and then through `Program.CheckScreenshot` on PNG files. The file cases borrow
 * `PngFileTests.Fixture` and pin both the exit code and the printed result.
 */
namespace Tinderblade.Desktop.Tests;

public class ScreenshotCheckTests
{
    private static RgbaImage Filled(int w, int h, Func<int, int, uint> color)
    {
        var px = new byte[w * h * 4];
        // Colours are given as 0xRRGGBBAA; writing them big-endian puts the bytes in the picture's
        // R, G, B, A order on any machine.
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(px.AsSpan((y * w + x) * 4), color(x, y));
        return new RgbaImage(w, h, px);
    }

    [Theory]
    [InlineData("transparent", false)]
    [InlineData("one colour", false)]
    [InlineData("a few stray pixels", false)]
    [InlineData("a drawn scene", true)]
    public void Only_a_picture_with_something_drawn_passes(string kind, bool passes)
    {
        // The stray pixels are 5 of 64 x 36 = 2,304, too few to count as a drawing. The passing
        // scene has three colours: 11 floor rows, 8 columns and the background.
        var image = kind switch
        {
            "transparent" => Filled(64, 36, (_, _) => 0),
            "one colour" => Filled(64, 36, (_, _) => 0x141420FF),
            "a few stray pixels" => Filled(64, 36, (x, y) => x == 3 && y < 5 ? 0xFFFFFFFF : 0x141420FF),
            _ => Filled(64, 36, (x, y) => y > 24 ? 0x4A3020FF : x % 9 == 0 ? 0xE0C040FF : 0x304870FF),
        };
        Assert.Equal(passes, ScreenshotCheck.Check(image).Passed);
    }

    [Theory]
    [InlineData("palette.png", 0, "ok: 48 x 27")]
    [InlineData("rgb16.png", 0, "ok: 48 x 27")]
    [InlineData("rgba16.png", 0, "ok: 48 x 27")]
    [InlineData("grey2-interlaced.png", 0, "ok: 48 x 27, 3 colours")]
    [InlineData("palette-one-colour.png", 1, "FAILED: one colour only")]
    [InlineData("missing.png", 1, "FAILED: ")]
    public void The_command_line_check_takes_any_valid_png(string file, int exitCode, string said)
    {
        var output = new StringWriter();
        // Both writers are the same, so the message is found whichever one it goes to.
        Assert.Equal(exitCode, Program.CheckScreenshot(PngFileTests.Fixture(file), output, output));
        Assert.Contains(said, output.ToString());
    }
}
