/*
 * Checks how a YAML sheet next to an image becomes sprites, and how a mistake in one is reported.
 * A test first writes image and sheet into a temporary content folder, since the loader checks
 * frames against the real picture size. Good sheets are then asked for through an engine's asset
 * library as "sheet/frame"; bad ones go straight to SpriteSheet.Load, or are reached through a
 * scene that uses them.
 */
using System.Numerics;
using Tinderblade.Platform.Tests.Runtime;

namespace Tinderblade.Platform.Tests.Rendering;

public class SpriteSheetTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so no
    /// case sees the files of another.
    /// </summary>
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Covers both ways to write a frame: a bare list, which takes the sheet's pivot, and a map
    /// with its own. The strip needs 3 * 16 = 48 pixels across and reaches row 24 + 16 = 40, so it
    /// fits the 64x48 image.
    /// </summary>
    private const string Hero = """
        texture: hero.png
        pixelsPerUnit: 16
        pivot: [8, 16]
        frames:
          idle: [0, 0, 16, 16]
          panel: {rect: [16, 0, 24, 24], pivot: [12, 12], slice: [4, 5, 6, 7]}
        strips:
          run: {rect: [0, 24, 16, 16], count: 3, pivot: [8, 15]}
        """;

    [Fact]
    public void Frames_and_strips_load_through_the_asset_library_by_sheet_and_frame()
    {
        content.WriteBytes("sprites/hero.png", ContentFixture.Png(64, 48));
        content.Write("sprites/hero.yaml", Hero);
        using var engine = TestEngines.Create();
        PresentationContent.Register(engine, content.Root);

        var idle = engine.Assets.Get<Sprite>("hero/idle");
        Assert.Equal(new PixelRect(0, 0, 16, 16), idle.Rect);
        Assert.Equal(new Vector2(8, 16), idle.Pivot); // the sheet's default
        Assert.Equal(Path.Combine(content.Root, "sprites", "hero.png"), idle.TexturePath);
        // 16 pixels at 16 per unit make 1 unit; the left edge is -8 / 16 = -0.5, and pivot row 16,
        // counted from the top, puts the lower edge at 0.
        Assert.Equal(new Rect(-0.5f, 0f, 1f, 1f), idle.LocalBounds); // pivot at the bottom centre

        var panel = engine.Assets.Get<Sprite>("hero/panel");
        Assert.Equal(new Vector2(12, 12), panel.Pivot);
        Assert.Equal(new SpriteSlice(4, 5, 6, 7), panel.Slice);

        var run = Enumerable.Range(0, 3).Select(i => engine.Assets.Get<Sprite>($"hero/run_{i}")).ToArray();
        Assert.Equal(new[] { 0, 16, 32 }, run.Select(s => s.Rect.X));
        Assert.All(run, s => Assert.Equal(24, s.Rect.Y));
        Assert.All(run, s => Assert.Equal(new Vector2(8, 15), s.Pivot));

        Assert.Same(idle, engine.Assets.Get<Sprite>("hero/idle"));
        // A count of 3 ends at run_2, so this is the first index past the strip.
        Assert.Null(engine.Assets.TryGet(typeof(Sprite), "hero/run_3"));
        Assert.Null(engine.Assets.TryGet(typeof(Sprite), "nosuchsheet/idle"));
        Assert.Null(engine.Assets.TryGet(typeof(Sprite), "../outside/idle"));
    }

    /// <summary>
    /// Sizes behind the range rows: 60 + 16 = 76 and 5 * 16 = 80 both pass the width of 64, and
    /// slice borders of 5 + 5 = 10 pass a frame of 8.
    /// </summary>
    [Theory]
    [InlineData("texture: hero.png\nframes:\n  big: [60, 0, 16, 16]\n", 3, "outside the 64x48 texture", "frames.big")]
    [InlineData("texture: hero.png\nframes:\n  a: [0, 0, 16]\n", 3, "list of 4 whole numbers", "frames.a")]
    [InlineData("texture: hero.png\nframs:\n  a: [0, 0, 16, 16]\n", 2, "unknown key \"frams\"", "frams")]
    [InlineData("texture: gone.png\n", 1, "does not exist", "texture")]
    [InlineData("texture: notes.png\n", 1, "is not an image file", "texture")]
    [InlineData("texture: hero.png\nframes:\n  a: {rect: [0, 0, 8, 8], slice: [5, 0, 5, 0]}\n", 3, "does not fit", "frames.a.slice")]
    [InlineData("texture: hero.png\nstrips:\n  r: {rect: [0, 0, 16, 16], count: 5}\n", 3, "outside the 64x48 texture", "strips.r")]
    [InlineData("texture: ../hero.png\n", 1, "must be a file next to this one", "texture")]
    [InlineData("texture: sprites\\hero.png\n", 1, "must be a file next to this one", "texture")]
    [InlineData("frames: [\n", 1, "not valid YAML", null)]
    public void Malformed_sheets_name_the_file_line_field_and_fault(string yaml, int line, string fault, string? field)
    {
        content.WriteBytes("sprites/hero.png", ContentFixture.Png(64, 48));
        content.Write("sprites/notes.png", "a text file under a picture's name");
        var path = content.Write("sprites/bad.yaml", yaml);
        var e = Assert.Single(Assert.Throws<ContentException>(() => SpriteSheet.Load(path)).Errors);
        Assert.Equal((path, field), (e.File, e.Field));
        Assert.Contains(fault, e.Problem);
        // For broken YAML the line is left unchecked, so the number in that row has no effect.
        if (fault != "not valid YAML") Assert.Equal(line, e.Line);
    }

    [Fact]
    public void A_broken_sheet_used_by_a_scene_is_named_from_the_content_folder_down_like_the_scene()
    {
        content.WriteBytes("sprites/ui/hero.png", ContentFixture.Png(64, 48));
        content.Write("sprites/ui/hero.yaml", "texture: hero.png\nframes:\n  idle: [0, 0, 16, 160]\n");
        content.Write("scenes/S.yaml", "objects:\n  - name: Hero\n    components:\n      - type: SpriteRenderer\n        sprite: ui/hero/idle\n");
        using var engine = TestEngines.Create();
        ContentLibrary.Install(engine, content.Root);
        var e = Assert.Single(Assert.Throws<ContentException>(() => engine.Scenes.LoadSceneNow("S")).Errors);
        var folder = Path.GetFileName(content.Root);
        // The scene error points at the line that uses the sprite, the fifth; the sheet's own
        // place is carried inside the problem text.
        Assert.Equal(($"{folder}/scenes/S.yaml", 5, "Hero", "SpriteRenderer.sprite"), (e.File, e.Line, e.ObjectPath, e.Field));
        Assert.Contains($"{folder}/sprites/ui/hero.yaml:3: field frames.idle: frame \"idle\"", e.Problem);
    }
}
