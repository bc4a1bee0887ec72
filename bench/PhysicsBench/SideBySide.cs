using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Tinderblade.Platform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Tinderblade.PhysicsBench;

/// <summary>
/// The engine's frame beside the bare physics library doing the same work: characters built like
/// the game's (a 0.7 x 1.6 box on its feet, fixed rotation, 3.4 times the world's gravity) run
/// along a level-sized tile map, turn at walls and jump now and then; each physics step each one
/// probes the ground under its feet with a circle and the wall and the ledge ahead with two rays,
/// as the character does, then sets its velocity. The engine side is a whole engine frame of one
/// physics step (behaviours, the world's bookkeeping, the step); the bare side is the same bodies
/// and edges in a library world, the same probes written on the library's queries (the circle
/// tested with its own distance query on shapes prepared once), the same continuous-collision
/// rule (on for a step when a body moves a quarter of its half-width), and one step. The two run
/// in alternating blocks of frames so that a busy machine slows both alike; each side's figure
/// is the median of its blocks.
/// </summary>
internal static class SideBySide
{
    public const float Step = 0.02f;
    private const int Width = 400;
    internal const int Height = 40;
    private const float Speed = 8f, Jump = 13.6f, GravityScale = 3.4f;
    private static readonly Vector2 Gravity = new(0f, -9.81f);
    private static readonly Vector2 BoxSize = new(0.7f, 1.6f), BoxOffset = new(0f, 0.8f);
    private static readonly Vector2 WallProbe = new(0.2f, 1.1f), LedgeProbe = new(0.2f, 1.6f);
    private const float GroundRadius = 0.15f, WallDistance = 0.35f;

