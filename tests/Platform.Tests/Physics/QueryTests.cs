using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Platform.Tests.Physics;

public class QueryTests
{
    private const int Ground = 1, Player = 2, Enemy = 3;

    [Theory]
    [InlineData(10f, true, "Near", 1.5f)]    // the nearer of two walls, whatever order the world reports them in
    [InlineData(1.4f, false, null, 0f)]      // too short to reach the first wall
    [InlineData(1.5f, true, "Near", 1.5f)]   // just reaches it
    public void Ray_cast_reports_the_first_hit_within_its_length(float length, bool hit, string? name, float distance)
    {
        using var engine = PhysicsFixtures.Create();
        engine.Box("Far", new Vector2(6, 0), new Vector2(1, 4), Ground);
        engine.Box("Near", new Vector2(2, 0), new Vector2(1, 4), Ground);

        var result = engine.Physics().Raycast(Vector2.Zero, new Vector2(1, 0), length, LayerMask.Of(Ground));

        Assert.Equal(hit, (bool)result);
        Assert.Equal(name, result.Collider?.Name);
        if (!hit) return;
        Assert.Equal(distance, result.Distance, 0.02f);
        Assert.Equal(distance / length, result.Fraction, 0.01f);
        Assert.Equal(new Vector2(-1, 0), result.Normal);
        Assert.Equal(distance, result.Point.X, 0.02f);
    }

