using nkast.Aether.Physics2D.Collision.Shapes;
using AVector2 = System.Numerics.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Tinderblade.Platform;

/// <summary>
/// Whether two placed shapes touch, skins included, as the physics library's own overlap test
/// answers it, without its allocations: that test copies both shapes' corners into new arrays on
/// every call, and the character's ground and wall probes call it every step. Circles, polygons
/// and edges (all the colliders there are) are worked out on the stack; any other shape returns
/// null and the caller falls back to the library.
/// </summary>
internal static class ShapeOverlap
{
    // The library's own threshold for "touching", for the trigger pairs' distance query too.
    internal const float Touching = 10f * 1.1920929E-07f;

    public static bool? Test(Shape a, ref ATransform xa, Shape b, ref ATransform xb)
    {
        Span<AVector2> pa = stackalloc AVector2[8];
        Span<AVector2> pb = stackalloc AVector2[8];
        int na = Place(a, ref xa, pa, out float ra);
        int nb = Place(b, ref xb, pb, out float rb);
        if (na == 0 || nb == 0) return null;
        var ca = pa[..na];
        var cb = pb[..nb];
        if ((na >= 3 || nb >= 3) && !Separated(ca, cb) && !Separated(cb, ca)) return true;
        return Distance(ca, cb) < ra + rb + Touching;
    }

    /// <summary>
    /// The gap between two placed shapes, skins included: negative when they overlap by more
    /// than their skins, 0 or less when touching; for shapes whose bounding boxes are apart, the
    /// gap between the boxes (the shapes' own is at least that). Null for a shape not handled.
    /// Accurate to far better than a thousandth of a unit, so a gap clearly away from 0 answers
    /// the library's overlap test without running it.
    /// </summary>
    public static float? Clearance(Shape a, ref ATransform xa, Shape b, ref ATransform xb)
    {
        // A round pickup against a box or other polygon, the commonest trigger pair, is worked
        // out in the polygon's own frame from its corners and side normals.
        if (a is CircleShape ca0 && b is PolygonShape pb0 && pb0.Vertices.Count >= 3) return CircleAgainst(ca0, ref xa, pb0, ref xb);
        if (b is CircleShape cb0 && a is PolygonShape pa0 && pa0.Vertices.Count >= 3) return CircleAgainst(cb0, ref xb, pa0, ref xa);
        Span<AVector2> pa = stackalloc AVector2[8];
        Span<AVector2> pb = stackalloc AVector2[8];
        int na = Place(a, ref xa, pa, out float ra);
        int nb = Place(b, ref xb, pb, out float rb);
        if (na == 0 || nb == 0) return null;
        var ca = pa[..na];
        var cb = pb[..nb];
        // Boxes apart (most pairs that are apart at all): their gap, which the shapes' is at least.
        Bounds(ca, ra, out var minA, out var maxA);
        Bounds(cb, rb, out var minB, out var maxB);
        float boxes = MathF.Max(MathF.Max(minB.X - maxA.X, minA.X - maxB.X), MathF.Max(minB.Y - maxA.Y, minA.Y - maxB.Y));
        if (boxes > 0f) return boxes;
        bool cores = (na >= 3 || nb >= 3) && !Separated(ca, cb) && !Separated(cb, ca);
        return (cores ? 0f : Distance(ca, cb)) - ra - rb;
    }

    private static float CircleAgainst(CircleShape circle, ref ATransform xc, PolygonShape polygon, ref ATransform xp) =>
        CircleGap(circle, CentreIn(circle, ref xc, ref xp), polygon);

    /// <summary>Where a placed circle's centre lies in a placed polygon's own frame.</summary>
    public static AVector2 CentreIn(CircleShape circle, ref ATransform xc, ref ATransform xp)
    {
        var world = ATransform.Multiply(circle.Position, ref xc);
        return ATransform.Divide(ref world, ref xp).ToNumerics();
    }

    /// <summary>
    /// The gap between a circle whose centre is at <paramref name="at"/> in the polygon's frame
    /// and the polygon, skins included, as <see cref="Clearance"/> gives it; a centre inside the
    /// polygon gives minus its depth (to the nearest side's line) and the skins. The true gap is
    /// never below the figure when it is positive nor above it when negative, and moves by no
    /// more than the centre does.
    /// </summary>
    public static float CircleGap(CircleShape circle, AVector2 at, PolygonShape polygon)
    {
        float skins = circle.Radius + polygon.Radius;
        var corners = polygon.Vertices;
        var normals = polygon.Normals;
        int n = corners.Count;
        // Outside the corners' box: the gap to the box, which the gap to the polygon is at least.
        var min = corners[0].ToNumerics();
        var max = min;
        for (int i = 1; i < n; i++)
        {
            var v = corners[i].ToNumerics();
            min = AVector2.Min(min, v);
            max = AVector2.Max(max, v);
        }
        float boxes = MathF.Max(MathF.Max(min.X - at.X, at.X - max.X), MathF.Max(min.Y - at.Y, at.Y - max.Y)) - skins;
        if (boxes > 0f) return boxes;
        // Behind every side: the centre is inside, as deep as the nearest side is far.
        float depth = float.MaxValue;
        for (int i = 0; i < n && depth >= 0f; i++)
            depth = MathF.Min(depth, -AVector2.Dot(normals[i].ToNumerics(), at - corners[i].ToNumerics()));
        if (depth >= 0f) return -depth - skins;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
            best = MathF.Min(best, SegmentDistanceSquared(at, corners[i].ToNumerics(), corners[(i + 1) % n].ToNumerics()));
        return MathF.Sqrt(best) - skins;
    }