    public static int Run(int frames, int[] counts)
    {
        foreach (var n in counts)
        {
            var (engineMicros, bareMicros, bytes, gen0, sweeps) = Measure(n, frames);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"side by side, {n} characters: engine frame {engineMicros:F2} us, bare step + probes {bareMicros:F2} us, ratio {engineMicros / bareMicros:F3}; engine bytes per frame {bytes:F1}, gen0 collections {gen0}; impacts within the step were solved in {sweeps} of the engine's steps"));
        }
        return 0;
    }

    /// <summary>The benchmarks' map: a floor, walls at both ends and seeded ledges over it.</summary>
    internal static string[] Rows()
    {
        var rows = new string[Height];
        var random = new Random(3);
        for (int r = 0; r < Height; r++)
        {
            var line = new StringBuilder(new string(' ', Width));
            if (r >= Height - 2) line = new StringBuilder(new string('#', Width));
            else if (r > 5 && random.Next(4) == 0)
            {
                int start = random.Next(Width - 20);
                for (int c = start; c < start + random.Next(4, 20); c++) line[c] = '#';
            }
            line[0] = '#';
            line[Width - 1] = '#';
            rows[r] = line.ToString();
        }
        return rows;
    }

    // Spread over the floor, half of them running left; each jumps on its own beat.
    private static Vector2 Start(int i, int n) => new(3f + i * (Width - 6f) / Math.Max(n, 1), 2.05f);

    private static float Heading(int i) => i % 2 == 0 ? Speed : -Speed;

    private static bool JumpsNow(int i, int step) => (step + 31 * i) % 97 == 0;

    private static (double Engine, double Bare, double Bytes, int Gen0, int Sweeps) Measure(int n, int frames)
    {
        var data = Directory.CreateTempSubdirectory("tinderblade-sidebyside-").FullName;
        try
        {
            using var engine = BuildEngine(n, data);
            var bare = new BareWorld(engine, n);
            for (int i = 0; i < 200; i++)
            {
                engine.Frame(Step);
                bare.Frame();
            }
            // Blocks of frames, the engine's then the bare world's; each side's figure is the
            // median of its blocks' means, so a block that another process slowed does not count.
            const int Blocks = 20;
            int block = Math.Max(frames / Blocks, 1);
            var engineBlocks = new double[Blocks];
            var bareBlocks = new double[Blocks];
            long bytes = 0;
            int gen0 = 0, measured = 0;
            for (int b = 0; b < Blocks; b++)
            {
                GC.Collect();
                var g0 = GC.CollectionCount(0);
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < block; i++) engine.Frame(Step);
                engineBlocks[b] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / block;
                bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
                gen0 += GC.CollectionCount(0) - g0;
                GC.Collect();
                t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < block; i++) bare.Frame();
                bareBlocks[b] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / block;
                measured += block;
            }
            static double Median(double[] v)
            {
                var sorted = v.Order().ToArray();
                return (sorted[(sorted.Length - 1) / 2] + sorted[sorted.Length / 2]) / 2;
            }
            return (Median(engineBlocks), Median(bareBlocks), (double)bytes / measured, gen0, engine.System<PhysicsWorld>().ContinuousSweeps);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static Engine BuildEngine(int n, string data)
    {
        var engine = new Engine(new EngineOptions { DataDirectory = data, RandomSeed = 7, PhysicsStep = Step });
        engine.Layers = new LayerNames(new[] { "Default", "Ground", "Player" });
        var physics = engine.System<PhysicsWorld>();
        physics.Gravity = Gravity;
        physics.IgnoreLayerCollision("Player", "Player");
        var map = engine.CreateObject("Level");
        map.Layer = 1;
        map.Transform.Position = new Vector3(0, Height, 0);
        map.AddComponent<TileMapCollider2D>(t => t.Rows = Rows());
        var ground = engine.Layers.Mask("Ground");
        for (int i = 0; i < n; i++)
        {
            var o = engine.CreateObject("Character" + i);
            o.Layer = 2;
            o.Transform.Position = new Vector3(Start(i, n), 0);
            int index = i;
            o.AddComponent<Rigidbody2D>(rb => { rb.FixedRotation = true; rb.GravityScale = GravityScale; rb.Mass = 1f; });
            o.AddComponent<BoxCollider2D>(c => { c.Size = BoxSize; c.Offset = BoxOffset; c.Friction = 0f; });
            o.AddComponent<Runner>(r => { r.ground = ground; r.speed = Heading(index); r.index = index; });
        }
        return engine;
    }

    /// <summary>The character's physics-step work: probe, turn at a wall, set the velocity.</summary>
    internal sealed class Runner : Behaviour
    {
        public LayerMask ground;
        public float speed;
        public int index;
        private int step;
        private Rigidbody2D body = null!;
        private PhysicsWorld physics = null!;

        protected internal override void OnStartup()
        {
            body = GetComponent<Rigidbody2D>()!;
            physics = Engine.System<PhysicsWorld>();
        }

        protected internal override void OnPhysicsStep()
        {
            step++;
            var p = body.Position;
            float facing = MathF.Sign(speed);
            var ahead = new Vector2(facing, 0f);
            bool grounded = physics.OverlapCircle(p, GroundRadius, ground) != null;
            bool wall = physics.Raycast(p + new Vector2(WallProbe.X * facing, WallProbe.Y), ahead, WallDistance, ground).Hit;
            physics.Raycast(p + new Vector2(LedgeProbe.X * facing, LedgeProbe.Y), ahead, WallDistance, ground);
            if (wall) speed = -speed;
            body.Velocity = new Vector2(speed, grounded && JumpsNow(index, step) ? Jump : body.Velocity.Y);
        }
    }

    /// <summary>The same scene straight on the library: its bodies, the map's edges, the probes and the step.</summary>
    private sealed class BareWorld
    {
        private const Category GroundCategory = (Category)(1 << 1), PlayerCategory = (Category)(1 << 2);

        private readonly World world = new(new AVector2(0f, Gravity.Y));
        private readonly Body[] bodies;
        private readonly float[] speeds;
        private readonly float[] smallestHalf;
        private readonly int[] steps;
        private readonly RayCastReportFixtureDelegate rayReport;
        private readonly QueryReportFixtureDelegate queryReport;
        private readonly Dictionary<(Fixture, int), DistanceProxy> proxies = new();
        private readonly CircleShape probeCircle = new(GroundRadius, 1f);
        private readonly DistanceProxy probeProxy;
        private bool rayHit, touched;
        private ATransform probeAt;

        public BareWorld(Engine engine, int n)
        {
            var ground = world.CreateBody(new AVector2(0f, Height), 0f, BodyType.Static);
            var map = engine.FindObject("Level")!.GetComponent<TileMapCollider2D>()!;
            foreach (var f in map.Fixtures)
            {
                var edge = ground.CreateFixture(f.Shape);
                edge.CollisionCategories = GroundCategory;
                edge.Friction = f.Friction;
                for (int child = 0; child < edge.Shape.ChildCount; child++) proxies[(edge, child)] = new DistanceProxy(edge.Shape, child);
            }
            bodies = new Body[n];
            speeds = new float[n];
            smallestHalf = new float[n];
            steps = new int[n];
            for (int i = 0; i < n; i++)
            {
                var start = Start(i, n);
                var body = world.CreateBody(new AVector2(start.X, start.Y), 0f, BodyType.Dynamic);
                body.FixedRotation = true;
                body.SleepingAllowed = false;
                var half = BoxSize / 2;
                var box = new PolygonShape(PolygonTools.CreateRectangle(half.X, half.Y, new AVector2(BoxOffset.X, BoxOffset.Y), 0f), 1f);
                var fixture = body.CreateFixture(box);
                fixture.Friction = 0f;
                fixture.CollisionCategories = PlayerCategory;
                fixture.CollidesWith = GroundCategory;
                body.Mass = 1f;
                bodies[i] = body;
                speeds[i] = Heading(i);
                smallestHalf[i] = MathF.Min(half.X, half.Y);
            }
            rayReport = (fixture, point, normal, fraction) =>
            {
                if ((fixture.CollisionCategories & GroundCategory) == 0) return -1f;
                rayHit = true;
                return fraction;
            };
            queryReport = fixture =>
            {
                if ((fixture.CollisionCategories & GroundCategory) == 0) return true;
                fixture.Body.GetTransform(out var xf);
                for (int child = 0; child < fixture.Shape.ChildCount; child++)
                {
                    var input = new DistanceInput { ProxyA = probeProxy, ProxyB = proxies[(fixture, child)], TransformA = probeAt, TransformB = xf, UseRadii = true };
                    Distance.ComputeDistance(out var output, out _, input);
                    if (output.Distance < 10f * 1.1920929E-07f) { touched = true; return false; }
                }
                return true;
            };
            probeProxy = new DistanceProxy(probeCircle, 0);
        }

        public void Frame()
        {
            bool continuous = false;
            for (int i = 0; i < bodies.Length; i++)
            {
                var body = bodies[i];
                steps[i]++;
                var p = new Vector2(body.Position.X, body.Position.Y);
                float facing = MathF.Sign(speeds[i]);
                bool grounded = Touches(p);
                bool wall = Ray(p + new Vector2(WallProbe.X * facing, WallProbe.Y), facing);
                Ray(p + new Vector2(LedgeProbe.X * facing, LedgeProbe.Y), facing);
                if (wall) speeds[i] = -speeds[i];
                body.LinearVelocity = new AVector2(speeds[i], grounded && JumpsNow(i, steps[i]) ? Jump : body.LinearVelocity.Y);
                // The extra gravity of the character's body.
                body.ApplyForce(new AVector2(0f, Gravity.Y * (GravityScale - 1f) * body.Mass));
                continuous |= body.LinearVelocity.Length() * Step >= 0.25f * smallestHalf[i];
            }
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = continuous;
            world.Step(Step);
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        }

        private bool Touches(Vector2 centre)
        {
            touched = false;
            probeAt = new ATransform(new AVector2(centre.X, centre.Y), 0f);
            var box = new AABB(new AVector2(centre.X, centre.Y), 2f * GroundRadius, 2f * GroundRadius);
            world.QueryAABB(queryReport, ref box);
            return touched;
        }

        private bool Ray(Vector2 from, float facing)
        {
            rayHit = false;
            world.RayCast(rayReport, new AVector2(from.X, from.Y), new AVector2(from.X + facing * WallDistance, from.Y));
            return rayHit;
        }
    }
}
