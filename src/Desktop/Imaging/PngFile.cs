using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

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
/// Writes screenshots as PNG and reads them back for checks. Writing is RGBA only; reading
/// covers the 8-bit, non-interlaced grey, RGB and RGBA files that screenshot tools and our art
/// generator produce, and rejects anything else with a message that says what it is.
/// </summary>
public static class PngFile
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static void Write(string path, RgbaImage image)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Written beside and moved into place, so a crash never leaves half a picture under the name.
        var temp = path + ".part";
        using (var file = File.Create(temp)) Write(file, image);
        File.Move(temp, path, overwrite: true);
    }

    public static void Write(Stream output, RgbaImage image)
    {
        output.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);

        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var stride = image.Width * 4;
            var row = new byte[stride + 1];
            for (var y = 0; y < image.Height; y++)
            {
                // Filter "Sub" on every row: pixel art has long runs, which this turns into zeros.
                row[0] = 1;
                var src = image.Pixels.AsSpan(y * stride, stride);
                for (var i = 0; i < stride; i++) row[i + 1] = (byte)(src[i] - (i >= 4 ? src[i - 4] : 0));
                z.Write(row);
            }
        }
        WriteChunk(output, "IDAT", packed.ToArray());
        WriteChunk(output, "IEND", Array.Empty<byte>());
    }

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
        var sig = new byte[8];
        if (input.ReadAtLeast(sig, 8, throwOnEndOfStream: false) < 8 || !sig.AsSpan().SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, colorType = -1;
        using var data = new MemoryStream();
        var lengthBytes = new byte[8];
        while (true)
        {
            if (input.ReadAtLeast(lengthBytes, 8, throwOnEndOfStream: false) < 8) throw new InvalidDataException("ends before its IEND chunk");
            var length = BinaryPrimitives.ReadInt32BigEndian(lengthBytes);
            var type = Encoding.ASCII.GetString(lengthBytes, 4, 4);
            if (length < 0 || length > 1 << 28) throw new InvalidDataException($"chunk {type} claims {length} bytes");
            var body = new byte[length + 4];
            if (input.ReadAtLeast(body, body.Length, throwOnEndOfStream: false) < body.Length) throw new InvalidDataException($"chunk {type} is cut short");
            var crc = Crc32(lengthBytes.AsSpan(4, 4), body.AsSpan(0, length));
            if (crc != BinaryPrimitives.ReadUInt32BigEndian(body.AsSpan(length))) throw new InvalidDataException($"chunk {type} fails its checksum");
            switch (type)
            {
                case "IHDR":
                    if (length != 13) throw new InvalidDataException("has a malformed IHDR chunk");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(4));
                    colorType = body[9];
                    if (width <= 0 || height <= 0 || (long)width * height > 1 << 26) throw new InvalidDataException($"has an unusable size {width} x {height}");
                    if (body[8] != 8 || body[12] != 0 || colorType is not (0 or 2 or 4 or 6))
                        throw new InvalidDataException($"uses {body[8]}-bit colour type {colorType}{(body[12] != 0 ? ", interlaced" : "")}, which this reader does not take");
                    break;
                case "IDAT":
                    data.Write(body, 0, length);
                    break;
                case "IEND":
                    if (colorType < 0) throw new InvalidDataException("has no IHDR chunk");
                    return Decode(width, height, colorType, data.ToArray());
            }
        }
    }

    private static RgbaImage Decode(int width, int height, int colorType, byte[] compressed)
    {
        var channels = colorType switch { 0 => 1, 4 => 2, 2 => 3, _ => 4 };
        var stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        using (var z = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress))
        {
            if (z.ReadAtLeast(raw, raw.Length, throwOnEndOfStream: false) < raw.Length) throw new InvalidDataException("has less pixel data than its size needs");
        }
        var prior = new byte[stride];
        var current = new byte[stride];
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, current, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                int a = i >= channels ? current[i - channels] : 0, b = prior[i], c = i >= channels ? prior[i - channels] : 0;
                current[i] += filter switch
                {
                    0 => 0,
                    1 => (byte)a,
                    2 => (byte)b,
                    3 => (byte)((a + b) / 2),
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"row {y} has unknown filter {filter}"),
                };
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                var s = x * channels;
                switch (channels)
                {
                    case 1: pixels[o] = pixels[o + 1] = pixels[o + 2] = current[s]; pixels[o + 3] = 255; break;
                    case 2: pixels[o] = pixels[o + 1] = pixels[o + 2] = current[s]; pixels[o + 3] = current[s + 1]; break;
                    case 3: pixels[o] = current[s]; pixels[o + 1] = current[s + 1]; pixels[o + 2] = current[s + 2]; pixels[o + 3] = 255; break;
                    default: Array.Copy(current, s, pixels, o, 4); break;
                }
            }
            (prior, current) = (current, prior);
        }
        return new RgbaImage(width, height, pixels);
    }

    private static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    private static void WriteChunk(Stream output, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        output.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typeBytes, body));
        output.Write(word);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in type) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (var b in body) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
