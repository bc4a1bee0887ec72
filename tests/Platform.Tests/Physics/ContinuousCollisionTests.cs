using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Tinderblade.Platform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Tinderblade.Platform.Tests.Physics;

/// <summary>
/// The world steps without the library's continuous collision and runs the library's sweep
/// afterwards only when a contact is hit within the step. A fast body must still stop at a thin
/// wall, and go exactly where a bare library world with continuous collision on puts it, step for
/// step; a body that hits nothing must not run the sweep at all.
/// </summary>
public class ContinuousCollisionTests
{
    private const int Steps = 40;

    public static TheoryData<Vector2, Vector2, Vector2, Vector2> Throws => new()
    {
        // Start, velocity, and the thin wall's centre and size: each throw moves farther in one step than the wall is thick.
        { new(0, 4), new(0, -70), new(0, 0), new(6, 0.1f) },
        { new(-4, 0.2f), new(80, 0), new(1, 0), new(0.1f, 3) },
        { new(-4, 3), new(60, -45), new(0.5f, 0), new(0.1f, 8) },
    };

    [Theory]
    [MemberData(nameof(Throws))]
    public void A_fast_body_stops_at_a_thin_wall_where_the_library_s_own_continuous_collision_stops_it(Vector2 start, Vector2 velocity, Vector2 wallAt, Vector2 wallSize)
    {
        var expected = Bare(start, velocity, wallAt, wallSize);

        using var engine = PhysicsFixtures.Create(gravity: 0f);
        var wall = engine.Box("Wall", wallAt, wallSize);
        wall.GetComponent<BoxCollider2D>()!.Friction = 0f;
        var ball = engine.Box("Thrown", start, new Vector2(0.5f, 0.5f), body: RigidbodyType2D.Dynamic);
        ball.GetComponent<BoxCollider2D>()!.Friction = 0f;
        var rb = ball.Body();
        rb.FixedRotation = true;
        rb.Velocity = velocity;
        var actual = new List<Vector2>();
        for (int i = 0; i < Steps; i++)
        {
            engine.Run(1);
            actual.Add(rb.Position);
        }

        Assert.Equal(expected, actual);
        Assert.True(engine.Physics().ContinuousSweeps > 0, "the throw should have needed the library's sweep");
        // Still on the near side of the wall, across its thin side, rather than through it.
        var across = wallSize.X < wallSize.Y ? Vector2.UnitX : Vector2.UnitY;
        Assert.True(Vector2.Dot(actual[^1] - wallAt, across) * Vector2.Dot(start - wallAt, across) > 0f, $"ended at {actual[^1]}, on the far side of the wall");
    }

    [Fact]
    public void In_a_crowd_with_bodies_resting_and_bodies_hitting_every_body_ends_where_the_library_puts_it()
    {
        // Two thin walls; some boxes thrown at them at different speeds, some resting on a floor
        // (contacts that are never hit), some flying where there is nothing to hit.
        var walls = new (Vector2 At, Vector2 Size)[] { (new(0, 0), new(0.1f, 6)), (new(12, 0), new(0.1f, 6)), (new(6, -3.3f), new(30, 0.5f)) };
        var throws = new (Vector2 Start, Vector2 Velocity)[]
        {
            (new(-4, 0.5f), new(80, 0)), (new(-6, 1.5f), new(55, 0)), (new(8, 0), new(70, 0)), (new(16, 1), new(-65, 0)),
            (new(3, -2.7f), Vector2.Zero), (new(5, -2.7f), Vector2.Zero), (new(9, -2.7f), new(1, 0)),
            (new(4, 10), new(70, 0)), (new(6, 12), new(-70, 5)),
            // Sliding fast along the floor, a hair above it, into the second wall.
            (new(8, -2.79f), new(70, 0)),
        };
        var expected = BareCrowd(walls, throws);

        using var engine = PhysicsFixtures.Create(gravity: 0f);
        foreach (var (at, size) in walls) engine.Box("Wall", at, size).GetComponent<BoxCollider2D>()!.Friction = 0f;
        var bodies = new List<Rigidbody2D>();
        foreach (var (start, velocity) in throws)
        {
            var o = engine.Box("Thrown", start, new Vector2(0.5f, 0.5f), body: RigidbodyType2D.Dynamic);
            o.GetComponent<BoxCollider2D>()!.Friction = 0f;
            var rb = o.Body();
            rb.FixedRotation = true;
            rb.Velocity = velocity;
            bodies.Add(rb);
        }
        var actual = new List<Vector2[]>();
        for (int i = 0; i < Steps; i++)
        {
            engine.Run(1);
            actual.Add(bodies.Select(b => b.Position).ToArray());
        }

        for (int i = 0; i < Steps; i++) Assert.Equal(expected[i], actual[i]);
        Assert.True(engine.Physics().ContinuousSweeps > 0);
    }

