using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>The debug overlay: lines and wire circles in world units, drawn over the level when shown.</summary>
public interface IDebugDraw
{
    void Line(Vector2 from, Vector2 to, Color color);

    void WireCircle(Vector2 center, float radius, Color color);
}

/// <summary>Collects overlay shapes in a list; the window draws them, tests read them.</summary>
public sealed class DebugShapeList : IDebugDraw
{
    public readonly record struct Shape(bool IsCircle, Vector2 A, Vector2 B, float Radius, Color Color);

    private readonly List<Shape> shapes = new();

    public IReadOnlyList<Shape> Shapes => shapes;

    public void Clear() => shapes.Clear();

    public void Line(Vector2 from, Vector2 to, Color color) => shapes.Add(new Shape(false, from, to, 0f, color));

    public void WireCircle(Vector2 center, float radius, Color color) => shapes.Add(new Shape(true, center, center, radius, color));
}
