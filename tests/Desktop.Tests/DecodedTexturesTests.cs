namespace Tinderblade.Desktop.Tests;

/// <summary>Texture files decoded ahead for the window's first pictures.</summary>
public sealed class DecodedTexturesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tinderblade-decoded-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_file_decodes_to_premultiplied_rgba_and_is_taken_once()
    {
        var path = Path.Combine(dir, "two.png");
        PngFile.Write(path, new RgbaImage(2, 1, new byte[] { 255, 0, 0, 128, 0, 255, 0, 255 }));
        var decoded = new DecodedTextures();
        decoded.Start(path);
        decoded.Start(path);

        var pixels = decoded.Take(path);

        Assert.NotNull(pixels);
        Assert.Equal((2, 1), (pixels.Width, pixels.Height));
        // Half-covered red is drawn as half red: the sprite batch blends premultiplied colours.
        Assert.Equal(new byte[] { 128, 0, 0, 128, 0, 255, 0, 255 }, pixels.Pixels);
        // Taken once: the cache keeps the texture, nothing here holds the pixels any longer.
        Assert.Null(decoded.Take(path));
        Assert.Equal(0, decoded.Count);
    }

    [Fact]
    public void A_file_that_was_not_started_or_does_not_decode_is_left_to_the_cache()
    {
        var damaged = Path.Combine(dir, "damaged.png");
        File.WriteAllBytes(damaged, new byte[] { 137, 80, 78, 71, 1, 2, 3 });
        var decoded = new DecodedTextures();
        decoded.Start(damaged);
        decoded.Start(Path.Combine(dir, "missing.png"));

        Assert.Null(decoded.Take(damaged));
        Assert.Null(decoded.Take(Path.Combine(dir, "missing.png")));
        Assert.Null(decoded.Take(Path.Combine(dir, "never-started.png")));
    }
}
