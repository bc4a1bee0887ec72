using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Tinderblade.Platform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tinderblade.Platform.Tests.Physics;

/// <summary>
/// Our continuous collision against the library's own, on bare library worlds: two copies of a
/// scene, one stepped with the library's sweep on, the other stepped with it off and then given
/// to <see cref="PhysicsWorld.ImpactSweep"/>. Every body must be in the same place, at the same
/// angle and speed and equally awake after every step, bit for bit. The scenes are chosen to
/// reach every path of the sweep: bodies taken back and solved, contacts that turn out not to
/// touch, bodies an impact wakes, bullets against moving bodies, kinematic bodies, a full island,
/// a contact solved more often than allowed, sensors and bodies that opt out.
/// </summary>
public class ImpactSweepTests
{
    private const int Steps = 60;

    private static Body Box(World world, float x, float y, float halfWidth, float halfHeight, BodyType type = BodyType.Static, float angle = 0f)
    {
        var body = world.CreateBody(new AVector2(x, y), angle, type);
        var fixture = body.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(halfWidth, halfHeight), 1f));
        fixture.Friction = 0.3f;
        return body;
    }

    private static Body Thrown(World world, float x, float y, float vx, float vy, float half = 0.25f, float spin = 0f)
    {
        var body = Box(world, x, y, half, half, BodyType.Dynamic);
        body.LinearVelocity = new AVector2(vx, vy);
        body.AngularVelocity = spin;
        return body;
    }

    public static TheoryData<string> Scenes => new()
    {
        "thin walls", "spinning", "bullet into boxes", "bullet made first", "kinematic sweeper", "paddle", "tiled floor", "bouncing in a slot",
        "woken from sleep", "refused contact", "sensor in the way", "full island", "opted out", "ball and edges",
    };

    private static void Build(string scene, World world)
    {
        switch (scene)
        {
            case "thin walls":
                Box(world, 0, 0, 0.05f, 3);
                Box(world, 6, 0, 3, 0.05f);
                Thrown(world, -4, 0.5f, 80, 0);
                Thrown(world, 6, 4, 0, -90);
                Thrown(world, -3, 2, 60, -45);
                break;
            case "spinning":
                // The moving bodies made first, so they come first in their contacts.
                Thrown(world, -4, 0, 70, 3, half: 0.4f, spin: 25);
                Thrown(world, 4, 1, -75, 0, half: 0.3f, spin: -40);
                Box(world, 0, 0, 0.05f, 4);
                Box(world, 0, -3, 8, 0.05f);
                break;
            case "bullet into boxes":
            {
                Box(world, 0, -1, 20, 0.5f);
                for (int i = 0; i < 4; i++) Box(world, 2 + i * 0.6f, -0.2f, 0.25f, 0.25f, BodyType.Dynamic);
                var bullet = Thrown(world, -6, -0.2f, 150, 0, half: 0.1f);
                bullet.IsBullet = true;
                break;
            }
            case "bullet made first":
            {
                // First in its contacts, so the boxes it meets after its first impact are the ones behind.
                var bullet = Thrown(world, -6, 0, 150, 0, half: 0.1f);
                bullet.IsBullet = true;
                for (int i = 0; i < 4; i++) Thrown(world, 2 + i * 0.8f, 0.1f * i, -20, 0, half: 0.2f);
                break;
            }
            case "kinematic sweeper":
            {
                Box(world, 0, -1, 20, 0.5f);
                for (int i = 0; i < 3; i++) Box(world, -2 + i * 2, -0.2f, 0.3f, 0.3f, BodyType.Dynamic);
                var sweeper = Box(world, -8, 0.2f, 0.05f, 1, BodyType.Kinematic);
                sweeper.LinearVelocity = new AVector2(90, 0);
                // A body skimming a slow kinematic platform into a wall: the platform joins the impact's island.
                var platform = Box(world, 0, 5, 4, 0.1f, BodyType.Kinematic);
                platform.LinearVelocity = new AVector2(1, 0);
                Box(world, 3.5f, 6, 0.05f, 1);
                Thrown(world, -3, 5.35f, 90, -2);
                break;
            }
            case "paddle":
            {
                // A box bouncing off a wall back into a kinematic paddle chasing it, both within
                // one step: the paddle's time is worked out again from the box's impact on.
                var box = Thrown(world, 0.5f, 0, 100, 0, half: 0.1f);
                box.FixtureList[0].Restitution = 1f;
                Box(world, 2, 0, 0.05f, 2);
                var paddle = Box(world, 0.3f, 0, 0.05f, 0.5f, BodyType.Kinematic);
                paddle.LinearVelocity = new AVector2(50, 0);
                break;
            }
            case "tiled floor":
                // A floor of small boxes, a wall at its end, and bodies running fast along it, one
                // made before the floor (first in its contacts) and one after.
                Thrown(world, 1, 0.26f, 70, -5);
                for (int i = 0; i < 30; i++) Box(world, i * 0.5f, -0.25f, 0.25f, 0.25f);
                Box(world, 12, 1, 0.05f, 1.5f);
                Thrown(world, 0, 0.26f, 60, -3);
                Thrown(world, 3, 3, 40, -60, half: 0.2f);
                break;
            case "bouncing in a slot":
            {
                // A fast ball between two close walls, bouncing off each more often within a step than the sweep allows.
                Box(world, -0.2f, 0, 0.05f, 3);
                Box(world, 0.2f, 0, 0.05f, 3);
                var ball = world.CreateBody(new AVector2(0, 0), 0f, BodyType.Dynamic);
                var f = ball.CreateFixture(new CircleShape(0.1f, 1f));
                f.Restitution = 1f;
                f.Friction = 0f;
                ball.LinearVelocity = new AVector2(100, 1);
                break;
            }
            case "woken from sleep":
            {
                Box(world, 0, -1, 20, 0.5f);
                var sleeper = Box(world, 2, -0.25f, 0.25f, 0.25f, BodyType.Dynamic);
                sleeper.Awake = false;
                var bullet = Thrown(world, -5, -0.25f, 120, 0, half: 0.1f);
                bullet.IsBullet = true;
                break;
            }
            case "refused contact":
            {
                // A one-way wall: the library asks it at the moment of impact and it says no.
                var ghost = Box(world, 0, 0, 0.05f, 3);
                ghost.FixtureList[0].OnCollision += (_, _, _) => false;
                Box(world, 5, 0, 0.05f, 3);
                Thrown(world, -4, 0, 80, 0);
                // One walking slowly through it, so its contact is already refused when the sweep starts.
                Thrown(world, -0.4f, 2, 3, 0);
                break;
            }
            case "sensor in the way":
            {
                var sensor = Box(world, 0, 0, 0.05f, 3);
                sensor.FixtureList[0].IsSensor = true;
                // And a trigger zone around the wall, overlapping the body at its impact.
                var zone = Box(world, 3, 0, 0.3f, 1);
                zone.FixtureList[0].IsSensor = true;
                Box(world, 3, 0, 0.05f, 3);
                Thrown(world, -4, 0, 80, 0);
                break;
            }
            case "full island":
            {
                // A long plank resting on more small boxes than a sub-step's island holds, thrown into a wall.
                for (int i = 0; i < 50; i++) Box(world, i * 0.4f, -0.2f, 0.2f, 0.2f);
                Box(world, 21, 0.5f, 0.05f, 1);
                var plank = Box(world, 9, 0.1f, 9.8f, 0.1f, BodyType.Dynamic);
                plank.LinearVelocity = new AVector2(90, 0);
                break;
            }
            case "opted out":
            {
                Box(world, 0, 0, 0.05f, 3);
                var ghostly = Thrown(world, -4, 0, 80, 0);
                ghostly.IgnoreCCD = true;
                Thrown(world, -4, 1.5f, 80, 0);
                break;
            }
            case "ball and edges":
            {
                // Edges and a loop of chain, and round bodies falling fast onto them.
                var ground = world.CreateBody(AVector2.Zero, 0f, BodyType.Static);
                ground.CreateFixture(new EdgeShape(new AVector2(-10, 0), new AVector2(10, 0)));
                ground.CreateFixture(new EdgeShape(new AVector2(3, 0), new AVector2(3, 4)));
                var loop = new Vertices { new(-6, 2), new(-4, 2), new(-4, 3), new(-6, 3) };
                ground.CreateFixture(new ChainShape(loop, createLoop: true));
                var ball = world.CreateBody(new AVector2(-5, 8), 0f, BodyType.Dynamic);
                ball.CreateFixture(new CircleShape(0.15f, 1f));
                ball.LinearVelocity = new AVector2(0, -120);
                var roller = world.CreateBody(new AVector2(-2, 0.3f), 0f, BodyType.Dynamic);
                roller.CreateFixture(new CircleShape(0.2f, 1f));
                roller.LinearVelocity = new AVector2(90, -3);
                break;
            }
            default:
                throw new ArgumentException($"no scene called {scene}", nameof(scene));
        }
    }

    private static readonly SolverIterations Iterations = new()
    {
        VelocityIterations = nkast.Aether.Physics2D.Settings.VelocityIterations,
        PositionIterations = nkast.Aether.Physics2D.Settings.PositionIterations,
        TOIVelocityIterations = nkast.Aether.Physics2D.Settings.TOIVelocityIterations,
        TOIPositionIterations = nkast.Aether.Physics2D.Settings.TOIPositionIterations,
        AutoClearForces = true,
    };

    /// <summary>Counts the contacts' beginnings and ends, wherever in the step they happen.</summary>
    private sealed class Events
    {
        public int Begun, Ended;

        public Events(World world)
        {
            world.ContactManager.BeginContact += _ => { Begun++; return true; };
            world.ContactManager.EndContact += _ => Ended++;
        }
    }

    /// <summary>Every body's position, angle, velocities and sleep, as raw bits, and the contact events so far.</summary>
    private static int[] State(World world, Events events)
    {
        var bits = new List<int> { events.Begun, events.Ended };
        foreach (var b in world.BodyList)
        {
            bits.Add(BitConverter.SingleToInt32Bits(b.Position.X));
            bits.Add(BitConverter.SingleToInt32Bits(b.Position.Y));
            bits.Add(BitConverter.SingleToInt32Bits(b.Rotation));
            bits.Add(BitConverter.SingleToInt32Bits(b.LinearVelocity.X));
            bits.Add(BitConverter.SingleToInt32Bits(b.LinearVelocity.Y));
            bits.Add(BitConverter.SingleToInt32Bits(b.AngularVelocity));
            bits.Add(b.Awake ? 1 : 0);
        }
        return bits.ToArray();
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_body_ends_each_step_where_the_library_s_own_sweep_puts_it(string scene)
    {
        var theirs = new World(new AVector2(0, -10));
        var ours = new World(new AVector2(0, -10));
        Build(scene, theirs);
        Build(scene, ours);
        var theirEvents = new Events(theirs);
        var ourEvents = new Events(ours);
        var sweep = new PhysicsWorld.ImpactSweep();
        var iterations = Iterations;
        for (int i = 0; i < Steps; i++)
        {
            lock (PhysicsWorld.StepTurn)
            {
                nkast.Aether.Physics2D.Settings.ContinuousPhysics = true;
                theirs.Step(PhysicsFixtures.Step, ref iterations);
                nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
                ours.Step(PhysicsFixtures.Step, ref iterations);
            }
            sweep.Run(ours, PhysicsFixtures.Step, in iterations);
            Assert.True(State(theirs, theirEvents).SequenceEqual(State(ours, ourEvents)), $"{scene}: the bodies differ after step {i + 1}");
        }
        Assert.True(sweep.Impacts > 0, $"{scene}: nothing was hit within a step");
    }
}
