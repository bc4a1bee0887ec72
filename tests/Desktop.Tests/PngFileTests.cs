/*
 * Tests PNG reading and writing in three ways: a round trip through `PngFile`, files assembled
 * here byte by byte, and fixtures from another tool. The hand-made files go through `HandMadePng`,
 * which frames its parts with `Chunk` and `BitwiseCrc`, so the reader is also checked against
 * bytes its own writer did not produce. Damaged copies of a valid file must be refused with
 * `InvalidDataException`.
 */
using System.IO.Compression;

namespace Tinderblade.Desktop.Tests;

public class PngFileTests
{
    /// <summary>
    /// Gives each channel its own pattern so that swapped channels or shifted rows show in a
    /// comparison. The byte casts wrap: in the 37 x 11 picture `i` reaches 406, so 255 - i goes
    /// below zero and starts again from 255.
    /// </summary>
    private static RgbaImage Gradient(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            px[i * 4] = (byte)(i * 7);
            px[i * 4 + 1] = (byte)(i / w * 13);
            px[i * 4 + 2] = (byte)(255 - i);
            px[i * 4 + 3] = (byte)(i % 3 == 0 ? 255 : 128);
        }
        return new RgbaImage(w, h, px);
    }

    [Fact]
    public void Written_pictures_read_back_exactly()
    {
        var image = Gradient(37, 11);
        using var s = new MemoryStream();
        PngFile.Write(s, image);
        // Writing leaves the stream at its end, so it must be rewound before reading.
        s.Position = 0;
        var back = PngFile.Read(s);
        Assert.Equal((37, 11), (back.Width, back.Height));
        Assert.Equal(image.Pixels, back.Pixels);
    }

    [Fact]
    public void Every_row_filter_of_a_foreign_file_decodes()
    {
        // A 3 x 5 RGB file written by hand with filters None, Sub, Up, Average and Paeth, one per row.
        var rows = new byte[5][];
        var expected = new byte[5 * 3 * 3];
        for (var i = 0; i < expected.Length; i++) expected[i] = (byte)(i * 17 + 3);
        // The row above the first one counts as zeros, as the PNG filters require.
        var prior = new byte[9];
        for (var y = 0; y < 5; y++)
        {
            var cur = expected.AsSpan(y * 9, 9).ToArray();
            var row = new byte[10];
            // Each row starts with its filter number, and here that is the row number, 0 to 4.
            row[0] = (byte)y;
            for (var i = 0; i < 9; i++)
            {
                // `a` is the byte one pixel to the left (3 bytes for RGB), `b` the one above and
                // `c` the one above left. They are taken from the unfiltered bytes, because those
                // are what a decoder has restored by then.
                int a = i >= 3 ? cur[i - 3] : 0, b = prior[i], c = i >= 3 ? prior[i - 3] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Paeth takes the neighbour nearest to a + b - c, with ties going to a, then b. In
                // row 4 at i = 3, a = 103, b = 1 and c = 206 give p = -102 and distances 205, 103
                // and 308, so b is the predictor and 154 - 1 = 153 is stored.
                int predictor = y switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c };
                row[i + 1] = (byte)(cur[i] - predictor);
            }
            rows[y] = row;
            prior = cur;
        }
        var file = HandMadePng(3, 5, colorType: 2, rows.SelectMany(r => r).ToArray());
        var image = PngFile.Read(new MemoryStream(file));
        for (var p = 0; p < 15; p++)
        {
            Assert.Equal(expected[p * 3], image.Pixels[p * 4]);
            Assert.Equal(expected[p * 3 + 2], image.Pixels[p * 4 + 2]);
            // An RGB file holds no alpha, so the reader must fill in opaque.
            Assert.Equal(255, image.Pixels[p * 4 + 3]);
        }
    }

    [Fact]
    public void Damaged_files_are_refused_with_the_reason()
    {
        using var s = new MemoryStream();
        PngFile.Write(s, Gradient(8, 8));
        var bytes = s.ToArray();

        // Each kind of damage starts from a fresh copy, so that one fault cannot hide another.
        var notPng = (byte[])bytes.Clone();
        notPng[1] = (byte)'X';
        Assert.Contains("not a PNG", Assert.Throws<InvalidDataException>(() => PngFile.Read(new MemoryStream(notPng))).Message);

        var flipped = (byte[])bytes.Clone();
        flipped[40] ^= 0xFF; // inside the pixel data
        Assert.Contains("checksum", Assert.Throws<InvalidDataException>(() => PngFile.Read(new MemoryStream(flipped))).Message);

        // Twenty bytes take away the whole 12-byte IEND chunk and the last 8 bytes of the chunk
        // before it.
        var cut = bytes.AsSpan(0, bytes.Length - 20).ToArray();
        Assert.Throws<InvalidDataException>(() => PngFile.Read(new MemoryStream(cut)));
    }

    internal static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    // Files written by ImageMagick (see Fixtures/README.md); the colours are the ones it reads back,
    // but for the half-transparent alpha of rgba16.png: stored as 0x7FFF, its top byte is 0x7F.
    [Theory]
    [InlineData("palette.png", 0xA03020FFu, 0x40A0DFFFu, 0xE0C040FFu, 0x273540FFu)]
    [InlineData("rgb16.png", 0xA03020FFu, 0x40A0E0FFu, 0xE0C040FFu, 0x203040FFu)]
    [InlineData("rgba16.png", 0xA03020FFu, 0x40A0E0FFu, 0xE0C0407Fu, 0x203040FFu)]
    [InlineData("grey2-interlaced.png", 0x000000FFu, 0x555555FFu, 0xAAAAAAFFu, 0x000000FFu)]
    public void Pictures_of_every_colour_type_and_depth_from_another_tool_decode(string file, uint at10x10, uint at34x14, uint at2x26, uint at47x0)
    {
        var image = PngFile.Read(Fixture(file));
        Assert.Equal((48, 27), (image.Width, image.Height));
        // Colours compare as 0xRRGGBBAA. The points (47, 0) and (2, 26) lie in the last column and
        // the last row of the 48 x 27 picture, where a wrong row length would show.
        Assert.Equal((at10x10, at34x14, at2x26, at47x0), (image.PixelAt(10, 10), image.PixelAt(34, 14), image.PixelAt(2, 26), image.PixelAt(47, 0)));
    }

    /// <summary>
    /// Builds an 8-bit, non-interlaced PNG. `filteredRows` must already hold `h` rows, each a
    /// filter byte followed by its samples: 10 bytes a row for 3 RGB pixels.
    /// </summary>
    internal static byte[] HandMadePng(int w, int h, int colorType, byte[] filteredRows)
    {
        using var packed = new MemoryStream();
        // The compressor must be disposed before `packed` is read, since only then is the end of
        // the zlib data written.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(filteredRows);
        using var output = new MemoryStream();
        output.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // Bytes 10 to 12 stay zero: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8;
        header[9] = (byte)colorType;
        Chunk(output, "IHDR", header);
        Chunk(output, "IDAT", packed.ToArray());
        Chunk(output, "IEND", Array.Empty<byte>());
        return output.ToArray();
    }

    /// <summary>
    /// The length counts the body alone, while the checksum covers the type and the body but not
    /// the length.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(body);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, BitwiseCrc(t.Concat(body)));
        s.Write(crc);
    }

    private static uint BitwiseCrc(IEnumerable<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c ^= b;
            // Negating the low bit gives a mask of all ones or all zeros, so the polynomial is
            // applied only when the bit shifted out is 1.
            for (var k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
        }
        return ~c;
    }
}
