/*
 * Walks each body's colliders and their fixtures, picks a colour per collider, and passes each
 * fixture's shape to a helper that emits lines or circles through the caller's IDebugDraw, only
 * reading the simulation's state.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Tinderblade.Platform;

public sealed partial class PhysicsWorld
{
    public static readonly Color StaticColliderColor = new(0.3f, 0.9f, 0.3f);
    public static readonly Color DynamicColliderColor = new(0.3f, 0.7f, 1f);
    public static readonly Color KinematicColliderColor = new(1f, 0.5f, 1f);
    public static readonly Color TriggerColliderColor = new(1f, 0.85f, 0.2f);

    /// <summary>Outlines of every collider in the world: boxes and tile edges as lines, circles as wire circles.</summary>
    public void DrawDebug(IDebugDraw draw)
    {
        foreach (var host in bodies)
        {
            var body = host.Body;
            var bodyColor = body.BodyType switch
            {
                BodyType.Dynamic => DynamicColliderColor,
                BodyType.Kinematic => KinematicColliderColor,
                _ => StaticColliderColor,
            };
            foreach (var c in host.Colliders)
            {
                // Being a trigger outranks the body type: a trigger on a dynamic body is drawn
                // yellow, not blue.
                var color = c.IsTrigger ? TriggerColliderColor : bodyColor;
                foreach (var f in c.Fixtures) DrawShape(draw, body, f.Shape, color);
            }
        }
    }

    /// <summary>
    /// Shapes keep their points in the body's own space, so each goes through GetWorldPoint to
    /// follow the body's position and rotation. A shape of a kind not matched below draws nothing.
    /// </summary>
    private static void DrawShape(IDebugDraw draw, Body body, Shape shape, Color color)
    {
        switch (shape)
        {
            case PolygonShape polygon:
                var vs = polygon.Vertices;
                // The remainder closes the outline: with 4 corners, i = 3 joins corner 3 to corner
                // 0.
                for (int i = 0; i < vs.Count; i++)
                    draw.Line(body.GetWorldPoint(vs[i]).ToNumerics(), body.GetWorldPoint(vs[(i + 1) % vs.Count]).ToNumerics(), color);
                break;
            case CircleShape circle:
                // The radius needs no conversion, since a body's transform only turns and moves.
                draw.WireCircle(body.GetWorldPoint(circle.Position).ToNumerics(), circle.Radius, color);
                break;
            case EdgeShape edge:
                draw.Line(body.GetWorldPoint(edge.Vertex1).ToNumerics(), body.GetWorldPoint(edge.Vertex2).ToNumerics(), color);
                break;
        }
    }
}
