using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>A rectangle of whole pixels in an image: x and y of the top-left corner, y growing downwards.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public override string ToString() => $"[{X}, {Y}, {Width}, {Height}]";
}

/// <summary>
/// An axis-aligned rectangle in floats. On the canvas it is in canvas units with y growing
/// downwards (X, Y is the top-left corner); in the world it is in world units with y upwards
/// (X, Y is the bottom-left corner).
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>Edges included, so a pointer on the border of a button still presses it.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    public override string ToString() => FormattableString.Invariant($"({X:0.###}, {Y:0.###}, {Width:0.###} x {Height:0.###})");
}

/// <summary>Borders of a nine-slice sprite in pixels: left, top, right, bottom. The middle stretches, the corners do not.</summary>
public readonly record struct SpriteSlice(int Left, int Top, int Right, int Bottom)
{
    public override string ToString() => $"[{Left}, {Top}, {Right}, {Bottom}]";
}
