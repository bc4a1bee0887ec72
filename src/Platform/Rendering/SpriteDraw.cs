using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>
/// One sprite to draw this frame, in draw order, as the window needs it. <see cref="World"/>
/// maps the sprite's local units (pivot at 0, y up) to world units; <see cref="Pivot"/> is the
/// pixel of the frame (from its top-left) that sits at local 0.
/// </summary>
public readonly record struct SpriteDraw(
    Sprite Sprite,
    Matrix4x4 World,
    Vector2 Pivot,
    Color Color,
    bool FlipX,
    bool FlipY,
    int SortingLayer,
    int OrderInLayer,
    Component Source)
{
    /// <summary>
    /// World corners of the drawn frame: top-left, top-right, bottom-right, bottom-left of the
    /// texture rect as it appears (flips and mirroring already applied to which texel goes where).
    /// </summary>
    public (Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft) Corners()
    {
        float ppu = Sprite.PixelsPerUnit;
        float left = -Pivot.X / ppu, right = (Sprite.Rect.Width - Pivot.X) / ppu;
        float top = Pivot.Y / ppu, bottom = (Pivot.Y - Sprite.Rect.Height) / ppu;
        if (FlipX) (left, right) = (-left, -right);
        if (FlipY) (top, bottom) = (-top, -bottom);
        return (Map(left, top), Map(right, top), Map(right, bottom), Map(left, bottom));
    }

    private Vector2 Map(float x, float y) => Vector3.Transform(new Vector3(x, y, 0f), World).XY();

    /// <summary>World position of the pivot.</summary>
    public Vector2 Position => World.Translation.XY();

    /// <summary>
    /// The placement as position, rotation and scale for a sprite batch: <see cref="Mirrored"/>
    /// says the texture is drawn flipped horizontally (after <see cref="FlipX"/> and a mirroring
    /// transform cancel or add up); Rotation is counter-clockwise radians in the world.
    /// </summary>
    public (float Rotation, Vector2 Scale, bool Mirrored) Decompose()
    {
        var x = new Vector2(World.M11, World.M12);
        var y = new Vector2(World.M21, World.M22);
        bool transformMirrored = x.X * y.Y - x.Y * y.X < 0f;
        if (transformMirrored) x = -x;
        float rotation = MathF.Atan2(x.Y, x.X);
        return (rotation, new Vector2(x.Length(), y.Length()), transformMirrored ^ FlipX);
    }
}
