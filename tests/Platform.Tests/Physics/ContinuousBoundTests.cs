using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tinderblade.Platform.Tests.Physics;

/// <summary>
/// Whether a body needs the continuous sweep is answered for most bodies from a bound of its
/// shapes' widths instead of its boxes: it must give the answer the boxes give, every time,
/// and above all near the speed where the answer turns, where a bound too generous would say
/// "no sweep" for a body fast enough to pass through a wall.
/// </summary>
public class ContinuousBoundTests
{
    private const float Dt = 1f / 50f;

    [Fact]
    public void The_shapes_bound_gives_the_boxes_answer_for_any_shape_pose_and_speed()
    {
        var random = new Random(17);
        var world = new World(AVector2.Zero);
        var host = new PhysicsBody(new SceneObject("Body"), null);
        int shortcuts = 0, slow = 0;
        for (int n = 0; n < 400; n++)
        {
            // near the origin and far from it, where a box's corners round the most
            float far = n % 4 switch { 0 => 1f, 1 => 50f, 2 => 2000f, _ => 30000f };
            var body = world.CreateBody(new AVector2(Next(random, far), Next(random, far)), Next(random, MathF.PI), BodyType.Dynamic);
            body.IgnoreGravity = true;
            int shapes = 1 + random.Next(3);
            for (int s = 0; s < shapes; s++) body.CreateFixture(RandomShape(random));
            host.Body = body;
            // the speed at which the boxes' answer turns, and speeds around it
            float smallest = float.MaxValue;
            foreach (var f in body.FixtureList)
            {
                f.GetAABB(out var box, 0);
                smallest = MathF.Min(smallest, MathF.Min(box.Extents.X, box.Extents.Y));
            }
            float turning = 0.25f * smallest / Dt;
            foreach (var factor in new[] { 0.1f, 0.5f, 0.9f, 0.99f, 0.999f, 0.99999f, 1f, 1.00001f, 1.001f, 1.1f, 3f })
            {
                var angle = Next(random, MathF.PI);
                var speed = turning * factor;
                body.LinearVelocity = new AVector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed);
                bool expected = PhysicsWorld.NeedsContinuousByBoxes(body, Dt, turning: false);
                Assert.Equal(expected, PhysicsWorld.NeedsContinuous(host, Dt));
                if (factor > 0.1f) continue;
                slow++;
                if (body.LinearVelocity.Length() * Dt < 0.25f * PhysicsWorld.NarrowestBound(host, body)) shortcuts++;
            }
            world.Remove(body);
        }
        // the bound must also be of use: most slow bodies are answered by it
        Assert.True(shortcuts > slow * 3 / 4, $"the bound answered {shortcuts} of {slow} slow bodies");
    }

    [Fact]
    public void A_narrower_shape_added_or_the_narrow_one_taken_off_moves_the_bound()
    {
        var world = new World(AVector2.Zero);
        var body = world.CreateBody(new AVector2(3f, 1f), 0f, BodyType.Dynamic);
        body.IgnoreGravity = true;
        body.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(1f, 1f), 1f));
        var host = new PhysicsBody(new SceneObject("Body"), null) { Body = body };
        // fast for a 0.1-wide shape, slow for the 2-wide box: 0.25 * 0.05 < 0.02 * 2 < 0.25 * 1
        body.LinearVelocity = new AVector2(2f, 0f);
        Assert.False(PhysicsWorld.NeedsContinuous(host, Dt));

        var thin = body.CreateFixture(new CircleShape(0.05f, 1f));
        Assert.Equal(PhysicsWorld.NeedsContinuousByBoxes(body, Dt, turning: false), PhysicsWorld.NeedsContinuous(host, Dt));
        Assert.True(PhysicsWorld.NeedsContinuous(host, Dt));

        body.Remove(thin);
        Assert.False(PhysicsWorld.NeedsContinuous(host, Dt));

        // the same host given another body (a pooled one used again) reads that body's shapes
        var other = world.CreateBody(new AVector2(-3f, 1f), 0f, BodyType.Dynamic);
        other.IgnoreGravity = true;
        other.CreateFixture(new CircleShape(0.05f, 1f));
        other.LinearVelocity = new AVector2(2f, 0f);
        host.Body = other;
        Assert.True(PhysicsWorld.NeedsContinuous(host, Dt));
    }

    private static float Next(Random random, float size) => (float)(random.NextDouble() * 2 - 1) * size;

    private static Shape RandomShape(Random random)
    {
        var offset = new AVector2(Next(random, 1f), Next(random, 1f));
        switch (random.Next(3))
        {
            case 0:
                return new CircleShape(0.02f + (float)random.NextDouble(), 1f) { Position = offset };
            case 1:
                return new PolygonShape(PolygonTools.CreateRectangle(0.02f + (float)random.NextDouble(), 0.02f + (float)random.NextDouble(), offset, Next(random, MathF.PI)), 1f);
            default:
            {
                // a convex polygon from corners round a circle, unevenly spaced
                var corners = new Vertices();
                int count = 3 + random.Next(5);
                float radius = 0.05f + (float)random.NextDouble();
                for (int i = 0; i < count; i++)
                {
                    float a = MathF.Tau * (i + 0.8f * (float)random.NextDouble()) / count;
                    corners.Add(offset + new AVector2(MathF.Cos(a), MathF.Sin(a)) * radius);
                }
                return new PolygonShape(corners, 1f);
            }
        }
    }
}
