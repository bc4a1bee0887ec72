using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Controllers;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Tinderblade.Platform;

/// <summary>
/// Contacts of trigger colliders, kept here instead of by the physics library. The library tests
/// every trigger contact for overlap every step with a distance query that copies both shapes'
/// corners into new arrays: a coin, a checkpoint or an attack box near the character cost a
/// hundred bytes a step each. These pairs follow the library's own contacts step for step: made
/// when its broad phase reports two fixtures whose boxes meet (with its filters), tested at the
/// point of its step where it tests its contacts (after new fixtures are paired, before solving),
/// with the same distance query on the same shapes, and dropped whenever it would drop a contact
/// (boxes apart, a fixture or body removed, a body changing type). So a trigger enters on the same
/// step as before, and the hooks of several run in the same order.
/// </summary>
public sealed partial class PhysicsWorld
{
    private sealed class SensorPair
    {
        public Fixture A = null!, B = null!;
        public int ChildA, ChildB;
        public bool Touching;
        // Touching as the last trigger dispatch counted it, towards its two colliders' entry (held while it touches).
        public bool Counted;
        public TouchingColliders? Colliders;
        // A circle against a polygon of three or more corners (a coin against an enemy's box):
        // which of the two is the circle (0 when the pair is not one), where its centre stood in
        // the polygon's frame at the last exact test, and how far it may move from there before
        // the answer could change (0: test again).
        public byte Round;
        public System.Numerics.Vector2 LastAt;
        public float Slack;
    }

    // Newest last: the library keeps its contacts newest first, and trigger hooks run in that order.
    private readonly List<SensorPair> sensorPairs = new();
    private readonly HashSet<(Fixture, int, Fixture, int)> sensorKeys = new();
    private readonly Stack<SensorPair> sensorPool = new();
    private BroadphaseDelegate? pairReport;
    private CollisionFilterDelegate? solidOnly;

    // Corner scratch for the distance query, one array per corner count for each side (the query
    // walks the whole array, so its length must be the shape's corner count).
    private readonly AVector2[][] cornersA = Scratch(), cornersB = Scratch();

    private static AVector2[][] Scratch()
    {
        var arrays = new AVector2[nkast.Aether.Physics2D.Settings.MaxPolygonVertices + 1][];
        for (int i = 0; i < arrays.Length; i++) arrays[i] = new AVector2[i];
        return arrays;
    }

    /// <summary>How many trigger pairs are being followed (their boxes meet); for tests.</summary>
    internal int SensorPairCount => sensorPairs.Count;

    /// <summary>Runs the trigger tests inside the library's step, exactly where it tests its own contacts.</summary>
    private sealed class SensorStep(PhysicsWorld owner) : Controller
    {
        public override void Update(float dt) => owner.UpdateSensorPairs();
    }

    // Made with each world, so that play does not grow them: contacts and trigger pairs for this
    // many pairs of shapes near each other at once (a level has a few dozen), and the broad
    // phase's nodes for half as many shapes. A scene with more is made ready for when it has
    // loaded: see ReadyForScene.
    private const int ReadyPairs = 256;

    private const int ReadyNodes = 1024;

