namespace Tinderblade.Desktop;

/// <summary>
/// The CI's look at a screenshot: a picture that is all transparent, or all (or nearly all) one
/// colour, means nothing was drawn, however cleanly the process exited.
/// </summary>
public static class ScreenshotCheck
{
    public readonly record struct Result(bool Passed, string Message);

    /// <summary>The most that one colour may cover before the picture counts as empty.</summary>
    public const double MaxDominantShare = 0.97;

    public static Result Check(RgbaImage image)
    {
        var counts = new Dictionary<uint, int>();
        var opaque = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var p = image.PixelAt(x, y);
                if ((p & 0xFF) != 0) opaque++;
                counts[p] = counts.GetValueOrDefault(p) + 1;
            }
        }
        var total = image.Width * image.Height;
        var (dominant, dominantCount) = counts.MaxBy(kv => kv.Value);
        var share = (double)dominantCount / total;
        var summary = $"{image.Width} x {image.Height}, {counts.Count} colours, the commonest (#{dominant:X8}) on {share:P1}";
        if (opaque == 0) return new Result(false, $"blank: every pixel is transparent ({summary})");
        if (counts.Count == 1) return new Result(false, $"one colour only ({summary})");
        if (share > MaxDominantShare) return new Result(false, $"nearly one colour ({summary})");
        return new Result(true, summary);
    }
}
