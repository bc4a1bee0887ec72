/*
 * Holds an image in one flat array and offers two kinds of operation on it. Drawing and outlining
 * change the image in place, while cropping, scaling, flipping, rotating and cloning build a new
 * one and leave the source as it was. Writes by coordinate go through a bounds check that drops
 * pixels off the canvas, so sprites may hang over an edge; the indexer has no such check. Alpha
 * zero marks a pixel as empty, whatever its colour bits hold.
 */
namespace Tinderblade.ArtGen;

/// <summary>A plain RGBA8 raster. Pixels are packed 0xRRGGBBAA, row-major from the top.</summary>
public sealed class RgbaImage
{
    public int Width { get; }
    public int Height { get; }
    public uint[] Pixels { get; }

    public RgbaImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"image size {width}x{height} must be positive");
        Width = width;
        Height = height;
        Pixels = new uint[width * height];
    }

    /// <summary>
    /// Callers must keep x within the row: x equal to Width lands on the first pixel of the next
    /// row instead of failing.
    /// </summary>
    public uint this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    public bool Inside(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    /// <summary>
    /// Alpha sits in the lowest byte, so the cast alone extracts it: 0x11223380 gives 0x80, or 128.
    /// </summary>
    public static byte Alpha(uint c) => (byte)c;

    /// <summary>
    /// Overwrites without blending, and ignores coordinates outside the image.
    /// </summary>
    public void Set(int x, int y, uint c)
    {
        if (Inside(x, y)) Pixels[y * Width + x] = c;
    }

    /// <summary>Source-over blend, so translucent palette entries layer the way an artist expects.</summary>
    public void Blend(int x, int y, uint c)
    {
        if (!Inside(x, y)) return;
        uint sa = c & 0xFF;
        if (sa == 0) return;
        if (sa == 255) { Pixels[y * Width + x] = c; return; }
        uint d = Pixels[y * Width + x];
        uint da = d & 0xFF;
        // Nothing lies beneath to mix with, so the source keeps its own partial alpha.
        if (da == 0) { Pixels[y * Width + x] = c; return; }
        // Integer maths only, so every run produces the same bytes.
        uint outA = sa + da * (255 - sa) / 255;
        // Stored colours are not premultiplied, so each channel is weighted by alpha and divided
        // by outA. Channel 200 at alpha 128 over 100 at alpha 255 gives outA 128 + 127 = 255 and
        // (25600 + 12700) / 255 = 150.
        uint Mix(int shift)
        {
            uint s = (c >> shift) & 0xFF, dd = (d >> shift) & 0xFF;
            return (s * sa + dd * da * (255 - sa) / 255) / outA;
        }
        Pixels[y * Width + x] = (Mix(24) << 24) | (Mix(16) << 16) | (Mix(8) << 8) | outA;
    }

    public RgbaImage Clone()
    {
        var copy = new RgbaImage(Width, Height);
        Array.Copy(Pixels, copy.Pixels, Pixels.Length);
        return copy;
    }

    /// <summary>Copies <paramref name="src"/> with its top-left at (dx, dy); transparent source pixels leave the target alone.</summary>
    public void Draw(RgbaImage src, int dx, int dy)
    {
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
                Blend(dx + x, dy + y, src[x, y]);
    }

    /// <summary>Copies pixels exactly, alpha included (used when packing sheets).</summary>
    public void Put(RgbaImage src, int dx, int dy)
    {
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
                Set(dx + x, dy + y, src[x, y]);
    }

    /// <summary>
    /// The rectangle may reach past the source, even to negative coordinates; those pixels stay 0,
    /// which is transparent.
    /// </summary>
    public RgbaImage Crop(int x0, int y0, int w, int h)
    {
        var r = new RgbaImage(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (Inside(x0 + x, y0 + y)) r[x, y] = this[x0 + x, y0 + y];
        return r;
    }

    /// <summary>
    /// Nearest-neighbour enlargement through integer division: at factor 3, target columns 0 to 2
    /// all read source column 0.
    /// </summary>
    public RgbaImage Scaled(int factor)
    {
        var r = new RgbaImage(Width * factor, Height * factor);
        for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++)
                r[x, y] = this[x / factor, y / factor];
        return r;
    }

    public RgbaImage FlippedX()
    {
        var r = new RgbaImage(Width, Height);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                r[Width - 1 - x, y] = this[x, y];
        return r;
    }

    public RgbaImage FlippedY()
    {
        var r = new RgbaImage(Width, Height);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                r[x, Height - 1 - y] = this[x, y];
        return r;
    }

    /// <summary>Quarter turn clockwise on screen; lossless, so rolls and falls can reuse drawn poses.</summary>
    public RgbaImage Rotated90()
    {
        // Width and height swap. In a 4x3 image the top-left pixel moves to (2, 0), the new
        // top-right.
        var r = new RgbaImage(Height, Width);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                r[Height - 1 - y, x] = this[x, y];
        return r;
    }

    /// <summary>Adds a 1-px ring of <paramref name="colour"/> around every opaque area (4-neighbour).</summary>
    public void Outline(uint colour)
    {
        // Neighbours are tested on a snapshot, otherwise freshly written ring pixels would count
        // as solid and the outline would spread.
        var src = (uint[])Pixels.Clone();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // Only fully transparent pixels can become outline, and a neighbour needs alpha of
                // at least 128 to cause it, so faint edges grow no ring.
                if ((src[y * Width + x] & 0xFF) != 0) continue;
                bool near = (x > 0 && (src[y * Width + x - 1] & 0xFF) >= 128)
                    || (x < Width - 1 && (src[y * Width + x + 1] & 0xFF) >= 128)
                    || (y > 0 && (src[(y - 1) * Width + x] & 0xFF) >= 128)
                    || (y < Height - 1 && (src[(y + 1) * Width + x] & 0xFF) >= 128);
                if (near) Pixels[y * Width + x] = colour;
            }
    }

    public bool IsEmpty()
    {
        foreach (var p in Pixels) if ((p & 0xFF) != 0) return false;
        return true;
    }
}
