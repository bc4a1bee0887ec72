/*
 * Checks how a Rigidbody2D and its object's transform drive each other through gravity, impulses,
 * direct moves and collisions. PhysicsFixtures supplies the engine and the helpers that make boxes
 * and tiles, and Run advances a number of fixed steps, 50 to the second. Tests set up bodies, run
 * steps and compare with values worked out by hand. Tolerances allow for stepwise integration and
 * contact slack; values that must not change at all are compared exactly.
 */
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Platform.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_dynamic_body_falls_under_scaled_gravity_and_writes_its_object()
    {
        using var engine = PhysicsFixtures.Create(gravity: -10f);
        var full = engine.Box("Full", new Vector2(0, 100), Vector2.One, body: RigidbodyType2D.Dynamic);
        var half = engine.Box("Half", new Vector2(5, 100), Vector2.One, body: RigidbodyType2D.Dynamic);
        half.Body().GravityScale = 0.5f;
        var floating = engine.Box("Floating", new Vector2(10, 100), Vector2.One, body: RigidbodyType2D.Dynamic);
        floating.Body().GravityScale = 0f;

        engine.Run(50); // one second

        // Velocity is g times t: -10 after one second, and half of it at half the gravity scale.
        Assert.Equal(-10f, full.Body().Velocity.Y, 0.01f);
        Assert.Equal(-5f, half.Body().Velocity.Y, 0.01f);
        Assert.Equal(0f, floating.Body().Velocity.Y);
        Assert.Equal(full.Body().Position.Y, full.Transform.Position.Y);
        Assert.InRange(full.Transform.Position.Y, 94.5f, 95.5f); // about g t^2 / 2 below the start
        Assert.Equal(100f, floating.Transform.Position.Y);
    }

    [Fact]
    public void A_body_falls_and_rests_on_a_tile_floor()
    {
        using var engine = PhysicsFixtures.Create(gravity: -30f);
        engine.Tiles(new Vector2(-10, 0), new string('#', 20)); // floor top at y = 0
        // The underside starts 3.5 above the floor, a fall of about half a second at this gravity,
        // so the 100 steps (two seconds) leave time to settle. At rest the centre is half a box
        // height up, at 0.5.
        var box = engine.Box("Box", new Vector2(0.3f, 4), Vector2.One, body: RigidbodyType2D.Dynamic);

        engine.Run(100);

        Assert.Equal(0.5f, box.Transform.Position.Y, 0.03f);
        Assert.Equal(0f, box.Body().Velocity.Y, 0.01f);
        // The box lies over joined tiles, and landing on them must not push it sideways.
        Assert.Equal(0.3f, box.Transform.Position.X, 0.001f);
    }

    [Fact]
    public void A_transform_written_by_code_moves_the_body_before_the_next_step()
    {
        using var engine = PhysicsFixtures.Create(gravity: 0f);
        var box = engine.Box("Box", new Vector2(0, 0), Vector2.One, body: RigidbodyType2D.Dynamic);
        box.Body().Velocity = new Vector2(1, 0);
        engine.Run(1);
        box.Transform.Position = new Vector3(50, 7, 3);
        engine.Run(1);

        // The written position replaces where the first step had left the body, and the next step
        // adds its own travel: 50 + 1 * 0.02 = 50.02. The velocity survives the write.
        Assert.Equal(50f + 1f * PhysicsFixtures.Step, box.Body().Position.X, 0.0001f);
        Assert.Equal(7f, box.Body().Position.Y, 0.0001f);
        Assert.Equal(3f, box.Transform.Position.Z); // depth is not the physics' business
        Assert.Equal(1f, box.Body().Velocity.X, 0.0001f);
    }

    [Fact]
    public void Move_position_reaches_the_point_in_one_step_and_keeps_the_velocity()
    {
        using var engine = PhysicsFixtures.Create(gravity: -30f);
        var dynamicBox = engine.Box("Dynamic", new Vector2(0, 10), Vector2.One, body: RigidbodyType2D.Dynamic);
        var kinematicBox = engine.Box("Kinematic", new Vector2(5, 10), Vector2.One, body: RigidbodyType2D.Kinematic);
        // One step gives the dynamic body a falling velocity, so that keeping it can be told from
        // having none.
        engine.Run(1);
        var before = dynamicBox.Body().Velocity;

        dynamicBox.Body().MovePosition(dynamicBox.Body().Position + new Vector2(0.25f, 0.1f));
        kinematicBox.Body().MovePosition(new Vector2(5.5f, 9f));
        // Read after MovePosition but before the step, so this holds only because the call leaves
        // Position alone until the step runs; otherwise the offset would be counted twice.
        var expected = dynamicBox.Body().Position + new Vector2(0.25f, 0.1f);
        engine.Run(1);

        Assert.Equal(expected.X, dynamicBox.Transform.Position.X, 0.0001f);
        Assert.Equal(expected.Y, dynamicBox.Transform.Position.Y, 0.0001f);
        // Equal to the earlier velocity, so the step that carries out a move adds no gravity
        // either.
        Assert.Equal(before, dynamicBox.Body().Velocity);
        Assert.Equal(new Vector2(5.5f, 9f), kinematicBox.Body().Position);
        Assert.Equal(Vector2.Zero, kinematicBox.Body().Velocity);

        engine.Run(1); // a move lasts one step
        Assert.Equal(new Vector2(5.5f, 9f), kinematicBox.Body().Position);
    }

    [Fact]
    public void Impulses_change_velocity_by_impulse_over_mass_and_torque_over_inertia()
    {
        using var engine = PhysicsFixtures.Create(gravity: 0f);
        var box = engine.Box("Box", Vector2.Zero, Vector2.One, body: RigidbodyType2D.Dynamic);
        var rb = box.Body();
        rb.Mass = 2f;
        rb.AddForce(new Vector2(4, 6), ForceMode2D.Impulse);
        // (4, 6) over a mass of 2 gives (2, 3), and at once: no step has run yet.
        Assert.Equal(new Vector2(2, 3), rb.Velocity);

        rb.AddTorque(1f, ForceMode2D.Impulse);
        // Inertia is 2 * 2 / 12, a third, so a torque impulse of 1 gives 3 radians, about 172
        // degrees, per second. AngularVelocity is in degrees, hence the factor.
        Assert.Equal(1f / rb.Inertia * GameMath.Rad2Deg, rb.AngularVelocity, 0.01f);
        Assert.Equal(2f * (1f + 1f) / 12f, rb.Inertia, 0.001f); // m (w^2 + h^2) / 12

        engine.Run(10);
        Assert.Equal(2f * 10 * PhysicsFixtures.Step, box.Transform.Position.X, 0.001f);
        Assert.NotEqual(0f, box.Transform.EulerAngles.Z); // it spins and the object turns with it

        var locked = engine.Box("Locked", new Vector2(10, 0), Vector2.One, body: RigidbodyType2D.Dynamic);
        locked.Body().FixedRotation = true;
        locked.Body().AddTorque(5f, ForceMode2D.Impulse);
        engine.Run(10);
        Assert.Equal(0f, locked.Transform.EulerAngles.Z);
    }

    [Fact]
    public void A_mirrored_object_keeps_its_mirror_and_mirrors_its_collider_offset()
    {
        using var engine = PhysicsFixtures.Create(gravity: 0f);
        var o = engine.CreateObject("Char");
        o.AddComponent<Rigidbody2D>();
        o.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(0.2f, 0.2f); c.Offset = new Vector2(1f, 0f); });
        var world = engine.Physics();
        // The collider covers x 0.9 to 1.1, and the query finds it before any step has run.
        Assert.NotNull(world.OverlapPoint(new Vector2(1f, 0f), LayerMask.Everything));

        o.Transform.Rotate(0, 180, 0); // turn round, as the character does
        o.Body().Velocity = new Vector2(1, 0);
        engine.Run(5);

        Assert.True(o.Transform.IsMirrored);
        // The body has moved on by its velocity meanwhile, so the probes are placed from where it
        // is now. The offset of 1 must now lie on the left side.
        var x = o.Transform.Position.X;
        Assert.Null(world.OverlapPoint(new Vector2(x + 1f, 0f), LayerMask.Everything));
        Assert.NotNull(world.OverlapPoint(new Vector2(x - 1f, 0f), LayerMask.Everything));
    }

    [Fact]
    public void Move_position_sweeps_and_stops_at_a_wall_instead_of_passing_it()
    {
        using var engine = PhysicsFixtures.Create(gravity: 0f);
        // Made without a body type; its near face is at 3 - 0.5 = 2.5.
        engine.Box("Wall", new Vector2(3, 0), new Vector2(1, 4));
        var roller = engine.Box("Roller", Vector2.Zero, Vector2.One, body: RigidbodyType2D.Dynamic);
        var rb = roller.Body();
        for (int i = 0; i < 20; i++)
        {
            // Each target is 0.4 from where the body really is, so a blocked body keeps pressing
            // on the wall. Unhindered, 20 moves would carry it to x = 8, well beyond the wall.
            rb.MovePosition(GameMath.MoveTowards(rb.Position, new Vector2(10, 0), 0.4f));
            engine.Run(1);
        }
        Assert.Equal(2f, roller.Transform.Position.X, 0.03f); // flush against the wall's face at x = 2.5
    }
}
