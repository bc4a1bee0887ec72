/*
 * Plays small scenes through the engine and checks what the physics world must keep true while
 * layers, transforms, bodies and scenes change under it. The usual path is to build objects, run
 * some steps, then read positions or body counts, or ask Physics2D which collider covers a point.
 * The expected positions rest on a step of 0.02 seconds, so 50 steps are one second and a speed of
 * 1 covers 1 unit. One test instead drives the library's broad phase directly, beside a bare
 * library world given the same input. The tests share only the layer numbers and the behaviour
 * that moves an object from the physics-step hook.
 */
using System.Numerics;
using Tinderblade.Platform;
using Tinderblade.Platform.Tests.Runtime;

namespace Tinderblade.Platform.Tests.Physics;

public class WorldTests
{
    /// <summary>
    /// These numbers must agree with the engine's layer names: the first test sets a pair by name,
    /// "Player/Enemy", and reads it back through these values.
    /// </summary>
    private const int Ground = 1, Player = 2, Enemy = 3;

    [Fact]
    public void Layer_pairs_from_content_pass_through_each_other_and_a_layer_change_refilters()
    {
        using var engine = PhysicsFixtures.Create(gravity: -10f);
        var world = engine.Physics();
        world.IgnoredLayerPairs = new[] { "Player/Enemy" };
        // Asked in both orders, because a pair written once as "Player/Enemy" has to hold
        // whichever layer comes first.
        Assert.True(world.GetIgnoreLayerCollision(Player, Enemy));
        Assert.True(world.GetIgnoreLayerCollision(Enemy, Player));
        Assert.False(world.GetIgnoreLayerCollision(Player, Ground));

        engine.Box("Enemy", new Vector2(0, 0), new Vector2(4, 1), Enemy);
        // The two falling boxes span x -0.5 to 0.5 and 1 to 2, so they never touch each other, yet
        // both are above the slab, which spans -2 to 2. Only their layers decide which one lands.
        var ghost = engine.Box("Player", new Vector2(0, 2), Vector2.One, Player, body: RigidbodyType2D.Dynamic);
        var solid = engine.Box("Other", new Vector2(1.5f, 2), Vector2.One, Ground, body: RigidbodyType2D.Dynamic);
        engine.Run(50);
        // One second of free fall at -10 covers about 5 units, from 2 to about -3, well past the
        // limit. The solid box stops with its centre at 1: the slab's top at 0.5 plus half its own
        // height.
        Assert.True(ghost.Transform.Position.Y < -1f);
        Assert.Equal(1f, solid.Transform.Position.Y, 0.03f);

        // The box is already resting on the slab, so the change has to undo a contact that exists,
        // not just filter ones yet to come.
        solid.Layer = Player; // now it passes through too
        engine.Run(50);
        Assert.True(solid.Transform.Position.Y < -1f);

        world.IgnoreLayerCollision(Player, Enemy, ignore: false);
        Assert.False(world.GetIgnoreLayerCollision(Player, Enemy));
    }