    [Fact]
    public void Ray_cast_skips_layers_outside_its_mask_and_triggers_unless_asked()
    {
        using var engine = PhysicsFixtures.Create();
        engine.Box("Enemy", new Vector2(2, 0), Vector2.One, Enemy);
        engine.Box("Zone", new Vector2(3, 0), Vector2.One, Ground, trigger: true);
        engine.Box("Wall", new Vector2(5, 0), Vector2.One, Ground);
        var world = engine.Physics();

        Assert.Equal("Wall", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f, LayerMask.Of(Ground)).Collider?.Name);
        Assert.Equal("Enemy", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f).Collider?.Name);
        world.QueriesHitTriggers = true;
        Assert.Equal("Zone", world.Raycast(Vector2.Zero, Vector2.UnitX, 10f, LayerMask.Of(Ground)).Collider?.Name);
        Assert.False(world.Raycast(Vector2.Zero, Vector2.UnitX, 10f, LayerMask.Of(Player)));
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_reports_it_at_the_origin()
    {
        using var engine = PhysicsFixtures.Create();
        engine.Box("Wall", new Vector2(0, 0), new Vector2(2, 2), Ground);
        engine.Tiles(new Vector2(10, 0), "###", "###");
        var world = engine.Physics();

        var inBox = world.Raycast(new Vector2(0.5f, 0), Vector2.UnitX, 5f, LayerMask.Of(Ground));
        Assert.Equal("Wall", inBox.Collider?.Name);
        Assert.Equal(0f, inBox.Distance);
        Assert.Equal(new Vector2(-1, 0), inBox.Normal);
        Assert.Equal(new Vector2(0.5f, 0), inBox.Point);

        var inTiles = world.Raycast(new Vector2(11.5f, -1f), -Vector2.UnitY, 5f, LayerMask.Of(Ground));
        Assert.Equal("Tiles", inTiles.Collider?.Name);
        Assert.Equal(0f, inTiles.Distance);

        world.QueriesStartInColliders = false;
        Assert.False(world.Raycast(new Vector2(0.5f, 0), Vector2.UnitX, 5f, LayerMask.Of(Ground)));
        Assert.False(world.Raycast(new Vector2(11.5f, -1f), -Vector2.UnitY, 0.5f, LayerMask.Of(Ground)));
        // leaving the tiles through the bottom edge counts as meeting it
        Assert.Equal(1f, world.Raycast(new Vector2(11.5f, -1f), -Vector2.UnitY, 5f, LayerMask.Of(Ground)).Distance, 0.02f);
    }

    // A walker asks only whether its rays hit: that answer stops at the first hit and skips the
    // look for a collider holding the origin when the ray hits; it must be the full cast's answer.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Whether_a_ray_hits_is_what_the_full_ray_cast_says(bool startInColliders, bool hitTriggers)
    {
        using var engine = PhysicsFixtures.Create(gravity: 0f);
        engine.Tiles(new Vector2(0, 0), "#####...##", "#...#....#", "#.#.#..###", "#####..#..");
        engine.Box("Crate", new Vector2(6, -1), new Vector2(0.8f, 0.8f), Ground);
        engine.Ball("Rock", new Vector2(2.5f, -2.5f), 0.3f, Ground);
        engine.Box("Zone", new Vector2(8, -1.5f), new Vector2(1.5f, 1f), Ground, trigger: true);
        // enough enemies that a ray over every layer walks the broad phase instead of the lists
        for (int i = 0; i < 70; i++) engine.Box("Enemy" + i, new Vector2(i * 0.15f, -5f + (i % 5) * 0.3f), new Vector2(0.1f, 0.1f), Enemy);
        var world = engine.Physics();
        world.QueriesStartInColliders = startInColliders;
        world.QueriesHitTriggers = hitTriggers;
        engine.Run(1);
        var random = new Random(5);
        int hits = 0, misses = 0;
        for (int i = 0; i < 3000; i++)
        {
            var origin = new Vector2((float)random.NextDouble() * 12f - 1f, (float)random.NextDouble() * -7f + 1f);
            var angle = (float)(random.NextDouble() * Math.Tau);
            var direction = i % 7 == 0 ? Vector2.Zero : new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var length = i % 11 == 0 ? 0f : (float)random.NextDouble() * 3f;
            var mask = (i % 3) switch { 0 => LayerMask.Of(Ground), 1 => LayerMask.Of(Ground, Player), _ => LayerMask.Everything };
            var expected = world.Raycast(origin, direction, length, mask).Hit;
            Assert.True(expected == world.RaycastHits(origin, direction, length, mask), $"ray {i} from {origin} along {direction} for {length}");
            if (expected) hits++; else misses++;
        }
        Assert.True(hits > 500 && misses > 500, $"{hits} hits, {misses} misses");
    }

    // The map keeps the inverse of its placement between rays: it must follow every move of the
    // map and of what it hangs from.
    [Fact]
    public void A_ray_starting_in_a_tile_map_finds_its_cells_wherever_the_map_and_its_parent_are_moved()
    {
        using var engine = PhysicsFixtures.Create(gravity: 0f);
        var holder = engine.CreateObject("Holder");
        var map = engine.Tiles(new Vector2(0, 2), "##", "##");
        map.SetParent(holder);
        var world = engine.Physics();
        var moves = new (Action Move, Vector2 Inside, Vector2 Outside)[]
        {
            (() => { }, new(1.5f, 0.5f), new(2.5f, 0.5f)),
            (() => map.Transform.LocalPosition = new Vector3(10, 2, 0), new(10.5f, 1.5f), new(1.5f, 0.5f)),
            (() => holder.Transform.Position = new Vector3(-20, 0, 0), new(-8.5f, 1.5f), new(10.5f, 1.5f)),
            (() => holder.Transform.LocalScale = new Vector3(2, 2, 1), new(3.5f, 0.5f), new(-8.5f, 1.5f)),
            (() => holder.Transform.Rotate(0, 180, 0), new(-40.5f, 0.5f), new(3.5f, 0.5f)),
        };
        foreach (var (move, inside, outside) in moves)
        {
            move();
            Assert.Equal("Tiles", world.Raycast(inside, Vector2.UnitX, 0.01f, LayerMask.Of(Ground)).Collider?.Name);
            Assert.Equal(0f, world.Raycast(inside, Vector2.UnitX, 0.01f, LayerMask.Of(Ground)).Distance);
            Assert.False(world.Raycast(outside, Vector2.UnitX, 0.01f, LayerMask.Of(Ground)));
        }
    }

    [Fact]
    public void Circle_overlap_all_returns_every_collider_in_the_circle_each_once()
    {
        using var engine = PhysicsFixtures.Create();
        var enemy = engine.CreateObject("Enemy");
        var alive = engine.CreateObject("Alive", enemy);
        alive.Layer = Enemy;
        alive.AddComponent<Rigidbody2D>(rb => rb.GravityScale = 0f);
        alive.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(1, 2));
        alive.AddComponent<CircleCollider2D>(c => { c.Radius = 0.5f; c.Offset = new Vector2(0, 1.5f); });
        engine.Box("Other", new Vector2(1.2f, 0), Vector2.One, Enemy);
        engine.Box("Outside", new Vector2(4, 0), Vector2.One, Enemy);      // its bounds miss the circle
        engine.Box("Corner", new Vector2(2.1f, 2.1f), Vector2.One, Enemy);  // bounds meet the circle's bounds, the shapes do not
        engine.Box("Masked", new Vector2(0, 0.5f), Vector2.One, Player);

        var hits = Physics2D.OverlapCircleAll(new Vector2(0.5f, 0.5f), 1.5f, LayerMask.Of(Enemy));

        Assert.Equal(new[] { "Alive", "Alive", "Other" }, hits.Select(h => h.Name));
        Assert.Equal(2, hits.Distinct().Count() - 1);
        Assert.IsType<BoxCollider2D>(hits[0]);
        Assert.IsType<CircleCollider2D>(hits[1]);
        Assert.NotNull(Physics2D.OverlapCircle(new Vector2(0.5f, 0.5f), 1.5f, LayerMask.Of(Enemy)));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(2.9f, 2.9f), 0.5f, LayerMask.Of(Player)));
        Assert.Empty(Physics2D.OverlapCircleAll(new Vector2(-5, -5), 1f, LayerMask.Everything));
    }

    [Fact]
    public void Box_overlap_by_corners_finds_a_collider_by_mask()
    {
        using var engine = PhysicsFixtures.Create();
        engine.Box("Player", new Vector2(3, 0), new Vector2(1, 2), Player, body: RigidbodyType2D.Dynamic);
        engine.Box("Crate", new Vector2(0, 0), Vector2.One, Ground);
        var player = LayerMask.Of(Player);

        Assert.Equal("Player", Physics2D.OverlapArea(new Vector2(2, -1), new Vector2(2.6f, 1), player)?.Name);
        Assert.Equal("Player", Physics2D.OverlapArea(new Vector2(2.6f, 1), new Vector2(2, -1), player)?.Name); // either corner first
        Assert.Null(Physics2D.OverlapArea(new Vector2(2, -1), new Vector2(2.4f, 1), player));                   // stops short of it
        Assert.Null(Physics2D.OverlapArea(new Vector2(-1, -1), new Vector2(1, 1), player));                     // only the crate there
        Assert.Equal("Crate", Physics2D.OverlapArea(new Vector2(-1, -1), new Vector2(1, 1), LayerMask.Of(Ground))?.Name);
        Assert.Equal("Player", Physics2D.OverlapBox(new Vector2(2, 0), new Vector2(1.2f, 0.2f), 0f, player)?.Name);
        Assert.Null(Physics2D.OverlapBox(new Vector2(2, 0), new Vector2(0.2f, 1.2f), 0f, player));
        Assert.Equal("Player", Physics2D.OverlapBox(new Vector2(2, 0), new Vector2(0.2f, 1.2f), 90f, player)?.Name);
    }

    [Fact]
    public void Upright_boxes_of_one_size_after_another_each_reach_as_far_as_their_own_size()
    {
        using var engine = PhysicsFixtures.Create();
        engine.Box("Player", new Vector2(3, 0), new Vector2(1, 2), Player, body: RigidbodyType2D.Dynamic);
        var world = engine.Physics();
        var player = LayerMask.Of(Player);
        // One box's corners are used for the next: a reach from a larger box must not linger.
        // The player's left side is at x = 2.5 (and its skin a hundredth beyond); the boxes start at
        // x = 1.5, centred on y = 0.
        foreach (var (right, top, hits) in new[]
        {
            (2.6f, 1f, true), (2.4f, 1f, false), (2.51f, 0.3f, true), (2.45f, 0.3f, false),
            (2.5000002f, 0.8000001f, true), (2.4700001f, 0.79999995f, false), (4f, 0.05f, true), (2.45f, 3f, false),
        })
        {
            Assert.Equal(hits, world.OverlapArea(new Vector2(1.5f, -top), new Vector2(right, top), player) != null);
            Assert.Equal(hits, world.OverlapBox(new Vector2((1.5f + right) / 2, 0), new Vector2(right - 1.5f, 2 * top), 0f, player) != null);
        }
        // A turned box keeps a shape of its own size.
        Assert.Equal("Player", world.OverlapBox(new Vector2(2, 0), new Vector2(0.2f, 1.2f), 90f, player)?.Name);
        Assert.Null(world.OverlapBox(new Vector2(2, 0), new Vector2(0.2f, 0.8f), 90f, player));
    }

    [Fact]
    public void An_overlap_buried_inside_a_tile_region_still_finds_the_tiles()
    {
        using var engine = PhysicsFixtures.Create();
        engine.Tiles(Vector2.Zero, "#####", "#####", "#####", "#####", "#####");

        Assert.Equal("Tiles", Physics2D.OverlapCircle(new Vector2(2.5f, -2.5f), 0.5f, LayerMask.Of(Ground))?.Name);
        Assert.Equal("Tiles", Physics2D.OverlapArea(new Vector2(2, -3), new Vector2(3, -2), LayerMask.Of(Ground))?.Name);
        Assert.Null(Physics2D.OverlapCircle(new Vector2(2.5f, 1.5f), 0.5f, LayerMask.Of(Ground)));
    }

    // Probes over a few colliders go through the layer's own list (sorted along x when it holds
    // a good many); over a crowd, through the broad phase. Either way they must see colliders
    // that changed layer, shape or place, or left.
    [Theory]
    [InlineData(0)]
    [InlineData(PhysicsWorld.FewFixtures - 10)]
    [InlineData(PhysicsWorld.FewFixtures + 1)]
    public void Probes_follow_colliders_that_change_layer_shape_or_place_or_leave(int crowd)
    {
        using var engine = PhysicsFixtures.Create();
        for (var i = 0; i < crowd; i++) engine.Box($"Far {i}", new Vector2(-20 + 2 * i, 50), Vector2.One, Ground);
        var wall = engine.Box("Wall", new Vector2(3, 0), new Vector2(1, 4), Ground);
        var world = engine.Physics();
        var ground = LayerMask.Of(Ground);
        float Reach() => world.Raycast(Vector2.Zero, Vector2.UnitX, 20f, ground).Distance;

        Assert.Equal(2.5f, Reach(), 0.02f);
        Assert.Equal("Wall", world.OverlapPoint(new Vector2(3, 1.5f), ground)?.Name);

        wall.Layer = Enemy;
        Assert.False(world.Raycast(Vector2.Zero, Vector2.UnitX, 20f, ground));
        Assert.Null(world.OverlapPoint(new Vector2(3, 1.5f), ground));
        Assert.Equal("Wall", world.OverlapArea(new Vector2(2, -1), new Vector2(4, 1), LayerMask.Of(Enemy))?.Name);
        wall.Layer = Ground;
        Assert.Equal(2.5f, Reach(), 0.02f);

        wall.GetComponent<BoxCollider2D>()!.Size = new Vector2(3, 4); // the shape is made again
        Assert.Equal(1.5f, Reach(), 0.02f);
        Assert.Equal("Wall", world.OverlapPoint(new Vector2(4.2f, 1.5f), ground)?.Name);

        wall.Transform.Position = new Vector3(8, 0, 0);
        engine.Run(1);
        Assert.Equal(6.5f, Reach(), 0.02f);
        Assert.Equal("Wall", world.OverlapPoint(new Vector2(8, 1.5f), ground)?.Name);
        Assert.Equal(6.5f, world.Raycast(new Vector2(6, 1.5f), Vector2.UnitX, 2f, ground).Point.X, 0.02f);
        Assert.Null(world.OverlapPoint(new Vector2(3, 1.5f), ground));
        // Steps in which nothing on the layer moves keep its order along x; it still holds.
        engine.Run(3);
        Assert.Equal(6.5f, world.Raycast(new Vector2(6, 1.5f), Vector2.UnitX, 2f, ground).Point.X, 0.02f);
        Assert.Equal("Wall", world.OverlapPoint(new Vector2(8, 1.5f), ground)?.Name);

        wall.Destroy();
        engine.Run(1);
        Assert.False(world.Raycast(Vector2.Zero, Vector2.UnitX, 20f, ground));
        Assert.Null(world.OverlapPoint(new Vector2(8, 1.5f), ground));

        // A body put somewhere by code between steps is found there at once.
        var door = engine.Box("Door", new Vector2(3, 0), Vector2.One, Ground, body: RigidbodyType2D.Kinematic);
        Assert.Equal("Door", world.OverlapPoint(new Vector2(3, 0), ground)?.Name);
        door.Body().Position = new Vector2(12, 0);
        Assert.Equal("Door", world.OverlapPoint(new Vector2(12, 0), ground)?.Name);
        Assert.Null(world.OverlapPoint(new Vector2(3, 0), ground));
        Assert.Equal(11.5f, Reach(), 0.02f);

        // On a layer of static bodies the steps move nothing, so its boxes are kept from one step
        // to the next; code putting a static body somewhere, or making it move, must still show.
        var enemy = LayerMask.Of(Enemy);
        var gate = engine.Box("Gate", new Vector2(3, 0), Vector2.One, Enemy, body: RigidbodyType2D.Static);
        engine.Run(2);
        Assert.Equal("Gate", world.OverlapPoint(new Vector2(3, 0), enemy)?.Name);
        gate.Transform.Position = new Vector3(14, 0, 0);
        engine.Run(2);
        Assert.Equal("Gate", world.OverlapPoint(new Vector2(14, 0), enemy)?.Name);
        Assert.Null(world.OverlapPoint(new Vector2(3, 0), enemy));
        gate.Body().Position = new Vector2(16, 0);
        engine.Run(1);
        Assert.Equal("Gate", world.OverlapPoint(new Vector2(16, 0), enemy)?.Name);
        gate.Body().BodyType = RigidbodyType2D.Dynamic;
        Assert.Equal("Gate", world.OverlapPoint(new Vector2(16, 0), enemy)?.Name);
        for (var i = 0; i < 3; i++)
        {
            engine.Run(15); // it falls
            Assert.Equal("Gate", world.OverlapPoint(gate.Body().Position, enemy)?.Name);
        }
        Assert.True(gate.Body().Position.Y < -3f);
        Assert.Null(world.OverlapPoint(new Vector2(16, 0), enemy));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(PhysicsWorld.FewFixtures - 10)]
    [InlineData(PhysicsWorld.FewFixtures + 1)]
    public void An_overlap_asked_for_one_collider_gives_the_earliest_of_those_it_touches(int crowd)
    {
        using var engine = PhysicsFixtures.Create();
        for (var i = 0; i < crowd; i++) engine.Box($"Far {i}", new Vector2(-20 + 2 * i, 50), Vector2.One, Ground);
        var first = engine.Box("First", new Vector2(0, 0), Vector2.One, Ground);
        for (var i = 0; i < 6; i++) engine.Box($"Later {i}", new Vector2(0.1f * (i + 1), 0), Vector2.One, Ground);
        // Off the layer and back: it is found last now, and must still be the one given.
        first.Layer = Enemy;
        first.Layer = Ground;

        for (var i = 0; i < 5; i++)
            Assert.Equal("First", Physics2D.OverlapCircle(new Vector2(0.2f * i, 0), 0.3f, LayerMask.Of(Ground))?.Name);
        Assert.Equal("Later 0", Physics2D.OverlapPoint(new Vector2(0.55f, 0), LayerMask.Of(Ground))?.Name);
    }

    // A tile collider without rows of its own reads those of the map drawn on its object; a
    // map put in place of a destroyed one is the one it reads from then on.
    [Fact]
    public void A_tile_collider_reads_the_cells_of_the_map_that_replaced_a_destroyed_one()
    {
        using var engine = PhysicsFixtures.Create();
        var o = engine.CreateObject("Map");
        o.Layer = Ground;
        var first = o.AddComponent<TileMapRenderer>(r => r.Rows = new List<string> { "#." });
        var tiles = o.AddComponent<TileMapCollider2D>();
        var inLeft = new Vector2(0.5f, -0.5f);
        var inRight = new Vector2(1.5f, -0.5f);
        Assert.True(tiles.IsSolid(0, 0));
        Assert.Same(tiles, Physics2D.OverlapPoint(inLeft, LayerMask.Of(Ground)));

        engine.DestroyComponent(first);
        engine.Frame(PhysicsFixtures.Step);
        o.AddComponent<TileMapRenderer>(r => r.Rows = new List<string> { ".#" });
        Assert.False(tiles.IsSolid(0, 0));
        Assert.True(tiles.IsSolid(1, 0));
        tiles.Refresh();
        engine.Frame(PhysicsFixtures.Step);
        Assert.Null(Physics2D.OverlapPoint(inLeft, LayerMask.Of(Ground)));
        Assert.Same(tiles, Physics2D.OverlapPoint(inRight, LayerMask.Of(Ground)));
    }

    [Fact]
    public void The_query_box_set_to_each_size_in_turn_is_the_shape_a_new_box_of_that_size_would_be()
    {
        using var engine = PhysicsFixtures.Create();
        var physics = engine.Physics();
        // Big to small, thin both ways, sizes a hair apart (a touch box around a moving centre).
        var sizes = new[] { new Vector2(0.75f, 0.45f), new Vector2(3f, 0.01f), new Vector2(0.0001f, 2f), new Vector2(0.75000006f, 0.45f), new Vector2(10f, 10f), new Vector2(0.3333f, 0.7071f) };
        foreach (var half in sizes.Concat(sizes.Reverse()))
        {
            var corners = new nkast.Aether.Physics2D.Common.Vertices
            {
                new(-half.X, -half.Y), new(half.X, -half.Y), new(half.X, half.Y), new(-half.X, half.Y),
            };
            var fresh = new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(corners, 1f) { Radius = 0f };
            var query = physics.BoxShape(half);
            Assert.Equal(fresh.Vertices, query.Vertices);
            Assert.Equal(fresh.Normals, query.Normals);
            Assert.Equal((fresh.MassData.Area, fresh.MassData.Centroid, fresh.MassData.Inertia, fresh.MassData.Mass, fresh.Radius),
                (query.MassData.Area, query.MassData.Centroid, query.MassData.Inertia, query.MassData.Mass, query.Radius));
        }
    }
}
