/*
 * Checks the PNG encoder against the file format and not only against the project's own decoder.
 * The main test walks the chunks by hand, verifies each checksum with a separate bitwise CRC,
 * inflates the image data with the platform's zlib stream and compares every pixel, and only then
 * tries a round trip. The remaining tests cover the CRC routine by itself and the decoder's
 * refusal of damaged data.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tinderblade.ArtGen.Tests;

public class PngTests
{
    [Fact]
    public void Crc32_matches_the_standard_check_value()
    {
        // Update works on the raw register, so the caller supplies the all-ones start and the
        // final inversion.
        uint crc = Crc32.Update(0xFFFFFFFFu, "123456789"u8) ^ 0xFFFFFFFFu;
        Assert.Equal(0xCBF43926u, crc);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 5)]
    [InlineData(17, 2)]
    public void Encoded_file_has_valid_chunks_and_inflates_to_the_pixels(int w, int h)
    {
        var img = new RgbaImage(w, h);
        // Alpha is the low byte, so this mixes low and high alpha with varied colour: pixel 0 is
        // 0, pixel 1 is 0x01030587 and pixel 3 is 0x03090F15.
        for (int i = 0; i < img.Pixels.Length; i++) img.Pixels[i] = (uint)(i * 0x01030507) | (uint)(i % 3 == 0 ? 0 : 0x80);
        var png = Png.Encode(img);

        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        var chunks = new List<string>();
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = Encoding.ASCII.GetString(png, pos + 4, 4);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            // The CRC covers type and data; a bitwise reference catches a wrong table or a missed inversion.
            Assert.Equal(ReferenceCrc(png.AsSpan(pos + 4, 4 + len)), stored);
            if (type == "IHDR")
            {
                Assert.Equal(w, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos + 8)));
                Assert.Equal(h, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos + 12)));
                // Bit depth 8, colour type 6 (RGBA), then default compression, default filtering
                // and no interlacing.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, png[(pos + 16)..(pos + 21)]);
            }
            if (type == "IDAT") idat.Write(png, pos + 8, len);
            chunks.Add(type);
            // Length, type and CRC take four bytes each, hence 12 besides the data.
            pos += 12 + len;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks);
        Assert.Equal(png.Length, pos);

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        // Each row is one filter byte plus four bytes per pixel; a 3x5 image gives 5 * 13 = 65.
        Assert.Equal(h * (1 + 4 * w), bytes.Length);
        for (int y = 0; y < h; y++)
        {
            // Filter type 0 leaves the row unchanged, which is why the bytes below can be compared
            // directly with the pixels.
            Assert.Equal(0, bytes[y * (1 + 4 * w)]);
            for (int x = 0; x < w; x++)
            {
                int o = y * (1 + 4 * w) + 1 + 4 * x;
                uint p = img[x, y];
                Assert.Equal(p, (uint)(bytes[o] << 24 | bytes[o + 1] << 16 | bytes[o + 2] << 8 | bytes[o + 3]));
            }
        }
        Assert.Equal(img.Pixels, Png.Decode(png).Pixels);
    }

    [Fact]
    public void Decoder_rejects_a_damaged_chunk()
    {
        var png = Png.Encode(new RgbaImage(2, 2));
        // Data starts at 8 + 4 + 4 = 16, so byte 20 is the top byte of the height; the stored CRC
        // no longer matches.
        png[20] ^= 0x40; // inside IHDR's data
        var e = Assert.Throws<InvalidDataException>(() => Png.Decode(png));
        Assert.Contains("IHDR", e.Message);
    }

    static uint ReferenceCrc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            // The negated low bit is a mask of all ones or all zeros, so the polynomial is applied
            // only when a 1 is shifted out.
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
        }
        return ~c;
    }
}