    [Theory]
    [InlineData("Player/Nobody", "names no layer \"Nobody\"")]
    [InlineData("PlayerEnemy", "is not of the form")]
    public void A_bad_layer_pair_is_an_error_naming_it(string pair, string message)
    {
        using var engine = PhysicsFixtures.Create();
        // The assignment itself must throw, so a bad pair shows up when the content is set and not
        // at the first collision. The exception's type is left open; only its message is checked.
        var e = Assert.ThrowsAny<Exception>(() => engine.Physics().IgnoredLayerPairs = new[] { pair });
        Assert.Contains(message, e.Message);
        Assert.Contains(pair, e.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_world_made_ready_for_play_numbers_its_broad_phase_proxies_and_pairs_them_as_a_fresh_library_world_does(bool readiedMidway)
    {
        // The world fills its stores when it is made (spare contacts, the tree's nodes, the
        // solver's lists, the broad phase's lists of moved shapes and found pairs), and again for
        // a large scene once it has loaded, with shapes already in the tree, some of its nodes
        // given back and moves not yet paired; the contacts' order follows the proxies' numbers
        // and the pairs' order, so neither must change.
        using var engine = PhysicsFixtures.Create();
        var ready = engine.Physics().AetherWorld.ContactManager.BroadPhase;
        var fresh = new nkast.Aether.Physics2D.Dynamics.World().ContactManager.BroadPhase;
        var ids = new List<(int, int)>();
        // The fixed seed makes every run play the same adds and removals, so a difference in
        // numbering can be reproduced.
        var random = new Random(4);
        var live = new List<(int, int)>();
        for (int i = 0; i < 1500; i++)
        {
            // By now there are live shapes, freed nodes and moves that have not been paired, since
            // UpdatePairs is first called after the loop.
            if (readiedMidway && i == 700) engine.Physics().ReadyFor(engine.Physics().AetherWorld, pairs: 600, bodies: 600, nodes: 5000);
            // Mostly adds, some removals, past the sizes where the library's tree would grow.
            if (live.Count > 0 && random.Next(4) == 0)
            {
                // Each entry holds the two worlds' own numbers for one shape. Removing by each
                // world's number keeps the worlds holding the same shapes even if their numbering
                // drifts apart, so the drift is reported by the comparison below.
                var (a, b) = live[random.Next(live.Count)];
                live.Remove((a, b));
                ready.RemoveProxy(a);
                fresh.RemoveProxy(b);
                continue;
            }
            var p = new nkast.Aether.Physics2D.Common.Vector2(random.NextSingle() * 100f, random.NextSingle() * 20f);
            var box = new nkast.Aether.Physics2D.Collision.AABB(p, p + new nkast.Aether.Physics2D.Common.Vector2(1f, 1f));
            var pair = (ready.AddProxy(ref box), fresh.AddProxy(ref box));
            // Unlike the live list, this one keeps removed shapes too, so numbers handed out again
            // after a removal are also compared.
            ids.Add(pair);
            live.Add(pair);
        }
        Assert.All(ids, pair => Assert.Equal(pair.Item2, pair.Item1));
        var readyPairs = new List<(int, int)>();
        var freshPairs = new List<(int, int)>();
        // The callbacks are recorded in the order they arrive, and the lists are compared element
        // by element, so the same pairs in another order fail.
        ready.UpdatePairs((a, b) => readyPairs.Add((a, b)));
        fresh.UpdatePairs((a, b) => freshPairs.Add((a, b)));
        // Guards against an empty success: two lists with few or no pairs would match without
        // proving anything about order.
        Assert.True(freshPairs.Count > 500, $"only {freshPairs.Count} pairs");
        Assert.Equal(freshPairs, readyPairs);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_moved_within_a_moving_body_is_found_where_it_now_is(bool inPhysicsStep)
    {
        using var engine = PhysicsFixtures.Create(gravity: 0f);
        var enemy = engine.CreateObject("Enemy");
        var hitBox = engine.CreateObject("HitBox", enemy);
        hitBox.Transform.LocalPosition = new Vector3(2, 0, 0);
        var box = hitBox.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.5f, 0.5f));
        // The body is added above a collider that already exists, so the collider has to join it
        // before the run for the box to travel along.
        var rb = enemy.AddComponent<Rigidbody2D>();
        rb.Velocity = new Vector2(1, 0);
        engine.Run(50); // the body at x 1, the box at 3
        if (inPhysicsStep) hitBox.AddComponent<MoveOnStep>(m => m.to = new Vector3(-2, 0, 0));
        else hitBox.Transform.LocalPosition = new Vector3(-2, 0, 0);
        engine.Run(1);
        // Read after the step, because the body has moved on by another 0.02. The box is only 0.5
        // wide, so a point 4 units away at its old place cannot still be covered by it.
        var x = enemy.Transform.Position.X;
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(x - 2, 0), LayerMask.Everything));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(x + 2, 0), LayerMask.Everything));
    }

    // Colliders with no body anywhere above them stand on static bodies of their own, which the
    // step leaves alone until something moves them: moved by code, on their own or through a
    // parent, in a behaviour's frame or physics-step hook, they must still be found where they are.
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_collider_standing_on_its_own_follows_its_object_after_standing_still(bool throughParent, bool inPhysicsStep)
    {
        using var engine = PhysicsFixtures.Create(gravity: 0f);
        var holder = engine.CreateObject("Holder");
        // The holder stays at the origin, so moving either the holder or the crate to a local x of
        // 4 puts the crate at 4 in the world, and one set of checks serves all four cases.
        var crate = engine.Box("Crate", Vector2.Zero, Vector2.One, parent: holder);
        var collider = crate.GetComponent<BoxCollider2D>();
        engine.Run(20);
        Assert.Same(collider, Physics2D.OverlapPoint(Vector2.Zero, LayerMask.Everything));
        var moved = throughParent ? holder : crate;
        if (inPhysicsStep) moved.AddComponent<MoveOnStep>(m => m.to = new Vector3(4, 0, 0));
        else moved.Transform.LocalPosition = new Vector3(4, 0, 0);
        engine.Run(1);
        Assert.Same(collider, Physics2D.OverlapPoint(new Vector2(4, 0), LayerMask.Everything));
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero, LayerMask.Everything));
        // A second step shows that the collider stays at its new place and is not put back once
        // the move has been taken in.
        engine.Run(1);
        Assert.Same(collider, Physics2D.OverlapPoint(new Vector2(4, 0), LayerMask.Everything));
    }

    private sealed class MoveOnStep : Behaviour
    {
        public Vector3 to;

        /// <summary>
        /// Writes the same local position on every step, so repeating it does not move the object
        /// any further.
        /// </summary>
        protected internal override void OnPhysicsStep() => Transform.LocalPosition = to;
    }

    [Fact]
    public void Colliders_below_a_body_move_with_it_and_stand_alone_once_it_is_gone()
    {
        using var engine = PhysicsFixtures.Create(gravity: 0f);
        var enemy = engine.CreateObject("Enemy");
        var alive = engine.CreateObject("Alive", enemy);
        var hitBox = engine.CreateObject("HitBox", alive);
        hitBox.Transform.LocalPosition = new Vector3(2, 0, 0);
        var box = hitBox.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.5f, 0.5f));
        Assert.Null(box.AttachedRigidbody); // no body yet: it stands on its own

        var rb = alive.AddComponent<Rigidbody2D>();
        Assert.Same(rb, box.AttachedRigidbody);
        // A count of one means the static body the collider stood on was given up when it joined
        // the new one.
        Assert.Equal(1, engine.Physics().BodyCount);
        rb.Velocity = new Vector2(1, 0);
        engine.Run(50);
        Assert.Equal(3f, hitBox.Transform.Position.X, 0.001f);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(3, 0), LayerMask.Everything));

        rb.Enabled = false;
        Assert.Null(box.AttachedRigidbody);
        // Asked before any step is run: the collider must already stand on its own where the body
        // left it, 2 + 1 = 3.
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(3, 0), LayerMask.Everything));
        engine.Run(10);
        Assert.Equal(3f, hitBox.Transform.Position.X, 0.001f);
        Assert.Equal(new Vector2(1, 0), rb.Velocity); // kept for when it comes back

        // Destroying the topmost object takes the body and the collider below it along, and the
        // count must be zero at once, without a step.
        enemy.DestroyNow();
        Assert.Equal(0, engine.Physics().BodyCount);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(3, 0), LayerMask.Everything));
    }

    [Fact]
    public void A_scene_load_gives_a_fresh_world_and_survivors_keep_colliding()
    {
        var scenes = new CodeSceneSource()
            .Add("A", (_, roots) =>
            {
                var floor = new SceneObject("OldFloor");
                floor.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(10, 1));
                roots.Add(floor);
            })
            .Add("B", (_, roots) =>
            {
                var floor = new SceneObject("NewFloor");
                floor.Transform.Position = new Vector3(0, -5, 0);
                floor.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(10, 1));
                roots.Add(floor);
            });
        using var engine = TestEngines.Create(scenes);
        engine.System<PhysicsWorld>().Gravity = new Vector2(0, -10);
        engine.Scenes.SetBuildList(new[] { "A", "B" });
        engine.Scenes.LoadSceneNow("A");
        var player = engine.Ball("Player", new Vector2(0, 2), 0.5f, body: RigidbodyType2D.Dynamic);
        player.KeepAcrossSceneLoads();
        engine.Run(60);
        // The floor's top is at 0.5 and the ball's radius is 0.5, so it rests at 1. On the new
        // floor, centred at -5, the same sum gives -4.
        Assert.Equal(1f, player.Transform.Position.Y, 0.03f);
        var before = engine.Physics().AetherWorld;

        engine.Scenes.LoadScene("B");
        engine.Run(100);

        Assert.NotSame(before, engine.Physics().AetherWorld);
        Assert.Equal(-4f, player.Transform.Position.Y, 0.03f); // fell through where the old floor was, onto the new one
        // The new floor and the ball; a third would be the old floor left behind.
        Assert.Equal(2, engine.Physics().BodyCount);
    }

    [Fact]
    public void A_reload_after_a_death_builds_each_body_of_the_level_once_and_moves_the_survivor_once()
    {
        var scenes = new CodeSceneSource().Add("Level", (_, roots) =>
        {
            var ground = new SceneObject("Ground") { Layer = Ground };
            ground.AddComponent<TileMapCollider2D>(t => t.Rows = new[] { "##########" });
            var crate = new SceneObject("Crate");
            crate.Transform.Position = new Vector3(2, 2, 0);
            crate.AddComponent<Rigidbody2D>();
            crate.AddComponent<BoxCollider2D>();
            var coin = new SceneObject("Coin");
            coin.Transform.Position = new Vector3(4, 1, 0);
            coin.AddComponent<CircleCollider2D>(c => c.IsTrigger = true);
            roots.AddRange(new[] { ground, crate, coin });
        });
        using var engine = TestEngines.Create(scenes);
        engine.Scenes.LoadSceneNow("Level");
        var player = engine.Ball("Player", new Vector2(0, 2), 0.5f, body: RigidbodyType2D.Dynamic);
        player.KeepAcrossSceneLoads();
        engine.Run(10);
        var world = engine.Physics();
        Assert.Equal(4, world.BodyCount);

        for (var death = 0; death < 3; death++)
        {
            // BodiesBuilt is a running total, so the difference counts one reload. BodyCount alone
            // would not show a body that was built twice with the first one thrown away.
            var built = world.BodiesBuilt;
            engine.Scenes.LoadScene("Level");
            engine.Run(1);
            Assert.Equal(4, world.BodyCount);
            Assert.Equal(4, world.BodiesBuilt - built); // three of the level, one carried over
        }
    }

    [Fact]
    public void Debug_overlay_outlines_every_collider()
    {
        using var engine = PhysicsFixtures.Create();
        engine.Box("Box", new Vector2(1, 1), new Vector2(2, 2));
        engine.Ball("Ball", new Vector2(5, 0), 0.5f, body: RigidbodyType2D.Dynamic, trigger: true);
        engine.Tiles(new Vector2(10, 0), "##", "##"); // one square outline
        var shapes = new DebugShapeList();

        engine.DrawDebug(shapes);

        var lines = shapes.Shapes.Where(s => !s.IsCircle).ToList();
        // Four edges for the box and four for the tiles. Outlining every tile separately would
        // give 16 for the tiles alone.
        Assert.Equal(8, lines.Count);
        Assert.Contains(lines, l => l.A == new Vector2(0, 0) && l.B == new Vector2(2, 0));
        // The tiles extend right and down from (10, 0), so this is the right edge of the whole 2
        // by 2 block. The match is exact and includes the direction of the line, from bottom to
        // top.
        Assert.Contains(lines, l => l.A == new Vector2(12, -2) && l.B == new Vector2(12, 0));
        var circle = Assert.Single(shapes.Shapes, s => s.IsCircle);
        Assert.Equal(new Vector2(5, 0), circle.A);
        Assert.Equal(0.5f, circle.Radius);
        Assert.Equal(PhysicsWorld.TriggerColliderColor, circle.Color);
    }

    [Fact]
    public void Content_names_of_the_physics_components()
    {
        // Joining the names makes their order part of the check: renaming, adding or moving a
        // content member fails here, and levels that use the old name would be affected too.
        string Names<T>() => string.Join(",", LevelMember.Of(typeof(T)).Select(m => m.Name));
        Assert.Equal("bodyType,gravityScale,fixedRotation,mass,linearDrag,angularDrag", Names<Rigidbody2D>());
        Assert.Equal("isTrigger,offset,friction,bounciness,size", Names<BoxCollider2D>());
        Assert.Equal("isTrigger,offset,friction,bounciness,radius", Names<CircleCollider2D>());
        Assert.Equal("isTrigger,offset,friction,bounciness,rows,solidTiles,cellSize", Names<TileMapCollider2D>());
        Assert.Equal("gravity,queriesHitTriggers,queriesStartInColliders,velocityIterations,positionIterations,teleportDistance,ignoredLayerPairs",
            Names<PhysicsWorld>());
    }
}
