/*
 * Tests the sprite sheet language by parsing small sources and packing them into a texture with
 * its YAML description. Each source is written to a file in a temporary directory and read with a
 * three-colour palette. xUnit makes a new instance of the class for each test case, so every case
 * has its own directory, removed by Dispose, while the static palette is shared. Expected pixels
 * are written as 0xRRGGBBAA.
 */
namespace Tinderblade.ArtGen.Tests;

public sealed class SheetTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory();
    static readonly Palette Pal = PaletteOf("r #ff0000\ng #00ff00\nk #000000\n");

    public void Dispose() => dir.Delete(true);

    static Palette PaletteOf(string text)
    {
        var p = Path.GetTempFileName();
        File.WriteAllText(p, text);
        try { return Palette.Load(p); } finally { File.Delete(p); }
    }

    ArtSheet Sheet(string text)
    {
        // Error messages are expected to begin with this file name.
        var path = Path.Combine(dir.FullName, "t.art");
        File.WriteAllText(path, text);
        return ArtSheet.Parse(path, Pal);
    }

    [Theory]
    [InlineData("cell 2 2\nframe a\nrx\nend\n", "t.art:3", "unknown colour 'x'")]
    [InlineData("cell 2 2\nframe a\nrrr\nend\n", "t.art:3", "past the 2x2")]
    [InlineData("cell 2 2\nframe a\nput nothing 0 0\nend\n", "t.art:3", "no part or frame named 'nothing'")]
    [InlineData("cell 2 2\nframe a\nuse b\nend\nframe b\nuse a\nend\n", "t.art:3", "uses itself")]
    [InlineData("cell 2 2\nframe a\nwobble 1 2\nend\n", "t.art:3", "unknown op 'wobble'")]
    [InlineData("cell 2 2\nframe a\nrr\n", "t.art", "ends inside a block")]
    [InlineData("cell 2 2\nframe a\nrr\nend\nframe a\ngg\nend\n", "t.art:5", "defined twice")]
    [InlineData("cell 2 2\nframe a\n..\nend\n", "t.art:2", "is empty")]
    [InlineData("cell 2 x\n", "t.art:1", "'x' is not a whole number")]
    public void Source_errors_name_the_file_and_line(string source, string where, string what)
    {
        // Parsing and packing both run inside the lambda, so an error from either stage satisfies
        // the test.
        var e = Assert.Throws<ArtException>(() => PackedSheet.Pack(Sheet(source)));
        Assert.StartsWith(where + ":", e.Message);
        Assert.Contains(what, e.Message);
    }

    [Fact]
    public void Strip_frames_touch_left_to_right_and_yaml_rects_point_at_their_pixels()
    {
        var packed = PackedSheet.Pack(Sheet("""
            cell 3 2
            outline k
            anim walk
            frame
            r..
            ...
            frame
            g..
            ...
            end
            frame dot cell 1 1 pivot 0 0
            g
            end
            part bar
            rr
            end
            frame twice cell 4 2 slice 1 1 1 0
            put bar 0 0
            put bar 2 0 r=g
            end
            """));
        var yaml = packed.Yaml;
        // The default pivot is half the width, rounded down, and the full height: 3x2 gives [1,
        // 2], and the 4x2 frame below gives [2, 2].
        Assert.Contains("pivot: [1, 2]", yaml);    // feet pivot of the 3x2 cells is the sheet default
        Assert.Contains("walk: {rect: [0, 0, 3, 2], count: 2, pivot: [1, 2]}", yaml);
        Assert.Contains("dot: {rect: [0, 3, 1, 1], pivot: [0, 0]}", yaml);
        // The strip fills rows 0 and 1 and row 2 is a gap, so the shelf starts at y = 3. The dot
        // takes x = 0 and x = 1 is left free, which puts this frame at x = 2.
        Assert.Contains("twice: {rect: [2, 3, 4, 2], pivot: [2, 2], slice: [1, 1, 1, 0]}", yaml);
        var t = packed.Texture;
        Assert.Equal(0xFF0000FFu, t[0, 0]);
        Assert.Equal(0x00FF00FFu, t[3, 0]);         // walk_1 starts right where walk_0 ends
        Assert.Equal(0x000000FFu, t[1, 0]);         // the outline ring
        Assert.Equal(0u, t[0, 2]);                  // gap row between the strip and the shelf
        Assert.Equal(0x00FF00FFu, t[0, 3]);
        Assert.Equal(0xFF0000FFu, t[2, 3]);
        // Frame x 2 plus local x 3 is 5, the last pixel of the bar placed with r=g.
        Assert.Equal(0x00FF00FFu, t[5, 3]);         // the recoloured copy of the part
        // The unnamed frames of an animation are named after it, with an index from 0.
        Assert.Equal(["dot", "twice", "walk_0", "walk_1"], packed.FrameNames);
    }

    [Fact]
    public void Frames_can_reuse_earlier_frames_without_doubling_their_outline()
    {
        var packed = PackedSheet.Pack(Sheet("""
            cell 5 1
            outline k
            frame a
            ..r..
            end
            frame b
            use a
            shift 1 0
            end
            """));
        var t = packed.Texture;
        // b sits at x = 6; its one red pixel has a single outline pixel on each side.
        Assert.Equal([0u, 0u, 0x000000FFu, 0xFF0000FFu, 0x000000FFu], Enumerable.Range(6, 5).Select(x => t[x, 0]).ToArray());
    }
}
