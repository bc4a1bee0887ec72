using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Tinderblade.Platform;

/// <summary>A circle collider of <see cref="Radius"/> around <see cref="Collider.Offset"/>.</summary>
public sealed class CircleCollider2D : Collider
{
    private float radius = 0.5f;

    [LevelData("radius")]
    [LevelRange(0f, 10_000f, AboveMin = true)]
    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; Changed(); } }
    }

    internal override void ResetShapeFrom(Collider prototype) => Radius = ((CircleCollider2D)prototype).Radius;

    internal override void BuildShapes(in Matrix3x2 toBody, List<Shape> shapes)
    {
        // Scale can stretch a circle only evenly; the larger axis wins.
        float sx = new Vector2(toBody.M11, toBody.M12).Length();
        float sy = new Vector2(toBody.M21, toBody.M22).Length();
        var shape = new CircleShape(MathF.Max(radius * MathF.Max(sx, sy), 0.001f), 1f)
        {
            Position = Vector2.Transform(Offset, toBody).ToAether(),
        };
        shapes.Add(shape);
    }
}
