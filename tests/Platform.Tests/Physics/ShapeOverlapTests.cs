/*
 * Compares ShapeOverlap with the physics library on random placements. Each theory row picks one
 * factory from Queries and one from Colliders, then draws 4000 pairs from a single seeded Random.
 * Test and Clearance are both checked against Collision.TestOverlap; mismatches are counted and
 * asserted after the loop, with the first one as the message.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tinderblade.Platform.Tests.Physics;

public class ShapeOverlapTests
{
    /// <summary>
    /// Corners run counterclockwise around the origin. The skin is set after construction because
    /// the constructor gives the polygon a radius of its own.
    /// </summary>
    private static Shape Box(float hw, float hh, float skin)
    {
        var s = new PolygonShape(new Vertices { new(-hw, -hh), new(hw, -hh), new(hw, hh), new(-hw, hh) }, 1f);
        s.Radius = skin;
        return s;
    }

    private static readonly Func<Random, Shape>[] Queries =
    {
        r => new CircleShape(0.05f + (float)r.NextDouble(), 1f),
        r => Box(0.05f + (float)r.NextDouble(), 0.05f + (float)r.NextDouble(), 0f),
    };

    /// <summary>
    /// InlineData's second number indexes this array, so a new entry is tested only once rows are
    /// added for it.
    /// </summary>
    private static readonly Func<Random, Shape>[] Colliders =
    {
        r => new CircleShape(0.05f + (float)r.NextDouble(), 1f),
        r => Box(0.05f + (float)r.NextDouble(), 0.05f + (float)r.NextDouble(), nkast.Aether.Physics2D.Settings.PolygonRadius),
        r => new EdgeShape(new AVector2((float)r.NextDouble() * 4 - 2, (float)r.NextDouble() * 4 - 2), new AVector2((float)r.NextDouble() * 4 - 2, (float)r.NextDouble() * 4 - 2)),
        r => new PolygonShape(new Vertices { new(0, 0), new(1.5f, 0.2f), new(0.4f, 1.1f) }, 1f),
    };

    // The probes' answer must be the library's, near the edges as well as far from them; and a
    // gap that the trigger tests take as clearly apart or clearly overlapping must be so for the
    // library too.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(0, 3)]
    [InlineData(1, 0)]
    [InlineData(1, 1)]
    [InlineData(1, 2)]
    [InlineData(1, 3)]
    public void Agrees_with_the_library_on_placed_shapes(int query, int collider)
    {
        // A fixed seed per row (query 1, collider 2 gives 13) makes a failing case number
        // repeatable. Adding or reordering draws changes the cases that follow.
        var r = new Random(query * 10 + collider + 1);
        int overlapping = 0, apart = 0, disagree = 0, decided = 0;
        string? first = null;
        for (int i = 0; i < 4000; i++)
        {
            var a = Queries[query](r);
            var b = Colliders[collider](r);
            var xa = new ATransform(new AVector2((float)r.NextDouble() * 5 - 2.5f, (float)r.NextDouble() * 5 - 2.5f), (float)r.NextDouble() * 6.28f);
            var xb = new ATransform(new AVector2((float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1), (float)r.NextDouble() * 6.28f);
            bool library = Collision.TestOverlap(a, 0, b, 0, ref xa, ref xb);
            // Null means the pair of shapes is unsupported, which stops the test instead of
            // counting as a mismatch.
            bool ours = ShapeOverlap.Test(a, ref xa, b, ref xb) ?? throw new InvalidOperationException($"{b.GetType().Name} is not handled");
            if (library) overlapping++; else apart++;
            var gap = ShapeOverlap.Clearance(a, ref xa, b, ref xb)!.Value;
            // Negative clearance means overlap. Gaps inside the band are left undecided and not
            // compared.
            if (MathF.Abs(gap) > PhysicsWorld.ClearlyApart)
            {
                decided++;
                if (gap < 0f != library) { disagree++; first ??= $"case {i}: library {library}, clearance {gap}"; }
            }
            if (library != ours)
            {
                // Only a shape on the very border (to rounding) may go either way.
                var d = GapBetween(a, xa, b, xb) - a.Radius - b.Radius;
                // Circles of radius 0.5 and 0.4 with centres 0.90005 apart give d = 0.00005, which
                // is tolerated.
                if (MathF.Abs(d) > 1e-4f) { disagree++; first ??= $"case {i}: library {library}, ours {ours}, gap {d}"; }
            }
        }
        Assert.True(disagree == 0, first);
        // Without this floor, a clearance that was nearly always inside the band would pass
        // unchecked.
        Assert.True(decided > 3900, $"only {decided} of 4000 decided by the clearance");
        Assert.True(overlapping > 200 && apart > 200, $"{overlapping} overlapping, {apart} apart: the cases do not cover both answers");
    }

    /// <summary>
    /// Measures between the shapes without their radii, so the caller subtracts those. Cores that
    /// overlap give 0, leaving d at minus the radii.
    /// </summary>
    private static float GapBetween(Shape a, ATransform xa, Shape b, ATransform xb)
    {
        var input = new DistanceInput { ProxyA = new DistanceProxy(a, 0), ProxyB = new DistanceProxy(b, 0), TransformA = xa, TransformB = xb, UseRadii = false };
        nkast.Aether.Physics2D.Collision.Distance.ComputeDistance(out var output, out _, input);
        return output.Distance;
    }
}
