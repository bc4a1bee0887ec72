using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tinderblade.Platform;
using Tinderblade.PhysicsBench;

// Usage: PhysicsBench [frames]
//        PhysicsBench --side-by-side [frames]   the engine frame beside the bare library (see SideBySide.cs)
// A level-sized scene: a 400 x 40 tile map with ledges, 40 walkers steered every step like the
// character, 8 moving platforms with riders, 100 coin triggers, and per step the probes the
// behaviours make (a ground circle and two rays per walker). Prints the cost of a frame of one
// physics step, and of single queries, so a slow change shows before it reaches a phone.
if (args.Length > 0 && args[0] == "--side-by-side")
    return Tinderblade.PhysicsBench.SideBySide.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3000, new[] { 1, 100 });
var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3000;
const int Walkers = 40, Platforms = 8, Coins = 100;
const int Height = SideBySide.Height;

using var engine = new Engine(new EngineOptions { DataDirectory = Path.GetTempPath(), RandomSeed = 7 });
engine.Layers = new LayerNames(new[] { "Default", "Ground", "Player", "Pickup" });
var physics = engine.System<PhysicsWorld>();
physics.Gravity = new Vector2(0, -30);
var ground = engine.Layers.Mask("Ground");

var rows = SideBySide.Rows();
var map = engine.CreateObject("Level");
map.Layer = 1;
map.Transform.Position = new Vector3(0, Height, 0);
map.AddComponent<TileMapCollider2D>(t => t.Rows = rows);

var walkers = new List<Walker>();
for (int i = 0; i < Walkers; i++)
{
    var o = engine.CreateObject("Walker" + i);
    o.Layer = 2;
    o.Transform.Position = new Vector3(5 + i * 9, 4, 0);
    o.AddComponent<Rigidbody2D>(rb => rb.FixedRotation = true);
    o.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(0.8f, 1.6f); c.Friction = 0f; });
    walkers.Add(o.AddComponent<Walker>(w => { w.ground = ground; w.speed = i % 2 == 0 ? 6 : -6; }));
}
for (int i = 0; i < Platforms; i++)
{
    var p = engine.CreateObject("Platform" + i);
    p.Layer = 1;
    p.Transform.Position = new Vector3(20 + i * 45, 8, 0);
    p.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(3, 0.5f));
    p.AddComponent<Shuttle>();
}
for (int i = 0; i < Coins; i++)
{
    var c = engine.CreateObject("Coin" + i);
    c.Layer = 3;
    c.Transform.Position = new Vector3(3 + i * 3.9f, 3, 0);
    c.AddComponent<CircleCollider2D>(k => { k.Radius = 0.3f; k.IsTrigger = true; });
}

for (int i = 0; i < 100; i++) engine.Frame(0.02f); // settle and warm up
var times = new double[frames];
var clock = new Stopwatch();
var gcBefore = GC.CollectionCount(0);
var allocBefore = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < frames; i++)
{
    clock.Restart();
    engine.Frame(0.02f);
    times[i] = clock.Elapsed.TotalMilliseconds;
}

var gcCount = GC.CollectionCount(0) - gcBefore;
var allocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / frames;
const int Queries = 200_000;
var q = Stopwatch.StartNew();
int hits = 0;
for (int i = 0; i < Queries; i++)
    if (physics.Raycast(new Vector2(5 + i % 390, 3), new Vector2(0, -1), 2f, ground)) hits++;
var rayMicros = q.Elapsed.TotalMilliseconds * 1000 / Queries;
q.Restart();
for (int i = 0; i < Queries; i++)
    if (physics.OverlapCircle(new Vector2(5 + i % 390, 2.1f), 0.2f, ground) != null) hits++;
var circleMicros = q.Elapsed.TotalMilliseconds * 1000 / Queries;
GC.KeepAlive(hits);

Array.Sort(times);
double At(double f) => times[Math.Min(times.Length - 1, (int)(f * times.Length))];
Console.WriteLine($"{physics.BodyCount} bodies, {frames} frames of one physics step each");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"frame ms: mean {times.Average():F3}  median {At(0.5):F3}  p99 {At(0.99):F3}  max {times[^1]:F3}"));
Console.WriteLine($"allocated {allocPerFrame} bytes a frame, {gcCount} gen-0 collections");
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ray cast {rayMicros:F2} us, circle overlap {circleMicros:F2} us"));
return 0;

/// <summary>Steers like the character: sets its speed each step, probes the ground and the wall ahead, turns at walls.</summary>
internal sealed class Walker : Behaviour
{
    public LayerMask ground;
    public float speed;

    protected internal override void OnPhysicsStep()
    {
        var rb = GetComponent<Rigidbody2D>()!;
        var p = rb.Position;
        bool grounded = Physics2D.OverlapCircle(p + new Vector2(0, -0.8f), 0.2f, ground) != null;
        bool wall = Physics2D.Raycast(p, new Vector2(MathF.Sign(speed), 0), 0.6f, ground);
        Physics2D.Raycast(p + new Vector2(0, 0.7f), new Vector2(MathF.Sign(speed), 0), 0.6f, ground);
        if (wall) speed = -speed;
        rb.Velocity = new Vector2(speed, grounded && Random.Range(0, 200) == 0 ? 12 : rb.Velocity.Y);
    }
}

/// <summary>Shuttles its object back and forth by code, as the level's moving platforms do.</summary>
internal sealed class Shuttle : Behaviour
{
    private Vector3 a, b, next;

    protected internal override void OnStartup()
    {
        a = Transform.LocalPosition;
        b = a + new Vector3(10, 3, 0);
        next = b;
    }

    protected internal override void OnPhysicsStep()
    {
        Transform.LocalPosition = GameMath.MoveTowards(Transform.LocalPosition, next, 3f * Clock.PhysicsStep);
        if (Vector3.Distance(Transform.LocalPosition, next) <= 0.1f) next = next == a ? b : a;
    }
}
