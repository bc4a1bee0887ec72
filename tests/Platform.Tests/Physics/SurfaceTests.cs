using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Platform.Tests.Physics;

/// <summary>Sliding along tile surfaces and riding platforms: the two places where bodies tend to catch or lag.</summary>
public class SurfaceTests
{
    /// <summary>Sets the horizontal velocity every step, the way the character's controller steers.</summary>
    public sealed class Pusher : Behaviour
    {
        public float speed;

        protected internal override void OnPhysicsStep()
        {
            var rb = GetComponent<Rigidbody2D>()!;
            rb.Velocity = new Vector2(speed, rb.Velocity.Y);
        }
    }

    /// <summary>Moves a platform node's local position towards a point each step, as the level's moving platforms do.</summary>
    public sealed class PlatformMover : Behaviour
    {
        public Vector3 target;
        public float speed;

        protected internal override void OnPhysicsStep() =>
            Transform.LocalPosition = GameMath.MoveTowards(Transform.LocalPosition, target, speed * Clock.PhysicsStep);
    }

    [Fact]
    public void A_box_pushed_along_100_floor_tiles_and_against_a_20_tile_wall_never_snags()
    {
        using var engine = PhysicsFixtures.Create(gravity: -30f);
        var rows = new List<string>();
        for (int r = 0; r < 20; r++) rows.Add(new string(' ', 100) + "#");
        rows.Add(new string('#', 101));
        engine.Tiles(new Vector2(0, 21), rows.ToArray()); // floor top at y = 1, wall face at x = 100
        var box = engine.Box("Box", new Vector2(1, 1.5f), new Vector2(0.9f, 0.9f), body: RigidbodyType2D.Dynamic);
        box.GetComponent<BoxCollider2D>()!.Friction = 0f;
        var rb = box.Body();
        rb.FixedRotation = true;
        var pusher = box.AddComponent<Pusher>(p => p.speed = 8f);
        engine.Run(5); // settle

        float lastX = box.Transform.Position.X;
        while (box.Transform.Position.X < 99f)
        {
            engine.Run(1);
            Assert.True(MathF.Abs(rb.Velocity.Y) < 1e-3f, $"vertical speed {rb.Velocity.Y} at x = {box.Transform.Position.X}");
            Assert.Equal(8f * PhysicsFixtures.Step, box.Transform.Position.X - lastX, 1e-3f);
            lastX = box.Transform.Position.X;
        }

        // Now high up against the wall, still pushing into it: it falls freely all the way down.
        rb.Position = new Vector2(100f - 0.46f, 19.5f);
        rb.Velocity = Vector2.Zero;
        for (int step = 1; box.Transform.Position.Y > 3f; step++)
        {
            engine.Run(1);
            Assert.Equal(-30f * step * PhysicsFixtures.Step, rb.Velocity.Y, 0.01f);
            Assert.InRange(box.Transform.Position.X, 99.5f, 99.56f);
        }
    }

    [Theory]
    [InlineData(true)]   // a kinematic body
    [InlineData(false)]  // a plain collider that code moves
    public void A_body_rides_a_platform_moved_by_code(bool kinematicBody)
    {
        using var engine = PhysicsFixtures.Create(gravity: -30f);
        var holder = engine.CreateObject("Holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        var platform = engine.Box("Platform", Vector2.Zero, new Vector2(4, 0.5f), parent: holder,
            body: kinematicBody ? RigidbodyType2D.Kinematic : null);
        platform.Transform.LocalPosition = Vector3.Zero;
        var rider = engine.Box("Rider", new Vector2(10, 0.75f), Vector2.One, body: RigidbodyType2D.Dynamic);
        rider.Body().FixedRotation = true;
        rider.AddComponent<Pusher>(p => p.speed = 0f); // steers to a standstill each step, like an idle character
        engine.Run(10);
        Assert.Equal(0.75f, rider.Transform.Position.Y, 0.03f);

        var mover = platform.AddComponent<PlatformMover>(m => { m.target = new Vector3(5, 0, 0); m.speed = 3f; });
        engine.Run(50); // 3 units to the right in one second
        Assert.Equal(13f, platform.Transform.Position.X, 0.001f);
        Assert.Equal(13f, rider.Transform.Position.X, 0.02f);
        Assert.Equal(0f, rider.Body().Velocity.X, 0.001f); // its own velocity stays its own

        mover.target = new Vector3(1, 4, 0);
        engine.Run(80); // up and left
        Assert.Equal(new Vector3(11, 4, 0), platform.Transform.Position);
        Assert.Equal(11f, rider.Transform.Position.X, 0.03f);
        Assert.Equal(4.75f, rider.Transform.Position.Y, 0.03f);

        mover.target = new Vector3(1, -2, 0);
        mover.speed = 6f;
        for (int i = 0; i < 60; i++)
        {
            engine.Run(1); // down fast: the rider stays on, it does not bounce along behind
            Assert.Equal(platform.Transform.Position.Y + 0.75f, rider.Transform.Position.Y, 0.03f);
        }
    }

    // Moves in the frame hook, by the frame time: between physics steps when frames are shorter.
    public sealed class FramePlatformMover : Behaviour
    {
        public Vector3 target;
        public float speed;

        protected internal override void OnFrame() =>
            Transform.LocalPosition = GameMath.MoveTowards(Transform.LocalPosition, target, speed * Clock.FrameDelta);
    }

    [Theory]
    [InlineData(4f, 0f)]
    [InlineData(0f, 3f)]
    [InlineData(0f, -3f)]
    public void A_platform_moved_between_steps_takes_its_rider_along_in_the_same_frame(float dx, float dy)
    {
        using var engine = PhysicsFixtures.Create(gravity: -30f);
        var platform = engine.Box("Platform", new Vector2(0, 4), new Vector2(4, 0.5f), body: RigidbodyType2D.Kinematic);
        var rider = engine.Box("Rider", new Vector2(0, 4.75f), Vector2.One, body: RigidbodyType2D.Dynamic);
        rider.Body().FixedRotation = true;
        rider.AddComponent<Pusher>(p => p.speed = 0f);
        engine.Run(10);
        var offset = rider.Transform.Position - platform.Transform.Position;
        Assert.Equal(0.75f, offset.Y, 0.03f);

        platform.AddComponent<FramePlatformMover>(m => { m.target = new Vector3(dx, 4 + dy, 0); m.speed = 2.5f; });
        for (int i = 0; i < 120; i++)
        {
            engine.Frame(1f / 60f); // some frames have no physics step at all
            var now = rider.Transform.Position - platform.Transform.Position;
            Assert.True(Vector3.Distance(now, offset) < 0.02f, $"frame {i}: {now - offset} from where it stood");
        }
        Assert.Equal(new Vector3(dx, 4 + dy, 0), platform.Transform.Position);
    }

    [Fact]
    public void A_body_off_the_platform_is_not_carried()
    {
        using var engine = PhysicsFixtures.Create(gravity: -30f);
        engine.Box("Ground", new Vector2(0, -1), new Vector2(40, 1));
        var platform = engine.Box("Platform", new Vector2(0, 2), new Vector2(2, 0.5f), body: RigidbodyType2D.Kinematic);
        var beside = engine.Box("Beside", new Vector2(5, 0), Vector2.One, body: RigidbodyType2D.Dynamic);
        platform.AddComponent<PlatformMover>(m => { m.target = new Vector3(10, 2, 0); m.speed = 2f; });

        engine.Run(50);

        Assert.Equal(5f, beside.Transform.Position.X, 0.001f);
    }
}
