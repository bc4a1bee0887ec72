using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Tinderblade.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>Ray casts longer than this are cut to it; the levels are far smaller.</summary>
    public const float MaxRayLength = 10_000f;

    // With room for a busy spot from the start, so a level's first probes into a crowd grow nothing.
    private readonly List<Fixture> candidates = new(64);
    private readonly List<Collider> found = new(16);

    // Query state kept in fields, so the probes that behaviours make every step allocate nothing.
    private RayCastReportFixtureDelegate? rayCallback;
    private QueryReportFixtureDelegate? queryCallback;
    private LayerMask rayMask, queryMask;
    private Collider? rayBest;
    private AVector2 rayPoint, rayNormal;
    private float rayFraction;
    private CircleShape? queryCircle;
    private PolygonShape? queryBox;
    private readonly Vertices queryCorners = new(4);

    private float RayReport(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (!Accepts(fixture, rayMask)) return -1f; // as if the fixture were not there
        // Reports come in no particular order; clipping the ray to each hit leaves the nearest.
        rayBest = (Collider)fixture.Tag;
        rayPoint = point;
        rayNormal = normal;
        rayFraction = fraction;
        return fraction;
    }

    private bool QueryReport(Fixture fixture)
    {
        if (Accepts(fixture, queryMask)) candidates.Add(fixture);
        return true;
    }

    private void QueryCandidates(AABB box, LayerMask mask)
    {
        candidates.Clear();
        if (SparseCandidates(ref box, mask)) return;
        queryMask = mask;
        queryCallback ??= QueryReport;
        world.QueryAABB(queryCallback, ref box);
    }

    /// <summary>
    /// The first collider on <paramref name="mask"/> that a ray from <paramref name="origin"/>
    /// along <paramref name="direction"/> meets within <paramref name="distance"/>. A ray that
    /// starts inside a collider reports that collider at the origin, distance 0, with the normal
    /// against the ray, unless <see cref="QueriesStartInColliders"/> is off (then it is skipped).
    /// </summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, LayerMask mask)
    {
        EnsureLayerPairs();
        var (dir, end, cast) = BeginRay(origin, direction, ref distance, mask);
        if (FewOn(mask))
        {
            // One pass over the few fixtures both looks for a collider holding the origin and casts.
            var inside = SparseProbe(origin, end.ToAether(), mask, cast, QueriesStartInColliders);
            if (inside != null)
            {
                rayBest = null;
                return new RaycastHit2D(inside, origin, -dir, 0f, 0f);
            }
        }
        else
        {
            if (QueriesStartInColliders && FirstContaining(origin, mask) is { } inside)
                return new RaycastHit2D(inside, origin, -dir, 0f, 0f);
            if (cast)
            {
                rayCallback ??= RayReport;
                world.RayCast(rayCallback, origin.ToAether(), end.ToAether());
            }
        }
        if (!cast) return RaycastHit2D.None;
        var best = rayBest;
        rayBest = null;
        if (best == null) return RaycastHit2D.None;
        return new RaycastHit2D(best, rayPoint.ToNumerics(), rayNormal.ToNumerics(), rayFraction * distance, rayFraction);
    }

    /// <summary>
    /// Whether <see cref="Raycast(Vector2, Vector2, float, LayerMask)"/> would hit anything, for
    /// a caller that needs no more than that (a walker's look for ground and walls): over a few
    /// layers, the first hit ends the search, and a ray that hits needs no look for a collider
    /// holding its origin.
    /// </summary>
    public bool RaycastHits(Vector2 origin, Vector2 direction, float distance, LayerMask mask)
    {
        EnsureLayerPairs();
        if (!FewOn(mask)) return Raycast(origin, direction, distance, mask).Hit;
        var (_, end, cast) = BeginRay(origin, direction, ref distance, mask);
        return SparseAny(origin, end.ToAether(), mask, cast, QueriesStartInColliders);
    }

    /// <summary>
    /// Whether <see cref="SparseProbe"/> would find a hit or a collider holding the origin. That
    /// answer does not depend on the order the fixtures are looked at, so each layer's few wide
    /// boxes (a floor's long edges, which nearly every look down meets) are tried first and the
    /// search along x, with its ordering, is left for when they meet nothing.
    /// </summary>
    private bool SparseAny(Vector2 origin, AVector2 to, LayerMask mask, bool cast, bool inside)
    {
        var from = origin.ToAether();
        var input = new RayCastInput { Point1 = from, Point2 = to, MaxFraction = 1f };
        var reach = Span(from, to);
        var around = new AABB(from - new AVector2(0.001f), from + new AVector2(0.001f));
        for (var bits = (uint)mask.Value; bits != 0; bits &= bits - 1)
        {
            var layer = byLayer[System.Numerics.BitOperations.TrailingZeroCount(bits)];
            var wide = layer.Wide;
            for (var i = 0; i < layer.WideCount; i++)
                if (AnyHit(ref layer.Fixtures[wide[i]], origin, ref input, ref reach, ref around, mask, cast, inside)) return true;
        }
        for (var bits = (uint)mask.Value; bits != 0; bits &= bits - 1)
        {
            var layer = byLayer[System.Numerics.BitOperations.TrailingZeroCount(bits)];
            var listed = layer.Fixtures;
            var byLeft = layer.ByLeft;
            var lefts = layer.Lefts;
            float minX = MathF.Min(reach.LowerBound.X, around.LowerBound.X), maxX = MathF.Max(reach.UpperBound.X, around.UpperBound.X);
            // The narrow boxes that may reach x from minX to maxX, as Near finds them.
            for (var k = FirstReaching(layer, minX); k < layer.Narrow && lefts[k] <= maxX; k++)
                if (AnyHit(ref listed[byLeft[k]], origin, ref input, ref reach, ref around, mask, cast, inside)) return true;
        }
        if (inside)
            foreach (var map in tileMaps)
                if (AcceptsCollider(map, mask) && map.ContainsPoint(origin)) return true;
        return false;
    }

    // One listed fixture as SparseProbe looks at it: whether the ray hits it or it holds the origin.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool AnyHit(ref Listed e, Vector2 origin, ref RayCastInput input, ref AABB reach, ref AABB around, LayerMask mask, bool cast, bool inside)
    {
        var meets = cast && AABB.TestOverlap(ref e.Box, ref reach);
        var holds = inside && !e.TileMap && AABB.TestOverlap(ref e.Box, ref around);
        if (!meets && !holds) return false;
        var f = e.Fixture;
        if (!AcceptsCollider(e.Collider, mask) || e.Child >= f.ProxyCount) return false;
        if (holds && e.Collider.ContainsPoint(origin)) return true;
        return meets && f.RayCast(out _, ref input, e.Child);
    }

    // A ray's direction and end as every cast takes them (its length kept within bounds), and
    // whether it casts at all; the search starts with nothing found.
    private (Vector2 Dir, Vector2 End, bool Cast) BeginRay(Vector2 origin, Vector2 direction, ref float distance, LayerMask mask)
    {
        var dir = direction.Normalized();
        if (float.IsNaN(distance) || distance < 0f) distance = 0f;
        distance = MathF.Min(distance, MaxRayLength);
        rayMask = mask;
        rayBest = null;
        return (dir, origin + dir * distance, dir != Vector2.Zero && distance > 0f);
    }

    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity) =>
        Raycast(origin, direction, distance, LayerMask.Everything);

    /// <summary>A collider on <paramref name="mask"/> that overlaps the circle, or null.</summary>
    public Collider? OverlapCircle(Vector2 point, float radius, LayerMask mask)
    {
        OverlapCircle(point, radius, mask, found, firstOnly: true);
        return First();
    }

    /// <summary>Every collider on <paramref name="mask"/> that overlaps the circle, each once, in the order they joined the world.</summary>
    public Collider[] OverlapCircleAll(Vector2 point, float radius, LayerMask mask)
    {
        OverlapCircle(point, radius, mask, found, firstOnly: false);
        return TakeAll();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping the circle; returns their count.</summary>
    public int OverlapCircle(Vector2 point, float radius, LayerMask mask, List<Collider> results)
    {
        OverlapCircle(point, radius, mask, results, firstOnly: false);
        return results.Count;
    }

    /// <summary>A collider on <paramref name="mask"/> that overlaps the box of <paramref name="size"/> centred on <paramref name="point"/>, turned by <paramref name="angle"/> degrees.</summary>
    public Collider? OverlapBox(Vector2 point, Vector2 size, float angle, LayerMask mask)
    {
        OverlapBox(point, size, angle, mask, found, firstOnly: true);
        return First();
    }

    public Collider[] OverlapBoxAll(Vector2 point, Vector2 size, float angle, LayerMask mask)
    {
        OverlapBox(point, size, angle, mask, found, firstOnly: false);
        return TakeAll();
    }

    /// <summary>A collider on <paramref name="mask"/> that overlaps the upright rectangle with corners <paramref name="pointA"/> and <paramref name="pointB"/> (any two opposite corners).</summary>
    public Collider? OverlapArea(Vector2 pointA, Vector2 pointB, LayerMask mask)
    {
        var min = Vector2.Min(pointA, pointB);
        var max = Vector2.Max(pointA, pointB);
        return OverlapBox((min + max) * 0.5f, max - min, 0f, mask);
    }

    public Collider[] OverlapAreaAll(Vector2 pointA, Vector2 pointB, LayerMask mask)
    {
        var min = Vector2.Min(pointA, pointB);
        var max = Vector2.Max(pointA, pointB);
        return OverlapBoxAll((min + max) * 0.5f, max - min, 0f, mask);
    }

    /// <summary>A collider on <paramref name="mask"/> whose shape holds the point, or null.</summary>
    public Collider? OverlapPoint(Vector2 point, LayerMask mask)
    {
        EnsureLayerPairs();
        return FirstContaining(point, mask);
    }

    private Collider? First()
    {
        var c = found.Count > 0 ? found[0] : null;
        found.Clear();
        return c;
    }

    private Collider[] TakeAll()
    {
        var all = found.ToArray();
        found.Clear();
        return all;
    }

    private bool Accepts(Fixture fixture, LayerMask mask) => fixture.Tag is Collider c && AcceptsCollider(c, mask);

    private bool AcceptsCollider(Collider c, LayerMask mask) =>
        c.Host != null && mask.Contains(c.SceneObject.Layer) && (QueriesHitTriggers || !c.IsTrigger);

    private void OverlapCircle(Vector2 point, float radius, LayerMask mask, List<Collider> results, bool firstOnly)
    {
        var shape = queryCircle ??= new CircleShape(1f, 1f);
        shape.Radius = MathF.Max(radius, 0f);
        var xf = new ATransform(point.ToAether(), 0f);
        var box = new AABB(point.ToAether(), 2f * radius, 2f * radius);
        Overlap(shape, xf, box, point, mask, results, firstOnly);
    }

    private void OverlapBox(Vector2 point, Vector2 size, float angle, LayerMask mask, List<Collider> results, bool firstOnly)
    {
        var half = Vector2.Abs(size) * 0.5f;
        half = Vector2.Max(half, new Vector2(1e-4f));
        var xf = new ATransform(point.ToAether(), angle * GameMath.Deg2Rad);
        if (angle == 0f)
        {
            // An upright box's bounds are its centre give or take half its size (what the shape
            // would work out, to the bit); the shape itself is needed only if something is near.
            var box = new AABB((point - half).ToAether(), (point + half).ToAether());
            queryHalf = half;
            Overlap(null, xf, box, point, mask, results, firstOnly);
            return;
        }
        var shape = BoxShape(half);
        shape.ComputeAABB(out var turned, ref xf, 0);
        Overlap(shape, xf, turned, point, mask, results, firstOnly);
    }

    // The half size of the upright box an overlap was asked for without its shape.
    private Vector2 queryHalf;

    // Setting a polygon's corners copies them and works out its normals, a few hundred bytes each
    // time, and a touch box's size differs in its last bits from one frame to the next (it is
    // worked out from corners around a moving centre). So one query box is made once, and for
    // each other size its corners and normals are set in place, in the order and with the
    // arithmetic the library's own setter uses: the same shape as a new one of that size.
    internal PolygonShape BoxShape(Vector2 half)
    {
        if (queryBox == null)
        {
            queryCorners.Clear();
            queryCorners.Add(new AVector2(-half.X, -half.Y));
            queryCorners.Add(new AVector2(half.X, -half.Y));
            queryCorners.Add(new AVector2(half.X, half.Y));
            queryCorners.Add(new AVector2(-half.X, half.Y));
            queryBox = new PolygonShape(1f) { Vertices = queryCorners };
        }
        else
        {
            var corners = queryBox.Vertices;
            for (int i = 0; i < corners.Count; i++)
                corners[i] = new AVector2(corners[i].X < 0f ? -half.X : half.X, corners[i].Y < 0f ? -half.Y : half.Y);
            var normals = queryBox.Normals;
            for (int i = 0; i < corners.Count; i++)
            {
                var edge = corners[i + 1 < corners.Count ? i + 1 : 0] - corners[i];
                var normal = new AVector2(edge.Y, -edge.X);
                normal.Normalize();
                normals[i] = normal;
            }
        }
        // The library gives polygons a thin skin; the query box must be exactly as large as asked.
        // (Setting it works out the shape's mass again, as the corners' setter does.)
        queryBox.Radius = 0f;
        return queryBox;
    }

    /// <summary>
    /// The broad phase only reports fixtures whose bounding boxes meet the query's; each one is
    /// then tested against the exact shape. When one is asked for and several touch, it is the
    /// earliest to have joined the world, whatever order they were found in. A shape buried
    /// entirely inside a tile region touches no outline edge, so tile maps are also asked whether
    /// the query's centre lies inside them.
    /// </summary>
    private void Overlap(Shape? query, ATransform xf, AABB box, Vector2 centre, LayerMask mask, List<Collider> results, bool firstOnly)
    {
        EnsureLayerPairs();
        results.Clear();
        QueryCandidates(box, mask);
        if (candidates.Count > 0) query ??= BoxShape(queryHalf);
        Collider? first = null;
        foreach (var fixture in candidates)
        {
            var c = (Collider)fixture.Tag;
            if (firstOnly ? first != null && c.Serial >= first.Serial : results.Contains(c)) continue;
            if (!Touches(query!, ref xf, fixture)) continue;
            if (firstOnly) first = c;
            else results.Add(c);
        }
        if (first != null) results.Add(first);
        candidates.Clear();
        if (!firstOnly || results.Count == 0)
            foreach (var map in tileMaps)
                if (!results.Contains(map) && AcceptsCollider(map, mask) && map.ContainsPoint(centre))
                {
                    results.Add(map);
                    if (firstOnly) break;
                }
        if (results.Count > 1) results.Sort(BySerial);
    }

    // Made with the world's other statics (its first step), not at the first point over two colliders.
    private static readonly Comparison<Collider> BySerial = static (a, b) => a.Serial.CompareTo(b.Serial);

    private static bool Touches(Shape query, ref ATransform xf, Fixture fixture)
    {
        fixture.Body.GetTransform(out var bodyXf);
        for (int child = 0; child < fixture.Shape.ChildCount; child++)
            if (ShapeOverlap.Test(query, ref xf, fixture.Shape, ref bodyXf)
                ?? Collision.TestOverlap(query, 0, fixture.Shape, child, ref xf, ref bodyXf)) return true;
        return false;
    }

    private Collider? FirstContaining(Vector2 point, LayerMask mask)
    {
        var p = point.ToAether();
        var box = new AABB(p - new AVector2(0.001f), p + new AVector2(0.001f));
        candidates.Clear();
        if (!SparseCandidates(ref box, mask, tileMaps: false)) QueryCandidates(box, mask);
        Collider? hit = null;
        foreach (var fixture in candidates)
        {
            var c = (Collider)fixture.Tag;
            if (hit != null && c.Serial >= hit.Serial) continue;
            if (c.ContainsPoint(point)) hit = c;
        }
        candidates.Clear();
        // Tile outlines are edges: the broad phase knows nothing of the solid cells between them.
        foreach (var map in tileMaps)
        {
            if (hit != null && map.Serial >= hit.Serial) continue;
            if (AcceptsCollider(map, mask) && map.ContainsPoint(point)) hit = map;
        }
        return hit;
    }

    // ---- probes that look at a few layers only ----

    // Every collider in the world by the layer its object is on, and each layer's fixtures in one
    // flat list, made again when a collider of the layer comes, goes or changes its shapes. Most
    // probes look for the ground or the character: a few dozen fixtures among hundreds of coins
    // and enemies. Going through those few one by one is several times cheaper than walking the
    // broad phase's tree, whose boxes of long floor and wall edges overlap much of the level.
    private readonly LayerFixtures[] byLayer = NewLayerLists();

    /// <summary>Up to this many fixtures on a probe's layers are gone through one by one; more go through the broad phase.</summary>
    internal const int FewFixtures = 64;

    private struct Listed
    {
        public Fixture Fixture;
        public Collider Collider;
        public int Child;
        public bool TileMap;
        // The broad phase's box of the child as it stood at the layer's Placed count; it holds
        // the shape until a body moves, and a candidate's box is for nothing more: the exact
        // tests decide. Kept side by side, the boxes of a layer are read without touching the
        // fixtures and the broad phase's tree at all.
        public AABB Box;
    }

    private static void BoxOf(in Listed e, DynamicTreeBroadPhase? tree, IBroadPhase broadPhase, out AABB box)
    {
        var proxy = e.Fixture.Proxies[e.Child].ProxyId;
        if (tree != null) tree.GetFatAABB(proxy, out box);
        else broadPhase.GetFatAABB(proxy, out box);
    }

    private sealed class LayerFixtures
    {
        public readonly List<Collider> Colliders = new();
        public Listed[] Fixtures = new Listed[8];
        public int Count;
        public bool Stale;
        public int Placed = -1;
        // Every body of the layer was static when its boxes were last read, at this count of PlacedByCode.
        public bool Still;
        public int PlacedByCode = -1;
        // The fixtures sorted by the left edge of their box, and apart the few boxes too wide to
        // sort usefully (a floor's long edges): a probe looks only at those whose box can reach
        // its own along x, in list order, so it meets exactly what a walk over the whole list
        // would have let through.
        public int[] ByLeft = new int[8];
        // The left edges of ByLeft's boxes in its order, side by side for the searches along x.
        public float[] Lefts = new float[8];
        public int Narrow;
        public int[] Wide = new int[8];
        public int WideCount;
        public float Widest;
        // A box holding every box of the layer (empty when it has none): a probe that misses it
        // meets none of them (an enemy's touch box looking for the character far away).
        public AABB Around = Nothing;
    }

    private static readonly AABB Nothing = new(new AVector2(float.PositiveInfinity), new AVector2(float.NegativeInfinity));

    /// <summary>Boxes wider than this are always looked at rather than sorted along x.</summary>
    private const float WideBox = 8f;

    private readonly int[] near = new int[FewFixtures];

    private static void SortAlongX(LayerFixtures layer)
    {
        if (layer.ByLeft.Length < layer.Count) Array.Resize(ref layer.ByLeft, layer.Fixtures.Length);
        if (layer.Lefts.Length < layer.ByLeft.Length) Array.Resize(ref layer.Lefts, layer.ByLeft.Length);
        if (layer.Wide.Length < layer.Count) Array.Resize(ref layer.Wide, layer.Fixtures.Length);
        layer.Narrow = layer.WideCount = 0;
        layer.Widest = 0f;
        var listed = layer.Fixtures;
        var around = Nothing;
        for (var i = 0; i < layer.Count; i++)
        {
            ref readonly var box = ref listed[i].Box;
            around.LowerBound = new AVector2(MathF.Min(around.LowerBound.X, box.LowerBound.X), MathF.Min(around.LowerBound.Y, box.LowerBound.Y));
            around.UpperBound = new AVector2(MathF.Max(around.UpperBound.X, box.UpperBound.X), MathF.Max(around.UpperBound.Y, box.UpperBound.Y));
            var width = listed[i].Box.UpperBound.X - listed[i].Box.LowerBound.X;
            if (!(width <= WideBox))
            {
                layer.Wide[layer.WideCount++] = i;
                continue;
            }
            layer.Widest = MathF.Max(layer.Widest, width);
            // Insertion: the order hardly changes from one step to the next.
            var left = listed[i].Box.LowerBound.X;
            var k = layer.Narrow++;
            while (k > 0 && listed[layer.ByLeft[k - 1]].Box.LowerBound.X > left)
            {
                layer.ByLeft[k] = layer.ByLeft[k - 1];
                k--;
            }
            layer.ByLeft[k] = i;
        }
        for (var k = 0; k < layer.Narrow; k++) layer.Lefts[k] = listed[layer.ByLeft[k]].Box.LowerBound.X;
        layer.Around = around;
    }

    /// <summary>Where, in a layer's narrow boxes sorted by their left edges, the first one far enough right that it could still reach <paramref name="minX"/> lies.</summary>
    private static int FirstReaching(LayerFixtures layer, float minX)
    {
        var lefts = layer.Lefts;
        float from = minX - layer.Widest;
        int lo = 0, hi = layer.Narrow;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (lefts[mid] < from) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>Into <see cref="near"/>, in list order: the layer's fixtures whose box may meet x from <paramref name="minX"/> to <paramref name="maxX"/>.</summary>
    private int Near(LayerFixtures layer, float minX, float maxX)
    {
        var n = 0;
        for (var i = 0; i < layer.WideCount; i++) near[n++] = layer.Wide[i];
        var byLeft = layer.ByLeft;
        var lefts = layer.Lefts;
        for (var k = FirstReaching(layer, minX); k < layer.Narrow && lefts[k] <= maxX; k++) near[n++] = byLeft[k];
        for (var i = 1; i < n; i++)
        {
            var v = near[i];
            var k = i;
            for (; k > 0 && near[k - 1] > v; k--) near[k] = near[k - 1];
            near[k] = v;
        }
        return n;
    }

    // Grows whenever a body may have moved: after each step, and when code puts one somewhere.
    private int placements;

    /// <summary>A body may have moved: the boxes the probes keep must be read again.</summary>
    private void BodiesMoved() => placements++;

    // Grows whenever code puts a body somewhere or changes its type: the only ways a static one moves.
    private int codePlacements;

    private void PlacedByCode(Body body, AVector2 position, float angle)
    {
        body.SetTransform(position, angle);
        codePlacements++;
    }

    private static LayerFixtures[] NewLayerLists()
    {
        var lists = new LayerFixtures[LayerNames.Count];
        for (var i = 0; i < lists.Length; i++) lists[i] = new LayerFixtures();
        return lists;
    }

    private void ListByLayer(Collider c)
    {
        var layer = byLayer[c.SceneObject.Layer];
        c.ListedLayer = c.SceneObject.Layer;
        c.ListedIndex = layer.Colliders.Count;
        layer.Colliders.Add(c);
        layer.Stale = true;
    }

    private void UnlistByLayer(Collider c)
    {
        if (c.ListedLayer < 0) return;
        var layer = byLayer[c.ListedLayer];
        var last = layer.Colliders[^1];
        layer.Colliders[c.ListedIndex] = last;
        last.ListedIndex = c.ListedIndex;
        layer.Colliders.RemoveAt(layer.Colliders.Count - 1);
        layer.Stale = true;
        c.ListedLayer = -1;
        c.ListedIndex = -1;
    }

    /// <summary>The collider's fixtures were made again or dropped: its layer's flat list is out of date.</summary>
    private void FixturesChanged(Collider c)
    {
        if (c.ListedLayer >= 0) byLayer[c.ListedLayer].Stale = true;
    }

    private LayerFixtures Fresh(int layerIndex)
    {
        var layer = byLayer[layerIndex];
        if (layer.Stale)
        {
            layer.Count = 0;
            foreach (var c in layer.Colliders)
                foreach (var f in c.Fixtures)
                    for (var child = 0; child < f.ProxyCount; child++)
                    {
                        if (layer.Count == layer.Fixtures.Length) Array.Resize(ref layer.Fixtures, layer.Count * 2);
                        layer.Fixtures[layer.Count++] = new Listed { Fixture = f, Collider = c, Child = child, TileMap = c is TileMapCollider2D };
                    }
            Array.Clear(layer.Fixtures, layer.Count, layer.Fixtures.Length - layer.Count);
            layer.Stale = false;
            layer.Placed = -1;
        }
        if (layer.Placed != placements && layer.Count <= FewFixtures)
        {
            // A step moves no static body: only code puts one somewhere or changes a body's type,
            // so a layer of static bodies (the level's ground) is read again only after that.
            if (layer.Placed != -1 && layer.Still && layer.PlacedByCode == codePlacements)
            {
                layer.Placed = placements;
                return layer;
            }
            var broadPhase = world.ContactManager.BroadPhase;
            var tree = broadPhase as DynamicTreeBroadPhase;
            // The order along x follows from the boxes alone: a layer whose boxes all stayed put
            // (the level's ground, through every step the characters take) keeps the one it has.
            var moved = layer.Placed == -1;
            for (var i = 0; i < layer.Count; i++)
            {
                ref var e = ref layer.Fixtures[i];
                if (e.Child >= e.Fixture.ProxyCount) continue;
                BoxOf(in e, tree, broadPhase, out var box);
                if (box.LowerBound == e.Box.LowerBound && box.UpperBound == e.Box.UpperBound) continue;
                e.Box = box;
                moved = true;
            }
            if (moved) SortAlongX(layer);
            layer.Placed = placements;
            layer.PlacedByCode = codePlacements;
            layer.Still = true;
            foreach (var c in layer.Colliders)
                if (c.Host is { } host && host.Body.BodyType != BodyType.Static) layer.Still = false;
        }
        return layer;
    }

    /// <summary>Whether the layers of <paramref name="mask"/> hold few enough fixtures to go through one by one.</summary>
    private bool FewOn(LayerMask mask)
    {
        var fixtures = 0;
        for (var bits = (uint)mask.Value; bits != 0; bits &= bits - 1)
            if ((fixtures += Fresh(System.Numerics.BitOperations.TrailingZeroCount(bits)).Count) > FewFixtures) return false;
        return true;
    }

    /// <summary>
    /// The candidates the broad phase would report, found among the fixtures of the mask's layers
    /// when they are few: each fixture whose box in the broad phase meets <paramref name="box"/>,
    /// once. Tile maps are left out when <paramref name="tileMaps"/> is off (a point inside a map
    /// is found from its cells, not its edges). False, with nothing gathered, when the layers
    /// hold too many.
    /// </summary>
    private bool SparseCandidates(ref AABB box, LayerMask mask, bool tileMaps = true)
    {
        if (!FewOn(mask)) return false;
        Collider? last = null;
        var accepted = false;
        for (var bits = (uint)mask.Value; bits != 0; bits &= bits - 1)
        {
            var layer = byLayer[System.Numerics.BitOperations.TrailingZeroCount(bits)];
            if (!AABB.TestOverlap(ref layer.Around, ref box)) continue;
            var listed = layer.Fixtures;
            var n = Near(layer, box.LowerBound.X, box.UpperBound.X);
            for (var k = 0; k < n; k++)
            {
                ref var e = ref listed[near[k]];
                if (e.TileMap && !tileMaps) continue;
                if (e.Collider != last)
                {
                    last = e.Collider;
                    accepted = AcceptsCollider(last, mask);
                }
                var f = e.Fixture;
                if (!accepted || !AABB.TestOverlap(ref e.Box, ref box) || e.Child >= f.ProxyCount) continue;
                // A fixture of several children is a candidate once.
                if (e.Child > 0 && candidates.Count > 0 && candidates[^1] == f) continue;
                candidates.Add(f);
            }
        }
        return true;
    }

    /// <summary>
    /// A ray cast over the fixtures of the mask's layers, which must be few (see <see cref="FewOn"/>):
    /// when <paramref name="cast"/>, every child shape whose box meets the ray's is cast against,
    /// the ray clipped to each hit as the broad phase does (the nearest is left in the ray's
    /// fields); when <paramref name="inside"/>, the earliest collider holding
    /// <paramref name="origin"/> is returned, as <see cref="FirstContaining"/> finds it.
    /// </summary>
    private Collider? SparseProbe(Vector2 origin, AVector2 to, LayerMask mask, bool cast, bool inside)
    {
        var from = origin.ToAether();
        var input = new RayCastInput { Point1 = from, Point2 = to, MaxFraction = 1f };
        var reach = Span(from, to);
        var around = new AABB(from - new AVector2(0.001f), from + new AVector2(0.001f));
        Collider? holder = null;
        Collider? last = null;
        var accepted = false;
        for (var bits = (uint)mask.Value; bits != 0; bits &= bits - 1)
        {
            var layer = byLayer[System.Numerics.BitOperations.TrailingZeroCount(bits)];
            var listed = layer.Fixtures;
            var n = Near(layer, MathF.Min(reach.LowerBound.X, around.LowerBound.X), MathF.Max(reach.UpperBound.X, around.UpperBound.X));
            for (var k = 0; k < n; k++)
            {
                ref var e = ref listed[near[k]];
                var meets = cast && AABB.TestOverlap(ref e.Box, ref reach);
                // Tile maps hold a point by their cells, tested below, not by their edges.
                var holds = inside && !e.TileMap && AABB.TestOverlap(ref e.Box, ref around);
                if (!meets && !holds) continue;
                // A collider's fixtures are listed together: ask once whether it counts.
                if (e.Collider != last)
                {
                    last = e.Collider;
                    accepted = AcceptsCollider(last, mask);
                }
                var f = e.Fixture;
                if (!accepted || e.Child >= f.ProxyCount) continue;
                if (holds && (holder == null || e.Collider.Serial < holder.Serial) && e.Collider.ContainsPoint(origin))
                    holder = e.Collider;
                if (!meets || !f.RayCast(out var output, ref input, e.Child)) continue;
                var fraction = output.Fraction;
                // Where the library's own ray cast puts the point, to the last bit.
                var point = (1f - fraction) * input.Point1 + fraction * input.Point2;
                if (RayReport(f, point, output.Normal, fraction) < 0f) continue;
                input.MaxFraction = fraction;
                reach = Span(from, point);
            }
        }
        if (inside)
            foreach (var map in tileMaps)
            {
                if (holder != null && map.Serial >= holder.Serial) continue;
                if (AcceptsCollider(map, mask) && map.ContainsPoint(origin)) holder = map;
            }
        return holder;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static AABB Span(AVector2 a, AVector2 b) =>
        new(new AVector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new AVector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
}
