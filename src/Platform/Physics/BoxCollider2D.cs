using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Tinderblade.Platform;

/// <summary>A rectangle collider, <see cref="Size"/> wide and high, centred on <see cref="Collider.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider
{
    private Vector2 size = Vector2.One;

    [LevelData("size")]
    [LevelRange(0f, 10_000f, AboveMin = true)]
    public Vector2 Size
    {
        get => size;
        set { if (size != value) { size = value; Changed(); } }
    }

    internal override void ResetShapeFrom(Collider prototype) => Size = ((BoxCollider2D)prototype).Size;

    internal override void BuildShapes(in Matrix3x2 toBody, List<Shape> shapes)
    {
        // A degenerate box would break the solver; keep a sliver instead.
        var half = Vector2.Max(size, new Vector2(0.002f)) * 0.5f;
        var c = Offset;
        var corners = new Vertices(4)
        {
            Vector2.Transform(c + new Vector2(-half.X, -half.Y), toBody).ToAether(),
            Vector2.Transform(c + new Vector2(half.X, -half.Y), toBody).ToAether(),
            Vector2.Transform(c + new Vector2(half.X, half.Y), toBody).ToAether(),
            Vector2.Transform(c + new Vector2(-half.X, half.Y), toBody).ToAether(),
        };
        // A mirrored object turns the winding around; the solver wants it counter-clockwise.
        corners.ForceCounterClockWise();
        shapes.Add(new PolygonShape(corners, 1f));
    }
}
