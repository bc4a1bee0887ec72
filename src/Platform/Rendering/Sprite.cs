using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>
/// One frame of a sprite sheet: which part of which texture, where its pivot is, and how many
/// texture pixels make one world unit. Sprites are shared, immutable assets named "SHEET/FRAME".
/// </summary>
public sealed class Sprite
{
    public Sprite(string sheet, string frame, string texturePath, PixelRect rect, Vector2 pivot, float pixelsPerUnit, SpriteSlice? slice = null)
    {
        if (rect.Width <= 0 || rect.Height <= 0) throw new ArgumentException($"sprite \"{sheet}/{frame}\" has an empty rect {rect}");
        if (!(pixelsPerUnit > 0)) throw new ArgumentException($"sprite \"{sheet}/{frame}\" needs pixelsPerUnit above 0");
        Sheet = sheet;
        Frame = frame;
        TexturePath = texturePath;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Slice = slice;
        // A circle about the pivot that holds the frame however it is turned or mirrored.
        Reach = (MathF.Max(MathF.Abs(pivot.X), MathF.Abs(rect.Width - pivot.X)) + MathF.Max(MathF.Abs(pivot.Y), MathF.Abs(rect.Height - pivot.Y))) / pixelsPerUnit;
        // Worked out once: the backdrop and the draw lists ask for them every frame.
        Size = new(rect.Width / pixelsPerUnit, rect.Height / pixelsPerUnit);
        LocalBounds = new(-pivot.X / pixelsPerUnit, (pivot.Y - rect.Height) / pixelsPerUnit, Size.X, Size.Y);
    }

    /// <summary>How far from the pivot the frame can reach, in world units before scaling.</summary>
    internal float Reach { get; }

    /// <summary>The asset name, "SHEET/FRAME".</summary>
    public string Name => Sheet + "/" + Frame;

    public string Sheet { get; }

    public string Frame { get; }

    /// <summary>Full path of the PNG file that holds the pixels.</summary>
    public string TexturePath { get; }

    /// <summary>The frame's pixels in the texture, y downwards from the texture's top-left.</summary>
    public PixelRect Rect { get; }

    /// <summary>The point that sits on the object's position, in pixels from the frame's top-left.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders, for panels and bars that stretch.</summary>
    public SpriteSlice? Slice { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size { get; }

    /// <summary>The sprite's extent around its pivot in world units, y upwards (X, Y is the bottom-left corner).</summary>
    public Rect LocalBounds { get; }

    public override string ToString() => Name;
}