    // The library's tree is generic: its hidden parts are reached through a generic accessor.
    private static class Tree<T> where T : struct
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_tree")]
        public static extern ref DynamicTree<T> Of(DynamicTreeBroadPhase<T> broadPhase);

        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "AllocateNode")]
        public static extern int AllocateNode(DynamicTree<T> tree);

        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FreeNode")]
        public static extern void FreeNode(DynamicTree<T> tree, int node);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_nodeCount")]
        public static extern ref int NodesInUse(DynamicTree<T> tree);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_nodeCapacity")]
        public static extern ref int NodeRoom(DynamicTree<T> tree);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveBuffer")]
        public static extern ref int[] Moves(DynamicTreeBroadPhase<T> broadPhase);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveCapacity")]
        public static extern ref int MoveRoom(DynamicTreeBroadPhase<T> broadPhase);

        // The pair type is hidden in the library, so its buffer is reached as a plain array
        // (only when a scene is made ready, never in play).
        public static readonly System.Reflection.FieldInfo Pairs = typeof(DynamicTreeBroadPhase<T>).GetField(
            "_pairBuffer", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)
            ?? throw new MissingFieldException(nameof(DynamicTreeBroadPhase<T>), "_pairBuffer");

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_pairCapacity")]
        public static extern ref int PairRoom(DynamicTreeBroadPhase<T> broadPhase);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_stack")]
    private static extern ref Body[] SolveStack(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactSolver")]
    private static extern ref ContactSolver SolverOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    private static extern nkast.Aether.Physics2D.Dynamics.Contacts.Contact NewContact(Fixture? a, int childA, Fixture? b, int childB);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactPoolList")]
    private static extern ref nkast.Aether.Physics2D.Dynamics.Contacts.ContactListHead ContactPool(ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Next")]
    private static extern void SetNext(nkast.Aether.Physics2D.Dynamics.Contacts.Contact contact, nkast.Aether.Physics2D.Dynamics.Contacts.Contact? next);

    /// <summary>
    /// Sizes the stores for the scene just loaded, so that its play does not grow them: one
    /// trigger pair and one library contact for every trigger shape and every moving shape in it
    /// beyond the ones every world is made with (a coin in reach of an enemy, an enemy on a
    /// platform), the broad phase's nodes for every shape twice over, and the solver's lists for
    /// every body. The stress scene, 500 coins and 100 enemies walking through them, otherwise
    /// makes trigger pairs for minutes of play.
    /// </summary>
    internal void ReadyForScene()
    {
        int shapes = 0, moving = 0, triggers = 0;
        var list = world.BodyList;
        for (int i = 0; i < list.Count; i++)
        {
            var fixtures = list[i].FixtureList;
            shapes += fixtures.Count;
            for (int j = 0; j < fixtures.Count; j++)
            {
                if (fixtures[j].IsSensor) triggers++;
                else if (list[i].BodyType != BodyType.Static) moving++;
            }
        }
        ReadyFor(world, ReadyPairs + triggers + moving, list.Count + ReadyPairs, 2 * shapes + ReadyNodes);
    }

    /// <summary>
    /// Fills the library's pool of spare contacts, which it takes from before making new ones (a
    /// spare is reset to exactly what a new one is), this world's own pool of trigger pairs, the
    /// solver's stores and the broad phase's nodes: room for <paramref name="pairs"/> contacts and
    /// trigger pairs, <paramref name="bodies"/> bodies and <paramref name="nodes"/> nodes in all.
    /// Only adds; what is there already is kept as it is.
    /// </summary>
    internal void ReadyFor(World w, int pairs, int bodies, int nodes)
    {
        var pool = ContactPool(w.ContactManager);
        int spare = 0;
        for (var c = pool.Next; c != null && c != pool; c = c.Next) spare++;
        for (int i = w.ContactManager.ContactCount + spare; i < pairs; i++)
        {
            var c = NewContact(null, 0, null, 0);
            SetNext(c, pool.Next);
            SetNext(pool, c);
        }
        while (sensorPool.Count + sensorPairs.Count < pairs) sensorPool.Push(new SensorPair());
        // The solver's stores: its island's lists, sized by the world's bodies and contacts, and
        // one constraint pair for each contact an island holds, made as they are first needed.
        // Made here at their full size, as the library would make them when it first got there.
        w.Island.Reset(bodies, pairs, 0, w.ContactManager);
        ref var stack = ref SolveStack(w);
        if (stack.Length < bodies) Array.Resize(ref stack, bodies);
        var solver = SolverOf(w.Island);
        int size = (pairs + (pairs * 2 >> 4) + 31) & -32, had = solver._velocityConstraints?.Length ?? 0;
        if (had < size)
        {
            Array.Resize(ref solver._velocityConstraints, size);
            Array.Resize(ref solver._positionConstraints, size);
            for (int i = had; i < size; i++)
            {
                solver._velocityConstraints[i] = new ContactVelocityConstraint();
                solver._positionConstraints[i] = new ContactPositionConstraint();
            }
        }
        // The broad phase's tree doubles its node store when full, mid-level when a spawn tips it
        // over. Taking the nodes it lacks and giving them back, the last first, leaves its free
        // nodes in the order they were (so proxies get the same numbers), only more of them.
        if (w.ContactManager.BroadPhase is DynamicTreeBroadPhase<FixtureProxy> broadPhase)
        {
            var tree = Tree<FixtureProxy>.Of(broadPhase);
            int lacking = nodes - Tree<FixtureProxy>.NodeRoom(tree);
            if (lacking > 0)
            {
                var taken = new int[Tree<FixtureProxy>.NodeRoom(tree) - Tree<FixtureProxy>.NodesInUse(tree) + lacking];
                for (int i = 0; i < taken.Length; i++) taken[i] = Tree<FixtureProxy>.AllocateNode(tree);
                for (int i = taken.Length - 1; i >= 0; i--) Tree<FixtureProxy>.FreeNode(tree, taken[i]);
            }
            ReadyBroadPhase(broadPhase, pairs, nodes);
        }
        sensorKeys.EnsureCapacity(pairs);
        if (sensorPairs.Capacity < pairs) sensorPairs.Capacity = pairs;
        ReadyTouching(pairs);
    }

    /// <summary>
    /// The broad phase lists the shapes that moved in a step and the pairs their boxes meet,
    /// each in a store of 16 that doubles when full: mid-level, the first time a crowd moves at
    /// once or a spawn lands among many shapes. Made here with room for as many moves as the tree
    /// has nodes (and at least every shape of the world moving twice over) and every pair reported
    /// from both sides; what they hold is kept in place, moves not yet paired included.
    /// </summary>
    private static void ReadyBroadPhase(DynamicTreeBroadPhase<FixtureProxy> broadPhase, int pairs, int nodes)
    {
        int moves = Math.Max(nodes, 2 * broadPhase.ProxyCount + ReadyPairs);
        ref var moveBuffer = ref Tree<FixtureProxy>.Moves(broadPhase);
        if (moveBuffer.Length < moves)
        {
            Array.Resize(ref moveBuffer, moves);
            Tree<FixtureProxy>.MoveRoom(broadPhase) = moves;
        }
        var had = (Array)Tree<FixtureProxy>.Pairs.GetValue(broadPhase)!;
        if (had.Length < 2 * pairs)
        {
            var room = Array.CreateInstance(had.GetType().GetElementType()!, 2 * pairs);
            Array.Copy(had, room, had.Length);
            Tree<FixtureProxy>.Pairs.SetValue(broadPhase, room);
            Tree<FixtureProxy>.PairRoom(broadPhase) = room.Length;
        }
    }

    private void HookSensors(World w)
    {
        ReadyFor(w, ReadyPairs, ReadyPairs, ReadyNodes);
        solidOnly ??= static (a, b) => !a.IsSensor && !b.IsSensor;
        pairReport ??= OnBroadPhasePair;
        w.ContactManager.ContactFilter = solidOnly;
        w.ContactManager.OnBroadphaseCollision += pairReport;
        w.Add(new SensorStep(this));
    }

    private void ClearSensorPairs()
    {
        foreach (var p in sensorPairs) Recycle(p);
        sensorPairs.Clear();
        sensorKeys.Clear();
    }

    private void OnBroadPhasePair(int proxyA, int proxyB)
    {
        var broadPhase = world.ContactManager.BroadPhase;
        var pa = broadPhase.GetProxy(proxyA);
        var pb = broadPhase.GetProxy(proxyB);
        Fixture fa = pa.Fixture, fb = pb.Fixture;
        if (!fa.IsSensor && !fb.IsSensor) return; // the library's own contact
        int ca = pa.ChildIndex, cb = pb.ChildIndex;
        if (fa.Body == fb.Body) return;
        // The library's order of the two shapes: its distance query is not exactly symmetric.
        ShapeType ta = fa.Shape.ShapeType, tb = fb.Shape.ShapeType;
        if (!((ta >= tb || (ta == ShapeType.Edge && tb == ShapeType.Polygon)) && (tb != ShapeType.Edge || ta != ShapeType.Polygon)))
        {
            (fa, fb) = (fb, fa);
            (ca, cb) = (cb, ca);
        }
        // The filters first: they cost less than looking the pair up (a platform passing coins).
        if (!PairCollides(fa, fb)) return;
        if (sensorKeys.Contains((fa, ca, fb, cb)) || sensorKeys.Contains((fb, cb, fa, ca))) return;
        SensorPair pair;
        if (sensorPool.Count > 0) pair = sensorPool.Pop();
        else
        {
            pair = new SensorPair();
            MoreTouching(sensorPairs.Count + 1);
        }
        pair.A = fa;
        pair.B = fb;
        pair.ChildA = ca;
        pair.ChildB = cb;
        pair.Touching = false;
        pair.Round = RoundOf(fa.Shape, fb.Shape);
        pair.Slack = 0f;
        sensorPairs.Add(pair);
        sensorKeys.Add((fa, ca, fb, cb));
    }

    /// <summary>The library's filters for a pair: a dynamic body among the two (the game makes no joints), then groups and layers.</summary>
    private static bool PairCollides(Fixture a, Fixture b)
    {
        if (a.Body.BodyType != BodyType.Dynamic && b.Body.BodyType != BodyType.Dynamic) return false;
        if (a.CollisionGroup != 0 && a.CollisionGroup == b.CollisionGroup) return a.CollisionGroup > 0;
        return (a.CollidesWith & b.CollisionCategories) != Category.None && (b.CollidesWith & a.CollisionCategories) != Category.None;
    }

    private void UpdateSensorPairs()
    {
        var broadPhase = world.ContactManager.BroadPhase;
        // The library's own tree, asked directly rather than through the interface.
        var tree = broadPhase as DynamicTreeBroadPhase;
        int kept = 0;
        for (int i = 0; i < sensorPairs.Count; i++)
        {
            var p = sensorPairs[i];
            Body ba = p.A.Body, bb = p.B.Body;
            bool keep = true;
            if (ba.Enabled && bb.Enabled)
            {
                if (!PairCollides(p.A, p.B)) keep = false;
                else if ((ba.Awake && ba.BodyType != BodyType.Static) || (bb.Awake && bb.BodyType != BodyType.Static))
                {
                    int a = p.A.Proxies[p.ChildA].ProxyId, b = p.B.Proxies[p.ChildB].ProxyId;
                    if (!(tree != null ? tree.TestOverlap(a, b) : broadPhase.TestOverlap(a, b))) keep = false;
                    else p.Touching = Overlaps(p);
                }
            }
            if (!keep)
            {
                Forget(p);
                continue;
            }
            // Moved down only once one before it has gone: a store into the list costs a write barrier.
            if (kept != i) sensorPairs[kept] = p;
            kept++;
        }
        sensorPairs.RemoveRange(kept, sensorPairs.Count - kept);
    }

    /// <summary>A gap this far from 0 is beyond any rounding of either test.</summary>
    internal const float ClearlyApart = 1e-3f;

    private static byte RoundOf(Shape a, Shape b) =>
        a is CircleShape && b is PolygonShape { Vertices.Count: >= 3 } ? (byte)1
        : b is CircleShape && a is PolygonShape { Vertices.Count: >= 3 } ? (byte)2
        : (byte)0;

    /// <summary>The library's overlap test of a contact (distance with skins under its tolerance), on scratch arrays.</summary>
    private bool Overlaps(SensorPair p)
    {
        p.A.Body.GetTransform(out ATransform xa);
        p.B.Body.GetTransform(out ATransform xb);
        // Most pairs are clearly apart or clearly overlapping (a coin inside an enemy's box): the
        // gap worked out directly answers those as the distance query would, for a fraction of
        // its cost; only a pair within a hair of touching is left to the query.
        float? clearance;
        if (p.Round != 0)
        {
            var first = p.Round == 1;
            var circle = (CircleShape)(first ? p.A : p.B).Shape;
            var polygon = (PolygonShape)(first ? p.B : p.A).Shape;
            var at = first ? ShapeOverlap.CentreIn(circle, ref xa, ref xb) : ShapeOverlap.CentreIn(circle, ref xb, ref xa);
            // The gap moves by no more than the centre does in the polygon's frame: a centre that
            // stayed within the slack of the last exact test leaves the answer as it was.
            if (System.Numerics.Vector2.DistanceSquared(at, p.LastAt) < p.Slack * p.Slack) return p.Touching;
            var g = ShapeOverlap.CircleGap(circle, at, polygon);
            p.LastAt = at;
            // Beyond twice the band left to the distance query, so an answer kept is one the
            // test would give again, with room for rounding.
            p.Slack = MathF.Max(0f, MathF.Abs(g) - 2f * ClearlyApart);
            clearance = g;
        }
        else clearance = ShapeOverlap.Clearance(p.A.Shape, ref xa, p.B.Shape, ref xb);
        if (clearance is { } gap)
        {
            if (gap > ClearlyApart) return false;
            if (gap < -ClearlyApart) return true;
        }
        var input = new DistanceInput
        {
            UseRadii = true,
            TransformA = xa,
            TransformB = xb,
            ProxyA = Proxy(p.A.Shape, p.ChildA, cornersA),
            ProxyB = Proxy(p.B.Shape, p.ChildB, cornersB),
        };
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < ShapeOverlap.Touching;
    }

    private static DistanceProxy Proxy(Shape shape, int child, AVector2[][] scratch)
    {
        var proxy = default(DistanceProxy);
        AVector2[] corners;
        switch (shape)
        {
            case CircleShape c:
                corners = scratch[1];
                corners[0] = c.Position;
                break;
            case PolygonShape poly:
                var v = poly.Vertices;
                corners = scratch[v.Count];
                for (int i = 0; i < v.Count; i++) corners[i] = v[i];
                break;
            case ChainShape chain:
                corners = scratch[2];
                corners[0] = chain.Vertices[child];
                corners[1] = child + 1 < chain.Vertices.Count ? chain.Vertices[child + 1] : chain.Vertices[0];
                break;
            case EdgeShape edge:
                corners = scratch[2];
                corners[0] = edge.Vertex1;
                corners[1] = edge.Vertex2;
                break;
            default:
                corners = scratch[0];
                break;
        }
        ProxyCorners(ref proxy) = corners;
        ProxyRadius(ref proxy) = shape.Radius;
        return proxy;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    private static extern ref AVector2[] ProxyCorners(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")]
    private static extern ref float ProxyRadius(ref DistanceProxy proxy);

    /// <summary>As the library drops a removed fixture's contacts.</summary>
    private void ForgetSensorPairs(Fixture f)
    {
        int kept = 0;
        for (int i = 0; i < sensorPairs.Count; i++)
        {
            var p = sensorPairs[i];
            if (p.A == f || p.B == f) Forget(p);
            else sensorPairs[kept++] = p;
        }
        sensorPairs.RemoveRange(kept, sensorPairs.Count - kept);
    }

    /// <summary>As the library drops every contact of a body that is removed or changes type.</summary>
    private void ForgetSensorPairs(Body b)
    {
        int kept = 0;
        for (int i = 0; i < sensorPairs.Count; i++)
        {
            var p = sensorPairs[i];
            if (p.A.Body == b || p.B.Body == b) Forget(p);
            else sensorPairs[kept++] = p;
        }
        sensorPairs.RemoveRange(kept, sensorPairs.Count - kept);
    }

    private void Forget(SensorPair p)
    {
        sensorKeys.Remove((p.A, p.ChildA, p.B, p.ChildB));
        LetGo(p);
        Recycle(p);
    }

    private void Recycle(SensorPair p)
    {
        p.A = null!;
        p.B = null!;
        p.Counted = false;
        p.Colliders = null;
        sensorPool.Push(p);
    }

    /// <summary>Changes a body's type; the library drops all its contacts then, and so do the trigger pairs.</summary>
    private void SetBodyType(Body body, BodyType type)
    {
        if (body.BodyType == type) return;
        body.BodyType = type;
        codePlacements++;
        ForgetSensorPairs(body);
    }
}
