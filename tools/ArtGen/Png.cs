using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;

namespace Tinderblade.ArtGen;

/// <summary>
/// PNG files of the generated art, written and read with the encoder and decoder the game's
/// window library relies on. The encoder is plain managed code with no settings taken from the
/// machine or the runtime's compression library, so the same image always gives the same bytes.
/// </summary>
public static class Png
{
    // Filter "none" on every row: flat pixel art packs smallest that way (about a tenth smaller
    // than the encoder's own choice per row). The setting is the encoder's, for the whole
    // process; this tool writes no other PNGs.
    static Png() => StbImageWrite.stbi_write_force_png_filter = 0;

    public static byte[] Encode(RgbaImage img)
    {
        var bytes = new byte[img.Pixels.Length * 4];
        for (int i = 0; i < img.Pixels.Length; i++)
        {
            uint p = img.Pixels[i];
            bytes[i * 4] = (byte)(p >> 24);
            bytes[i * 4 + 1] = (byte)(p >> 16);
            bytes[i * 4 + 2] = (byte)(p >> 8);
            bytes[i * 4 + 3] = (byte)p;
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(bytes, img.Width, img.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Decodes any PNG to RGBA after checking every chunk's CRC (the decoder skips them). Used by tests.</summary>
    public static RgbaImage Decode(byte[] png)
    {
        CheckChunks(png);
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException("not a readable PNG: " + e.Message, e);
        }
        var img = new RgbaImage(result.Width, result.Height);
        var d = result.Data;
        for (int i = 0; i < img.Pixels.Length; i++)
            img.Pixels[i] = ((uint)d[i * 4] << 24) | ((uint)d[i * 4 + 1] << 16) | ((uint)d[i * 4 + 2] << 8) | d[i * 4 + 3];
        return img;
    }

    static void CheckChunks(byte[] png)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG: bad signature");
        for (int pos = 8; ;)
        {
            if (png.Length - pos < 12) throw new InvalidDataException("PNG ends before its IEND chunk");
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (len < 0 || len > png.Length - pos - 12) throw new InvalidDataException($"PNG chunk {type} is cut short");
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            if (crc != (Crc32.Update(0xFFFFFFFFu, png.AsSpan(pos + 4, 4 + len)) ^ 0xFFFFFFFFu)) throw new InvalidDataException($"PNG chunk {type} has a bad CRC");
            if (type == "IEND") return;
            pos += 12 + len;
        }
    }
}

public static class Crc32
{
    static readonly uint[] Table = Build();

    static uint[] Build()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>Running CRC without the final inversion; start with 0xFFFFFFFF and invert at the end.</summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
