using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Desktop;

/// <summary>
/// A sprite's placement in sprite-batch terms: where its pivot goes on the picture, the origin
/// inside the frame, the scale, the clockwise rotation and the flips. The sprite batch flips a
/// frame inside its own rectangle, so a mirrored frame takes its origin from the other side:
/// that keeps the pivot (the character's feet) where the transform says.
/// </summary>
public readonly record struct SpritePlacement(Vector2 Position, Vector2 Origin, Vector2 Scale, float Rotation, bool FlipHorizontally, bool FlipVertically)
{
    public static SpritePlacement From(in SpriteDraw draw, in WorldView view, bool snapToPixels = true)
    {
        var (rotation, scale, mirrored) = draw.Decompose();
        var sprite = draw.Sprite;
        var k = view.PixelsPerUnit / sprite.PixelsPerUnit;
        var origin = new Vector2(
            mirrored ? sprite.Rect.Width - draw.Pivot.X : draw.Pivot.X,
            draw.FlipY ? sprite.Rect.Height - draw.Pivot.Y : draw.Pivot.Y);
        var position = view.ToPicture(draw.Position);
        // Unrotated art lands on whole picture pixels; rotated art cannot anyway.
        if (snapToPixels && MathF.Abs(rotation) < 1e-4f) position = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        return new SpritePlacement(position, origin, scale * k, -rotation, mirrored, draw.FlipY);
    }

    /// <summary>Where a pixel of the frame (from its top-left, before flips) lands on the picture.</summary>
    public Vector2 PictureOf(Vector2 framePixel, Vector2 frameSize)
    {
        var quad = new Vector2(FlipHorizontally ? frameSize.X - framePixel.X : framePixel.X, FlipVertically ? frameSize.Y - framePixel.Y : framePixel.Y);
        var local = (quad - Origin) * Scale;
        float c = MathF.Cos(Rotation), s = MathF.Sin(Rotation);
        return Position + new Vector2(local.X * c - local.Y * s, local.X * s + local.Y * c);
    }
}
