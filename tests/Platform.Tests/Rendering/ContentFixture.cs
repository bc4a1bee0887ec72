/*
 * Builds a temporary content folder for tests and generates PNG files byte by byte. Write and
 * WriteBytes pass through to one TempFolder, which lives until Dispose. Png does not touch that
 * folder: it returns bytes that a caller can store with WriteBytes, and it frames its chunks
 * through Chunk, which checksums them with Crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tinderblade.Platform.Tests.Rendering;

/// <summary>A throw-away content folder with real files: sprite sheets with their PNGs, fonts, sounds.</summary>
public sealed class ContentFixture : IDisposable
{
    private readonly TempFolder folder = new();

    public string Root => folder.Path;

    public string Write(string relative, string text) => folder.Write(relative, text);

    public string WriteBytes(string relative, byte[] bytes) => folder.WriteBytes(relative, bytes);

    /// <summary>A valid, fully transparent RGBA PNG of the given size.</summary>
    public static byte[] Png(int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk(ms, "IHDR", ihdr);
        // Each row is one filter byte plus four bytes per pixel, so 2 x 3 takes 3 * (1 + 8) = 27
        // bytes; left at zero they mean no filter and clear pixels.
        var raw = new byte[height * (1 + width * 4)];
        using var z = new MemoryStream();
        // Closing the stream writes the last compressed bytes, so it must happen before z is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length; the running value passes through
        // both calls and is inverted once at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    private static uint Crc(uint crc, byte[] bytes)
    {
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    public void Dispose() => folder.Dispose();
}
