using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Platform.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void Trigger_enter_fires_once_per_entry_on_both_sides_and_again_after_re_entering()
    {
        using var engine = PhysicsFixtures.Create(gravity: 0f);
        var log = new List<string>();
        var zone = engine.Box("Zone", new Vector2(0, 0), new Vector2(2, 2), trigger: true);
        zone.AddComponent<TriggerLog>(t => t.entries = log);
        var mover = engine.Box("Mover", new Vector2(-5, 0), Vector2.One, body: RigidbodyType2D.Dynamic);
        mover.AddComponent<TriggerLog>(t => t.entries = log);
        var rb = mover.Body();

        rb.Velocity = new Vector2(10, 0);
        engine.Run(60);  // passes through the zone and out
        Assert.Equal(new[] { "Zone<Mover", "Mover<Zone" }, log);
        Assert.True(mover.Transform.Position.X > 2f);

        log.Clear();
        rb.Velocity = new Vector2(-10, 0);
        engine.Run(60); // back through
        Assert.Equal(new[] { "Zone<Mover", "Mover<Zone" }, log);

        log.Clear();
        rb.Velocity = Vector2.Zero;
        rb.Position = new Vector2(0, 0);
        engine.Run(30); // stays inside: no more entries
        Assert.Equal(new[] { "Zone<Mover", "Mover<Zone" }, log);
    }

    // A round trigger against a box keeps where it stood in the box's frame and how far it may
    // move before the answer can change: code placing it elsewhere (as a static body, or as a
    // stand-in that then moves as a kinematic one) must be seen at the next step.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_still_round_trigger_moved_by_code_off_a_resting_box_and_back_enters_again(bool staticBody)
    {
        using var engine = PhysicsFixtures.Create(gravity: 0f);
        var log = new List<string>();
        var coin = engine.Ball("Coin", new Vector2(0, 0), 0.3f, trigger: true, body: staticBody ? RigidbodyType2D.Static : null);
        coin.AddComponent<TriggerLog>(t => t.entries = log);
        engine.Box("Walker", new Vector2(0.2f, 0), Vector2.One, body: RigidbodyType2D.Dynamic).Body().GravityScale = 0f;
        engine.Run(5);
        Assert.Equal(new[] { "Coin<Walker" }, log);

        // just off the box (within the broad phase's margins, so the pair stays), back onto it,
        // off, and onto its other end
        foreach (var (x, entries) in new[] { (1.1f, 1), (0f, 2), (1.1f, 2), (-0.5f, 3) })
        {
            coin.Transform.Position = new Vector3(x, 0, 0);
            engine.Run(3);
            Assert.Equal(entries, log.Count);
        }
    }

    [Fact]
    public void A_hook_may_destroy_the_other_object_and_the_world_carries_on()
    {
        using var engine = PhysicsFixtures.Create(gravity: -10f);
        var pickup = engine.Box("Coin", new Vector2(0, 0), new Vector2(0.5f, 0.5f), trigger: true);
        pickup.AddComponent<DestroyOnTouch>();
        var player = engine.Box("Player", new Vector2(0, 3), Vector2.One, body: RigidbodyType2D.Dynamic);
        player.Tag = "Player";

        engine.Run(60);

        Assert.True(pickup.IsDestroyed);
        Assert.True(player.Transform.Position.Y < -3f); // fell on through where the coin was
    }

    private sealed class DestroyOnTouch : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other)
        {
            if (other.SceneObject.Tag == "Player") SceneObject.DestroyNow();
        }
    }

    [Fact]
    public void An_inactive_object_neither_collides_nor_triggers_nor_shows_in_queries()
    {
        using var engine = PhysicsFixtures.Create(gravity: -10f);
        var log = new List<string>();
        var floor = engine.Box("Floor", new Vector2(0, 0), new Vector2(10, 1));
        var zone = engine.Box("Zone", new Vector2(0, 3), new Vector2(2, 1), trigger: true);
        zone.AddComponent<TriggerLog>(t => t.entries = log);
        var ball = engine.Ball("Ball", new Vector2(0, 6), 0.25f, body: RigidbodyType2D.Dynamic);
        floor.SetActive(false);
        zone.SetActive(false);

        engine.Run(60);

        Assert.Empty(log);
        Assert.True(ball.Transform.Position.Y < -1f); // fell through where the floor was
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero, LayerMask.Everything));

        zone.SetActive(true);
        floor.SetActive(true);
        ball.Body().Position = new Vector2(0, 6);
        ball.Body().Velocity = Vector2.Zero;
        engine.Run(60);
        Assert.Equal(new[] { "Zone<Ball" }, log);
        Assert.Equal(0.75f, ball.Transform.Position.Y, 0.03f); // rests on the floor again
    }

    [Fact]
    public void One_entry_per_collider_pair_however_many_contacts_and_none_for_turning_round_inside()
    {
        using var engine = PhysicsFixtures.Create(gravity: -10f);
        var log = new List<string>();
        // A trigger ball dropped into an inside corner touches two outline edges at once.
        var map = engine.Tiles(new Vector2(0, 3), "#  ", "#  ", "###");
        map.GetComponent<TileMapCollider2D>()!.IsTrigger = true;
        map.AddComponent<TriggerLog>(t => t.entries = log);
        var ball = engine.Ball("Ball", new Vector2(1.4f, 1.4f), 0.45f, body: RigidbodyType2D.Dynamic);
        ball.Body().GravityScale = 0f;
        ball.Body().Velocity = new Vector2(-0.5f, -0.5f);
        engine.Run(30);
        Assert.Equal(new[] { "Tiles<Ball" }, log);

        // A character standing in a zone turns round: its collider is rebuilt mirrored, but it never left.
        log.Clear();
        var zone = engine.Box("Zone", new Vector2(10, 0), new Vector2(4, 4), trigger: true);
        zone.AddComponent<TriggerLog>(t => t.entries = log);
        var walker = engine.CreateObject("Walker");
        walker.Transform.Position = new Vector3(10, 0, 0);
        walker.AddComponent<Rigidbody2D>(rb => rb.GravityScale = 0f);
        walker.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(0.5f, 1f); c.Offset = new Vector2(0.3f, 0f); });
        walker.AddComponent<CircleCollider2D>(c => c.Radius = 0.2f);
        engine.Run(2);
        Assert.Equal(new[] { "Zone<Walker", "Zone<Walker" }, log); // the box and the circle each entered
        for (int i = 0; i < 6; i++)
        {
            walker.Transform.Rotate(0, 180, 0);
            engine.Run(2);
        }
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void A_collider_on_a_child_of_a_body_reports_to_the_child_and_to_the_body_object()
    {
        using var engine = PhysicsFixtures.Create(gravity: 0f);
        var log = new List<string>();
        engine.Box("Checkpoint", new Vector2(3, 0), Vector2.One, trigger: true);
        var player = engine.CreateObject("Player");
        player.AddComponent<Rigidbody2D>(rb => rb.Velocity = new Vector2(5, 0));
        player.AddComponent<TriggerLog>(t => t.entries = log);
        var feet = engine.CreateObject("Feet", player);
        feet.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.5f, 0.5f));
        feet.AddComponent<TriggerLog>(t => t.entries = log);

        engine.Run(30);

        Assert.Equal(new[] { "Feet<Checkpoint", "Player<Checkpoint" }, log);
    }

    [Fact]
    public void A_row_of_triggers_crossed_back_and_forth_enters_each_once_per_crossing()
    {
        // The touching state of each pair of colliders is kept from step to step and its entry
        // reused once the pair is apart: a stale entry would miss or repeat an entry here.
        using var engine = PhysicsFixtures.Create(gravity: 0f);
        var log = new List<string>();
        for (var i = 0; i < 8; i++)
            engine.Ball($"Coin {i}", new Vector2(i * 1.5f, 0), 0.3f, trigger: true).AddComponent<TriggerLog>(t => t.entries = log);
        var mover = engine.Box("Mover", new Vector2(-2, 0), new Vector2(0.8f, 0.8f), body: RigidbodyType2D.Dynamic);
        var rb = mover.Body();
        var there = Enumerable.Range(0, 8).Select(i => $"Coin {i}<Mover").ToArray();

        for (var crossing = 0; crossing < 3; crossing++)
        {
            log.Clear();
            rb.Velocity = new Vector2(crossing % 2 == 0 ? 12 : -12, 0);
            engine.Run(60);
            Assert.Equal(crossing % 2 == 0 ? there : there.Reverse(), log);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void A_trigger_switched_off_and_on_around_a_collider_inside_it_is_entered_again(int framesOff)
    {
        using var engine = PhysicsFixtures.Create(gravity: 0f);
        var log = new List<string>();
        var zone = engine.Box("Zone", new Vector2(0, 0), new Vector2(3, 3), trigger: true);
        zone.AddComponent<TriggerLog>(t => t.entries = log);
        engine.Box("Stayer", new Vector2(0, 0), Vector2.One, body: RigidbodyType2D.Dynamic);
        engine.Run(5);
        Assert.Equal(new[] { "Zone<Stayer" }, log);

        zone.SetActive(false);
        engine.Run(framesOff);
        zone.SetActive(true);
        engine.Run(5);
        Assert.Equal(new[] { "Zone<Stayer", "Zone<Stayer" }, log);
    }
}