    private static List<Vector2[]> BareCrowd((Vector2 At, Vector2 Size)[] walls, (Vector2 Start, Vector2 Velocity)[] throws)
    {
        var world = new World(AVector2.Zero);
        foreach (var (at, size) in walls)
        {
            var wall = world.CreateBody(new AVector2(at.X, at.Y), 0f, BodyType.Static);
            wall.SleepingAllowed = false;
            wall.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(size.X / 2, size.Y / 2), 1f)).Friction = 0f;
        }
        var bodies = new List<Body>();
        foreach (var (start, velocity) in throws)
        {
            var body = world.CreateBody(new AVector2(start.X, start.Y), 0f, BodyType.Dynamic);
            body.SleepingAllowed = false;
            body.IgnoreGravity = true;
            body.FixedRotation = true;
            body.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(0.25f, 0.25f), 1f)).Friction = 0f;
            body.Mass = 1f;
            body.LinearVelocity = new AVector2(velocity.X, velocity.Y);
            bodies.Add(body);
        }
        var positions = new List<Vector2[]>();
        for (int i = 0; i < Steps; i++)
        {
            lock (PhysicsWorld.StepTurn)
            {
                nkast.Aether.Physics2D.Settings.ContinuousPhysics = true;
                world.Step(PhysicsFixtures.Step);
                nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
            }
            positions.Add(bodies.Select(b => new Vector2(b.Position.X, b.Position.Y)).ToArray());
        }
        return positions;
    }

    [Fact]
    public void A_fast_body_in_open_air_does_not_run_the_sweep()
    {
        using var engine = PhysicsFixtures.Create(gravity: 0f);
        engine.Box("Far wall", new Vector2(0, -50), new Vector2(6, 0.1f));
        var ball = engine.Box("Thrown", new Vector2(0, 4), new Vector2(0.5f, 0.5f), body: RigidbodyType2D.Dynamic);
        ball.Body().Velocity = new Vector2(70, 0);
        engine.Run(Steps);
        Assert.Equal(0, engine.Physics().ContinuousSweeps);
    }

    private static List<Vector2> Bare(Vector2 start, Vector2 velocity, Vector2 wallAt, Vector2 wallSize)
    {
        var world = new World(AVector2.Zero);
        var wall = world.CreateBody(new AVector2(wallAt.X, wallAt.Y), 0f, BodyType.Static);
        wall.SleepingAllowed = false;
        wall.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(wallSize.X / 2, wallSize.Y / 2), 1f)).Friction = 0f;
        var body = world.CreateBody(new AVector2(start.X, start.Y), 0f, BodyType.Dynamic);
        body.SleepingAllowed = false;
        body.IgnoreGravity = true;
        body.FixedRotation = true;
        body.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(0.25f, 0.25f), 1f)).Friction = 0f;
        body.Mass = 1f; // the body's default mass in the world
        body.LinearVelocity = new AVector2(velocity.X, velocity.Y);
        var positions = new List<Vector2>();
        for (int i = 0; i < Steps; i++)
        {
            lock (PhysicsWorld.StepTurn)
            {
                nkast.Aether.Physics2D.Settings.ContinuousPhysics = true;
                world.Step(PhysicsFixtures.Step);
                nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
            }
            positions.Add(new Vector2(body.Position.X, body.Position.Y));
        }
        return positions;
    }
}
