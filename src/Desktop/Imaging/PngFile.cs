using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;

namespace Tinderblade.Desktop;

/// <summary>An image as 8-bit RGBA rows, top row first.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"an image of {width} x {height} pixels is empty");
        if (pixels.Length != width * height * 4) throw new ArgumentException($"{width} x {height} RGBA pixels take {width * height * 4} bytes, not {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public uint PixelAt(int x, int y) => BinaryPrimitives.ReadUInt32BigEndian(Pixels.AsSpan((y * Width + x) * 4, 4));
}

/// <summary>
/// Writes screenshots as PNG and reads PNG files back for checks, with the decoder and encoder
/// the window library itself relies on. Reading takes any valid PNG (grey, palette, RGB, with
/// or without alpha, 1 to 16 bits, interlaced or not) as 8-bit RGBA; a file that is damaged
/// or not a PNG is refused with a message that says what is wrong.
/// </summary>
public static class PngFile
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>The largest file the checks read: far above any screenshot, and below what would strain memory.</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    public static void Write(string path, RgbaImage image)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Written beside and moved into place, so a crash never leaves half a picture under the name.
        var temp = path + ".part";
        using (var file = File.Create(temp)) Write(file, image);
        File.Move(temp, path, overwrite: true);
    }

    public static void Write(Stream output, RgbaImage image) =>
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);

    public static RgbaImage Read(string path)
    {
        using var file = File.OpenRead(path);
        try
        {
            return Read(file);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    public static RgbaImage Read(Stream input)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = input.Read(chunk)) > 0)
        {
            if (buffer.Length + n > MaxBytes) throw new InvalidDataException($"is larger than {MaxBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        var bytes = buffer.ToArray();
        CheckChunks(bytes);
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            // The decoder reports a fault of the file by throwing with its reason as the message.
            throw new InvalidDataException($"cannot be decoded: {e.Message}", e);
        }
        return new RgbaImage(result.Width, result.Height, result.Data);
    }

    /// <summary>
    /// Walks the chunks up to IEND and checks each one's checksum: the decoder skips checksums,
    /// and a damaged file should be refused rather than judged by whatever it decodes to.
    /// </summary>
    private static void CheckChunks(ReadOnlySpan<byte> png)
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        var pos = 8;
        while (true)
        {
            if (png.Length - pos < 12) throw new InvalidDataException("ends before its IEND chunk");
            var length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            var type = System.Text.Encoding.ASCII.GetString(png.Slice(pos + 4, 4));
            if (length < 0 || length > png.Length - pos - 12) throw new InvalidDataException($"chunk {type} is cut short");
            var stored = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + length)..]);
            if (System.IO.Hashing.Crc32.HashToUInt32(png.Slice(pos + 4, 4 + length)) != stored)
                throw new InvalidDataException($"chunk {type} fails its checksum");
            if (type == "IEND") return;
            pos += 12 + length;
        }
    }
}
