/*
 * Compares two routes from a sprite to the picture: the world corners from `SpriteDraw.Corners`
 * sent through `WorldView.ToPicture`, and the position, scale and rotation worked out by
 * `SpritePlacement.From`. Both must agree for mirrored, turned and scaled sprites. Snapping to
 * whole pixels is tested apart, for the sprite and for the camera.
 */
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Desktop.Tests;

public class SpritePlacementTests
{
    /// <summary>
    /// The frame starts at (10, 20) in its sheet, so mixing up sheet and frame coordinates would
    /// move the corners.
    /// </summary>
    private static readonly Sprite Frame = new("hero", "idle_0", "hero.png", new PixelRect(10, 20, 48, 40), new Vector2(24, 40), 16f);

    private static readonly WorldView View = new(new Vector2(1, 2), 32f, 640, 360);

    /// <summary>
    /// Matrices apply from left to right, so each sprite is turned or scaled about its own origin
    /// before it is moved. Half a turn about y negates x, which mirrors the sprite just as `flipX`
    /// does; together they cancel.
    /// </summary>
    public static TheoryData<string, Matrix4x4, bool, bool> Placements => new()
    {
        { "plain", Matrix4x4.CreateTranslation(3, 1, 0), false, false },
        { "turned about y (facing left)", Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(3, 1, 0), false, false },
        { "flipX", Matrix4x4.CreateTranslation(-2, 0.5f, 0), true, false },
        { "turned and flipX cancel", Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(0, 0, 0), true, false },
        { "flipY", Matrix4x4.CreateTranslation(1, 1, 0), false, true },
        { "rotated 30 degrees", Matrix4x4.CreateRotationZ(MathF.PI / 6) * Matrix4x4.CreateTranslation(4, -1, 0), false, false },
        { "scaled and mirrored by negative x", Matrix4x4.CreateScale(-2, 1.5f, 1) * Matrix4x4.CreateTranslation(2, 2, 0), false, false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Every_frame_corner_lands_where_the_transform_puts_it(string name, Matrix4x4 world, bool flipX, bool flipY)
    {
        var draw = new SpriteDraw(Frame, world, Frame.Pivot, Color.White, flipX, flipY, 0, 0, null!);
        // Snapping is off because it can move a corner by up to half a pixel, far beyond the 0.01
        // allowed.
        var p = SpritePlacement.From(draw, View, snapToPixels: false);
        var size = new Vector2(48, 40);
        var (tl, tr, br, bl) = draw.Corners();
        AssertNear(View.ToPicture(tl), p.PictureOf(new Vector2(0, 0), size), name);
        AssertNear(View.ToPicture(tr), p.PictureOf(new Vector2(48, 0), size), name);
        AssertNear(View.ToPicture(br), p.PictureOf(new Vector2(48, 40), size), name);
        AssertNear(View.ToPicture(bl), p.PictureOf(new Vector2(0, 40), size), name);
    }

    [Fact]
    public void Unrotated_art_snaps_to_whole_picture_pixels()
    {
        // The x offset from the view's centre is 0.01 x 32 = 0.32 pixels, so the sprite's origin
        // falls at 320.32 and needs rounding.
        var draw = new SpriteDraw(Frame, Matrix4x4.CreateTranslation(1.01f, 2.49f, 0), Frame.Pivot, Color.White, false, false, 0, 0, null!);
        var p = SpritePlacement.From(draw, View);
        Assert.Equal(MathF.Round(p.Position.X), p.Position.X);
        Assert.Equal(MathF.Round(p.Position.Y), p.Position.Y);
        Assert.Equal(new Vector2(2, 2), p.Scale); // 32 picture pixels per unit over 16 art pixels per unit
    }

    [Fact]
    public void The_camera_centre_snaps_to_the_picture_grid_and_world_maps_back()
    {
        var camera = new SceneObject("cam").AddComponent<Camera2D>();
        camera.Transform.LocalPosition = new Vector3(1.013f, -0.49f, 0);
        var view = WorldView.For(camera, 640, 360);
        Assert.Equal(32f, view.PixelsPerUnit);
        // The grid step is 1/32 unit: 1.013 x 32 = 32.416 rounds to 32, which puts the centre at x
        // = 1.
        Assert.Equal(MathF.Round(view.Center.X * 32), view.Center.X * 32, 3);
        var world = new Vector2(3.25f, 0.75f);
        AssertNear(world, view.ToWorld(view.ToPicture(world)), "round trip");
        AssertNear(new Vector2(320, 180), view.ToPicture(view.Center), "centre");
    }

    /// <summary>
    /// The limit of 0.01 is in the units of the points given: picture pixels for corners, world
    /// units for the round trip.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, string what)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{what}: expected {expected}, got {actual}");
    }
}
