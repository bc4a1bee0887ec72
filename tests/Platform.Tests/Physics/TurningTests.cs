using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using Tinderblade.Platform;

namespace Tinderblade.Platform.Tests.Physics;

/// <summary>
/// A collider whose object turns round is rebuilt mirrored in its body; turning back adds the
/// fixtures it had facing that way again instead of building new ones. They must be in the world
/// as new ones would be (the walker keeps standing on the floor) and never outlive a change of
/// the collider's own shape.
/// </summary>
public class TurningTests
{
    [Fact]
    public void Turning_back_reuses_the_fixtures_of_that_side_until_the_shape_itself_changes()
    {
        using var engine = PhysicsFixtures.Create(gravity: -10f);
        engine.Box("Floor", new Vector2(0, -1), new Vector2(20, 1));
        var walker = engine.CreateObject("Walker");
        walker.Transform.Position = new Vector3(0, 0.5f, 0);
        walker.AddComponent<Rigidbody2D>(rb => rb.FixedRotation = true);
        var box = walker.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(0.5f, 1f); c.Offset = new Vector2(0.3f, 0f); });
        engine.Run(30);
        var standing = walker.Transform.Position.Y;
        var facingRight = box.Fixtures.ToList();
        Assert.InRange(CentreX(box) - walker.Transform.Position.X, 0.29f, 0.31f);

        walker.Transform.Rotate(0, 180, 0);
        engine.Run(2);
        var facingLeft = box.Fixtures.ToList();
        Assert.DoesNotContain(facingLeft[0], facingRight);
        Assert.InRange(CentreX(box) - walker.Transform.Position.X, -0.31f, -0.29f);

        for (int i = 0; i < 5; i++)
        {
            walker.Transform.Rotate(0, 180, 0);
            engine.Run(2);
            Assert.Equal(i % 2 == 0 ? facingRight : facingLeft, box.Fixtures);
            Assert.InRange(CentreX(box) - walker.Transform.Position.X, i % 2 == 0 ? 0.29f : -0.31f, i % 2 == 0 ? 0.31f : -0.29f);
        }
        engine.Run(30);
        Assert.Equal(standing, walker.Transform.Position.Y, 0.02f); // still on the floor, not through it

        // Facing right now. A new size while facing right, then a turn left and back: the fixtures
        // kept from before the change must not come back.
        box.Size = new Vector2(1.5f, 1f);
        engine.Run(2);
        walker.Transform.Rotate(0, 180, 0);
        engine.Run(2);
        Assert.Equal(1.5f, Width(box), 0.05f);
        walker.Transform.Rotate(0, 180, 0);
        engine.Run(2);
        Assert.Equal(1.5f, Width(box), 0.05f);
        Assert.DoesNotContain(box.Fixtures[0], facingRight);
        Assert.DoesNotContain(box.Fixtures[0], facingLeft);
    }

    [Fact]
    public void What_a_scene_will_need_first_is_made_as_it_is_built_and_plays_as_if_made_when_needed()
    {
        // Two copies of one scene; the first is told it has been built, the second makes everything when needed.
        var (ready, walker, shard, gate, watcher) = TurnScene();
        var (late, lateWalker, lateShard, lateGate, lateWatcher) = TurnScene();
        ready.Physics().OnSceneChanged();
        var zone = watcher.GetComponent<BoxCollider2D>()!;
        var zoneMirrored = zone.KeptFixtures.Single(k => k.Fixtures.Count > 0 && k.Fixtures[0] != zone.Fixtures[0]).Fixtures.Single();
        var box = walker.GetComponent<BoxCollider2D>()!;
        var mirrored = box.KeptFixtures.Single(k => k.Fixtures.Count > 0).Fixtures.Single();
        var piece = shard.GetComponent<BoxCollider2D>()!.KeptFixtures[0].Fixtures.Single();
        var bar = gate.GetComponent<BoxCollider2D>()!.KeptFixtures.Single().Fixtures.Single();
        Assert.Empty(lateWalker.GetComponent<BoxCollider2D>()!.KeptFixtures);

        string Poses(SceneObject a, SceneObject b) => $"{a.Transform.Position:R} {a.Transform.Rotation} {b.Transform.Position:R} {b.Transform.Rotation}";
        for (int i = 0; i < 60; i++)
        {
            if (i == 10)
            {
                walker.Transform.Rotate(0, 180, 0);
                lateWalker.Transform.Rotate(0, 180, 0);
                watcher.Transform.Rotate(0, 180, 0);
                lateWatcher.Transform.Rotate(0, 180, 0);
            }
            if (i == 20)
            {
                shard.SetActive(true);
                lateShard.SetActive(true);
                gate.SetActive(true);
                lateGate.SetActive(true);
            }
            ready.Run(1);
            late.Run(1);
            Assert.Equal(Poses(lateWalker, lateShard), Poses(walker, shard));
        }
        Assert.Same(mirrored, box.Fixtures.Single()); // the first turn built nothing
        Assert.Same(zoneMirrored, zone.Fixtures.Single());
        Assert.Equal(Bounds(lateWatcher.GetComponent<BoxCollider2D>()!), Bounds(zone));
        Assert.InRange(CentreX(zone) - watcher.Transform.Position.X, -1.01f, -0.99f);
        Assert.Same(piece, shard.GetComponent<BoxCollider2D>()!.Fixtures.Single());
        Assert.Same(bar, gate.GetComponent<BoxCollider2D>()!.Fixtures.Single());
        Assert.True(gate.GetComponent<BoxCollider2D>()!.OverlapPoint(new Vector2(-3f, 0.9f)));
        Assert.InRange(CentreX(box) - walker.Transform.Position.X, -0.31f, -0.29f);
        ready.Dispose();
        late.Dispose();
    }

    // A walker whose box sits off its centre, a shard of a crate that is switched off until it
    // breaks, a gate, a collider with no body, that is shut later, and a watcher: a trigger zone
    // off the centre of a bodiless object with a behaviour, which turns it to face the other way.
    private static (Engine, SceneObject Walker, SceneObject Shard, SceneObject Gate, SceneObject Watcher) TurnScene()
    {
        var engine = PhysicsFixtures.Create(gravity: -10f);
        engine.Box("Floor", new Vector2(0, -1), new Vector2(20, 1));
        var walker = engine.CreateObject("Walker");
        walker.Transform.Position = new Vector3(0, 0.5f, 0);
        walker.AddComponent<Rigidbody2D>(rb => rb.FixedRotation = true);
        walker.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(0.5f, 1f); c.Offset = new Vector2(0.3f, 0f); });
        var crate = engine.CreateObject("Crate");
        crate.Transform.Position = new Vector3(3f, 1f, 0f);
        var shard = engine.CreateObject("Shard", crate);
        shard.SetActive(false);
        shard.Transform.LocalRotation = GameMath.Euler(0f, 0f, 20f);
        shard.AddComponent<Rigidbody2D>();
        shard.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.4f, 0.2f));
        var gate = engine.CreateObject("Gate");
        gate.Transform.Position = new Vector3(-3f, 1f, 0f);
        gate.SetActive(false);
        gate.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.3f, 2f));
        var watcher = engine.CreateObject("Watcher");
        watcher.Transform.Position = new Vector3(6f, 1f, 0f);
        watcher.AddComponent<BoxCollider2D>(c => { c.IsTrigger = true; c.Size = new Vector2(4f, 2f); c.Offset = new Vector2(1f, 0f); });
        watcher.AddComponent<Watching>();
        return (engine, walker, shard, gate, watcher);
    }

    private sealed class Watching : Behaviour
    {
    }

    private static AABB Bounds(Collider c)
    {
        c.Fixtures[0].GetAABB(out var box, 0);
        return box;
    }

    private static float CentreX(Collider c) => Bounds(c).Center.X;

    // Less the library's skin on both sides.
    private static float Width(Collider c) => Bounds(c).Width - 0.02f;
}