    private static void Bounds(ReadOnlySpan<AVector2> points, float skin, out AVector2 min, out AVector2 max)
    {
        min = max = points[0];
        for (int i = 1; i < points.Length; i++)
        {
            min = AVector2.Min(min, points[i]);
            max = AVector2.Max(max, points[i]);
        }
        min -= new AVector2(skin);
        max += new AVector2(skin);
    }

    /// <summary>The shape's corners in the world (a circle is its centre, an edge its two ends); 0 for a shape not handled.</summary>
    private static int Place(Shape shape, ref ATransform xf, Span<AVector2> points, out float radius)
    {
        radius = shape.Radius;
        switch (shape)
        {
            case CircleShape c:
                points[0] = ATransform.Multiply(c.Position, ref xf).ToNumerics();
                return 1;
            case EdgeShape e:
                points[0] = ATransform.Multiply(e.Vertex1, ref xf).ToNumerics();
                points[1] = ATransform.Multiply(e.Vertex2, ref xf).ToNumerics();
                return 2;
            case PolygonShape p when p.Vertices.Count <= points.Length:
                var v = p.Vertices;
                for (int i = 0; i < v.Count; i++) points[i] = ATransform.Multiply(v[i], ref xf).ToNumerics();
                return v.Count;
            default:
                return 0;
        }
    }

    /// <summary>Whether an edge normal of <paramref name="a"/> separates the two (touching is not separated).</summary>
    private static bool Separated(ReadOnlySpan<AVector2> a, ReadOnlySpan<AVector2> b)
    {
        if (a.Length < 2) return false;
        int edges = a.Length == 2 ? 1 : a.Length;
        for (int i = 0; i < edges; i++)
        {
            var d = a[(i + 1) % a.Length] - a[i];
            var axis = new AVector2(-d.Y, d.X);
            Project(a, axis, out float minA, out float maxA);
            Project(b, axis, out float minB, out float maxB);
            if (maxA < minB || maxB < minA) return true;
        }
        return false;
    }

    private static void Project(ReadOnlySpan<AVector2> points, AVector2 axis, out float min, out float max)
    {
        min = max = AVector2.Dot(points[0], axis);
        for (int i = 1; i < points.Length; i++)
        {
            float p = AVector2.Dot(points[i], axis);
            if (p < min) min = p;
            else if (p > max) max = p;
        }
    }

    /// <summary>The gap between two convex outlines that do not overlap: the nearest corner of one to a side of the other.</summary>
    private static float Distance(ReadOnlySpan<AVector2> a, ReadOnlySpan<AVector2> b)
    {
        if (a.Length == 2 && b.Length == 2 && SegmentsCross(a[0], a[1], b[0], b[1])) return 0f;
        float best = float.MaxValue;
        Nearest(a, b, ref best);
        Nearest(b, a, ref best);
        return MathF.Sqrt(best);
    }

    private static void Nearest(ReadOnlySpan<AVector2> corners, ReadOnlySpan<AVector2> outline, ref float best)
    {
        int sides = outline.Length switch { 1 => 0, 2 => 1, _ => outline.Length };
        for (int i = 0; i < corners.Length; i++)
        {
            if (sides == 0)
            {
                best = MathF.Min(best, AVector2.DistanceSquared(corners[i], outline[0]));
                continue;
            }
            for (int s = 0; s < sides; s++)
                best = MathF.Min(best, SegmentDistanceSquared(corners[i], outline[s], outline[(s + 1) % outline.Length]));
        }
    }

    private static float SegmentDistanceSquared(AVector2 p, AVector2 a, AVector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len > 0f ? Math.Clamp(AVector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return AVector2.DistanceSquared(p, a + ab * t);
    }

    private static bool SegmentsCross(AVector2 a, AVector2 b, AVector2 c, AVector2 d)
    {
        static float Cross(AVector2 o, AVector2 p, AVector2 q) => (p.X - o.X) * (q.Y - o.Y) - (p.Y - o.Y) * (q.X - o.X);
        float d1 = Cross(c, d, a), d2 = Cross(c, d, b), d3 = Cross(a, b, c), d4 = Cross(a, b, d);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }
}
