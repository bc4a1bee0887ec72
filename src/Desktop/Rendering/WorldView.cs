using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Desktop;

/// <summary>
/// How world units land on the game picture for one frame: the camera's centre, snapped to
/// whole picture pixels so that a slowly moving camera does not make the art shimmer, and
/// the number of picture pixels per world unit.
/// </summary>
public readonly record struct WorldView(Vector2 Center, float PixelsPerUnit, int Width, int Height)
{
    /// <summary>Half the visible height when the scene has no camera: 16-pixel art at one art pixel per picture pixel.</summary>
    public const float DefaultOrthographicSize = 11.25f;

    public static WorldView For(Camera2D? camera, int width, int height)
    {
        var size = camera?.OrthographicSize ?? DefaultOrthographicSize;
        var ppu = height / (size * 2f);
        var c = camera?.Position ?? Vector2.Zero;
        return new WorldView(new Vector2(MathF.Round(c.X * ppu) / ppu, MathF.Round(c.Y * ppu) / ppu), ppu, width, height);
    }

    /// <summary>World point to picture pixels (origin top-left, y down).</summary>
    public Vector2 ToPicture(Vector2 world) =>
        new(Width / 2f + (world.X - Center.X) * PixelsPerUnit, Height / 2f - (world.Y - Center.Y) * PixelsPerUnit);

    /// <summary>Picture pixels back to world units.</summary>
    public Vector2 ToWorld(Vector2 picture) =>
        new(Center.X + (picture.X - Width / 2f) / PixelsPerUnit, Center.Y - (picture.Y - Height / 2f) / PixelsPerUnit);

    /// <summary>The visible world rectangle (X, Y its bottom-left corner).</summary>
    public Rect Visible => new(Center.X - Width / 2f / PixelsPerUnit, Center.Y - Height / 2f / PixelsPerUnit, Width / PixelsPerUnit, Height / PixelsPerUnit);
}
