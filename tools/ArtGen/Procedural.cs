namespace Tinderblade.ArtGen;

/// <summary>Fills for large backdrops, where a hand grid of 640 columns would be unreadable.</summary>
public static class Procedural
{
    static readonly int[,] Bayer =
    {
        { 0, 8, 2, 10 }, { 12, 4, 14, 6 }, { 3, 11, 1, 9 }, { 15, 7, 13, 5 },
    };

    /// <summary>Bands of the given colours from y0 to y1 with ordered dithering where they meet.</summary>
    public static void VerticalGradient(RgbaImage img, int y0, int y1, uint[] colours)
    {
        if (colours.Length == 0) return;
        for (int y = y0; y < y1; y++)
        {
            double t = (y - y0) / (double)Math.Max(1, y1 - y0) * (colours.Length - 1);
            int band = Math.Min((int)t, colours.Length - 1);
            // Solid bands with a dithered seam in their last third: smoother than dithering everywhere.
            double frac = Math.Clamp((t - band - 0.66) / 0.34, 0, 1);
            for (int x = 0; x < img.Width; x++)
            {
                bool next = band + 1 < colours.Length && frac * 16 > Bayer[y & 3, x & 3] + 0.5;
                img.Set(x, y, colours[next ? band + 1 : band]);
            }
        }
    }

    /// <summary>Fills everything under a wavy skyline; whole cycles keep the strip tileable.</summary>
    public static void Ridge(RgbaImage img, uint colour, int baseY, (double Amp, double Cycles, double Phase)[] waves)
    {
        for (int x = 0; x < img.Width; x++)
        {
            double h = 0;
            foreach (var (amp, cycles, phase) in waves)
            {
                double a = 2 * Math.PI * (cycles * x / img.Width + phase);
                // Folding the sine makes peaks sharper than a plain wave, which reads as mountains.
                h += amp * (cycles >= 0 ? Math.Sin(a) : 1 - 2 * Math.Abs(Math.Sin(a)));
            }
            int top = (int)Math.Round(baseY - h);
            for (int y = Math.Max(0, top); y < img.Height; y++) img.Set(x, y, colour);
        }
    }

    /// <summary>Replaces a sprinkling of pixels of one colour by another, for texture on flat areas.</summary>
    public static void Speckle(RgbaImage img, uint from, uint to, int perThousand, int seed)
    {
        var rng = new Lcg((uint)seed);
        for (int i = 0; i < img.Pixels.Length; i++)
            if (img.Pixels[i] == from && rng.Next(1000) < perThousand) img.Pixels[i] = to;
    }

    /// <summary>Caps the high parts of one colour's skyline (snow on peaks): every column whose
    /// first pixel of <paramref name="on"/> lies above <paramref name="maxY"/> gets a ragged band.</summary>
    public static void Snow(RgbaImage img, uint colour, uint on, int depth, int maxY, int seed)
    {
        var rng = new Lcg((uint)seed);
        for (int x = 0; x < img.Width; x++)
        {
            int top = -1;
            for (int y = 0; y < img.Height && top < 0; y++) if (img[x, y] == on) top = y;
            if (top < 0 || top >= maxY) continue;
            // Deeper snow on higher ground, fading out towards the snow line.
            int band = Math.Max(1, Math.Min(depth, (maxY - top) / 2) + rng.Next(3) - 1);
            for (int y = top; y < top + band && y < img.Height; y++) if (img[x, y] == on) img[x, y] = colour;
        }
    }
}
