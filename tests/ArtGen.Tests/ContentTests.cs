/*
 * Guards the generated assets in the repository's content directory. One test runs the generator
 * into a temporary directory and compares the result byte for byte with the committed files; the
 * other checks the committed pixel font's glyph list against its texture. Both read the real
 * repository, located from the test binary's directory.
 */
namespace Tinderblade.ArtGen.Tests;

/// <summary>The game loads the generated files; these checks catch sources edited without regenerating.</summary>
public class ContentTests
{
    static string Root => Generator.FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("repository root not found");

    [Fact]
    public void Committed_sprites_fonts_and_sounds_match_a_fresh_generation()
    {
        var tmp = Directory.CreateTempSubdirectory();
        try
        {
            Generator.Run(Path.Combine(Root, "content"), preview: null, outContent: tmp.FullName);
            var stale = new List<string>();
            foreach (var sub in new[] { "sprites", "fonts", "sounds" })
                foreach (var fresh in Directory.GetFiles(Path.Combine(tmp.FullName, sub)))
                {
                    var committed = Path.Combine(Root, "content", sub, Path.GetFileName(fresh));
                    // A missing file counts as stale too, and names are collected so that one
                    // failure lists them all.
                    if (!File.Exists(committed) || !File.ReadAllBytes(committed).AsSpan().SequenceEqual(File.ReadAllBytes(fresh)))
                        stale.Add($"{sub}/{Path.GetFileName(fresh)}");
                }
            Assert.True(stale.Count == 0, "run `dotnet run --project tools/ArtGen`; out of date: " + string.Join(", ", stale));
        }
        finally { tmp.Delete(true); }
    }

    [Fact]
    public void Font_covers_printable_ascii_inside_its_texture()
    {
        var yaml = File.ReadAllLines(Path.Combine(Root, "content", "fonts", "pixel.yaml"));
        var png = Png.Decode(File.ReadAllBytes(Path.Combine(Root, "content", "fonts", "pixel.png")));
        var glyphs = yaml.SkipWhile(l => l != "glyphs:").Skip(1).ToList();
        // Codes 32 to 126 make 95 glyphs. Every line after "glyphs:" is counted, so nothing may
        // follow the list.
        Assert.Equal(95, glyphs.Count);
        foreach (var g in glyphs)
        {
            // The last bracketed list holds x, y, width, height and a fifth number that must be
            // positive.
            var nums = g[(g.LastIndexOf('[') + 1)..g.LastIndexOf(']')].Split(',').Select(int.Parse).ToArray();
            Assert.True(nums[0] + nums[2] <= png.Width && nums[1] + nums[3] <= png.Height, g);
            Assert.True(nums[4] > 0, g);
        }
    }
}
