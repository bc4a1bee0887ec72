/*
 * Checks that the effect pool hands out used copies of a template that can't be told from new
 * ones. The main method is comparison: one copy comes from Effects.Spawn and another from
 * Instantiate at the same pose, both are run through the same frames, and Looks or Poses turns
 * their state into text that must match. In between, a test changes as much of the pooled copy as
 * it can, destroys it and runs a frame, which sends it back to the pool. OneShot and Touches
 * report through static fields, so tests must reset or redirect those before they count on them.
 */
using System.Numerics;
using Tinderblade.Platform;
using Tinderblade.Platform.Tests.Physics;

namespace Tinderblade.Platform.Tests.Runtime;

/// <summary>Counts its start-ups and removes its object when its animation's last event says so.</summary>
[Reusable]
public class OneShot : Behaviour
{
    /// <summary>
    /// Shared by the copies of all engines, so a test sets it to zero before it counts.
    /// </summary>
    public static int Startups;
    /// <summary>
    /// Read once, at start-up: a new value counts only if it is set between the spawn and the next
    /// frame.
    /// </summary>
    public float lifetime = 5f;

    protected internal override void OnStartup()
    {
        Startups++;
        SceneObject.Destroy(lifetime);
    }

    /// <summary>
    /// Reached by name, from the "operation: Finish" event in the Spark controller.
    /// </summary>
    public void Finish() => SceneObject.Destroy();
}

/// <summary>
/// Has no Reusable mark, which is what makes the pool refuse a template that carries it.
/// </summary>
public class Unmarked : Behaviour
{
}

/// <summary>Writes the trigger entries of its object into a shared list.</summary>
[Reusable]
public class Touches : Behaviour
{
    /// <summary>
    /// Static, so that one test can point it at a different list before it steps each of its
    /// engines. While it is null, entries are dropped.
    /// </summary>
    public static List<string>? Entries;

    protected internal override void OnTriggerEnter(Collider other) => Entries?.Add($"{SceneObject.Path}<{other.Name}");
}

public class EffectPoolTests
{
    private static readonly Dictionary<string, Sprite> Sprites = new[] { "spark_0", "spark_1", "spark_2", "glow" }
        .ToDictionary(n => "fx/" + n, n => new Sprite("fx", n, "/tmp/fx.png", new PixelRect(0, 0, 8, 8), new Vector2(4, 4), 16f));

    /// <summary>
    /// At 10 frames a second, frame 2 of the burst starts at 2 / 10 = 0.2 seconds, and its event
    /// ends the copy's use. Setting "big" leads to the wide state instead, which has no such event.
    /// </summary>
    private const string Spark = """
        sheet: fx
        parameters:
          big: bool
        default: burst
        states:
          burst:
            strip: spark
            frameRate: 10
            loop: false
            events:
              - {frame: 2, operation: Finish}
          wide: {frames: [glow]}
        transitions:
          - {from: burst, to: wide, when: [big]}
        """;

    /// <summary>
    /// Puts together one object tree with a sprite, animator, sound, script and a child with a
    /// body, so that one reuse has to restore all of these. The tree is built detached, outside any
    /// engine. Each call returns a new Template, so a test keeps the one it got for its later Spawn
    /// and Count calls.
    /// </summary>
    private static Template SparkTemplate()
    {
        // The lookup gives null for a name missing from Sprites, where indexing would throw.
        var controller = AnimatorControllerLoader.Parse("spark", "animations/spark.yaml", Spark, n => Sprites.GetValueOrDefault(n));
        var root = new SceneObject("Spark") { Layer = 3 };
        root.AddComponentDetached(new SpriteRenderer { Sprite = Sprites["fx/spark_0"], Color = new Color(1f, 0.9f, 0.6f, 1f), OrderInLayer = 2 });
        root.AddComponentDetached(new Animator { Controller = controller });
        root.AddComponentDetached(new AudioSource { Clip = new AudioClip("ping", 10, 1, new float[20]), Volume = 0.7f, PlayOnAwake = true });
        root.AddComponentDetached(new OneShot());
        var glow = new SceneObject("Glow");
        glow.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        glow.AddComponentDetached(new SpriteRenderer { Sprite = Sprites["fx/glow"] });
        glow.AddComponentDetached(new Rigidbody2D { GravityScale = -0.35f });
        root.AddChildDetached(glow);
        return new Template("spark", root);
    }

    private static IEnumerable<SceneObject> Tree(SceneObject o) => o.SelfAndDescendants();

    // Everything a player or a behaviour could tell apart between two copies.
    private static List<string> Looks(SceneObject root)
    {
        // One line per fact, parents before the details of their components, so a failed
        // comparison shows the first setting that differs.
        var seen = new List<string>();
        foreach (var o in Tree(root))
        {
            seen.Add($"{o.Name} tag={o.Tag} layer={o.Layer} active={o.ActiveSelf} at={o.Transform.Position} turn={o.Transform.Rotation} scale={o.Transform.LocalScale}");
            foreach (var c in o.Components)
            {
                seen.Add($"  {c.GetType().Name} enabled={c.Enabled} live={c.IsActiveAndEnabled}");
                // The settings come from LevelMember by component type, not from a list kept here;
                // the switch below adds the run-time state of the types it names.
                foreach (var m in LevelMember.Of(c.GetType())) seen.Add($"    {m.Name}={m.Get(c)}");
                switch (c)
                {
                    case Animator a: seen.Add($"    state={a.CurrentStateName} time={a.StateTime} big={a.GetBool("big")} sprite={a.CurrentSprite?.Name}"); break;
                    case AudioSource s: seen.Add($"    plays={s.PlayCount} playing={s.IsPlaying}"); break;
                    case SpriteRenderer r: seen.Add($"    visible={r.IsVisible}"); break;
                    case Rigidbody2D b: seen.Add($"    velocity={b.Velocity} spin={b.AngularVelocity} inWorld={b.IsInWorld} at={b.Position} turn={b.Rotation}"); break;
                    case Collider col:
                        seen.Add($"    inWorld={col.IsInWorld} body={col.AttachedRigidbody?.SceneObject.Name}");
                        foreach (var f in col.Fixtures)
                        {
                            // The box is in world space, so a fixture left at an old place, turn
                            // or size shows up even when the collider's own settings agree.
                            f.GetAABB(out var box, 0);
                            seen.Add($"    fixture sensor={f.IsSensor} friction={f.Friction} bounce={f.Restitution} layer={f.CollisionCategories} mask={f.CollidesWith} box={box.LowerBound}..{box.UpperBound}");
                        }
                        break;
                }
            }
        }
        return seen;
    }

    [Fact]
    public void A_copy_used_again_looks_and_acts_as_a_new_copy_would()
    {
        using var engine = TestEngines.Create();
        var template = SparkTemplate();
        var backend = (SilentAudioBackend)engine.System<AudioSystem>().Backend;
        engine.Effects.Prewarm(template, 1);
        Assert.Equal((1, 1), (engine.Effects.Count(template), engine.Effects.IdleCount(template)));
        Assert.Empty(backend.Plays); // a copy waiting plays nothing and runs no hooks
        // Set after the prewarm, so that the count starts with the first spawn.
        OneShot.Startups = 0;

        var first = engine.Effects.Spawn(template, new Vector3(1f, 2f, 0f), Quaternion.Identity);
        // Runs the start-up, which also sets the five-second timer of this use. The last part of
        // the test depends on that timer still being due.
        engine.Frame(0.05f);
        // everything a use can change is changed
        var r = first.GetComponent<SpriteRenderer>()!;
        r.Color = Color.Red;
        r.FlipX = true;
        r.OrderInLayer = 9;
        first.Name = "Renamed";
        first.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // Leads the animator out of the burst, so the burst's last event can't end this use before
        // the changes below are made.
        first.GetComponent<Animator>()!.SetBool("big", true);
        first.GetComponent<Animator>()!.Speed = 3f;
        first.Children[0].GetComponent<Rigidbody2D>()!.Velocity = new Vector2(3f, 1f);
        first.Children[0].GetComponent<Rigidbody2D>()!.GravityScale = 2f;
        engine.Frame(0.05f);
        first.Children[0].SetActive(false);
        first.Children[0].Transform.LocalPosition = Vector3.Zero;
        first.GetComponent<OneShot>()!.Enabled = false;
        engine.Frame(0.05f);
        Assert.Equal("wide", first.GetComponent<Animator>()!.CurrentStateName);
        first.Destroy();
        // Destroy takes effect during the next frame; for a pooled copy that means switched off
        // and kept, not destroyed.
        engine.Frame(0.05f);
        Assert.False(first.ActiveSelf);
        Assert.False(first.IsDestroyed);
        Assert.Empty(backend.Stopped); // its sound rings out, as a destroyed object's would
        Assert.Equal(1, engine.Effects.IdleCount(template));

        var again = engine.Effects.Spawn(template, new Vector3(4f, 5f, 0f), GameMath.Euler(0f, 0f, 30f));
        Assert.Same(first, again);
        Assert.Same(again, engine.RootObjects[^1]); // last in the scene, as a new copy would be
        var fresh = engine.Instantiate(template, new Vector3(4f, 5f, 0f), GameMath.Euler(0f, 0f, 30f));
        // Compared before any frame has run, so the spawn itself must have restored everything;
        // the second comparison covers what start-up and the first frame do.
        Assert.Equal(Looks(fresh), Looks(again));
        engine.Frame(0.05f);
        Assert.Equal(Looks(fresh), Looks(again));
        // Three start-ups: the first use, the second use of the same copy, and the new copy. The
        // sounds below add up the same way.
        Assert.Equal(3, OneShot.Startups); // the reused one started again
        Assert.Equal(3, backend.Plays.Count);

        // Both play their burst to its end: its last event removes the new copy and sends the reused one back.
        for (int i = 0; i < 4; i++) engine.Frame(0.1f);
        // The two have now run 0.05 + 4 * 0.1 = 0.45 seconds, well past the event at 0.2.
        Assert.False(fresh.IsAlive());
        Assert.False(again.ActiveSelf);
        // The copy made by Instantiate never belonged to the pool, so the count stays at one.
        Assert.Equal((1, 1), (engine.Effects.Count(template), engine.Effects.IdleCount(template)));

        // The timer of the last use (five seconds from its start) does not take the next one.
        var third = engine.Effects.Spawn(template, Vector3.Zero, Quaternion.Identity);
        third.GetComponent<Animator>()!.Enabled = false; // no end event this time
        // Longer than the 6 seconds run below. With the default of 5, the copy's own timer would
        // remove it and the test could not tell the two timers apart.
        third.GetComponent<OneShot>()!.lifetime = 10f;
        // 60 * 0.1 = 6 seconds: past the old timer, which had less than 5 left, and short of the
        // new one at 10.
        for (int i = 0; i < 60; i++) engine.Frame(0.1f);
        Assert.True(third.ActiveSelf);
    }

    [Fact]
    public void Copies_made_ahead_each_answer_their_own_animation_events()
    {
        using var engine = TestEngines.Create();
        var template = SparkTemplate();
        // The events' calls are found as the copies are made: each copy's must be its own.
        engine.Effects.Prewarm(template, 2);
        var a = engine.Effects.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // Gives the first copy a lead of one frame, so the two reach their last events in
        // different frames.
        engine.Frame(0.1f);
        var b = engine.Effects.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, b);
        engine.Frame(0.1f);
        engine.Frame(0.1f); // a reaches its burst's last event; b is a frame behind
        // If both copies' events called the same OneShot, the wrong copy would go here, or one of
        // them would never go.
        Assert.False(a.ActiveSelf);
        Assert.True(b.ActiveSelf);
        engine.Frame(0.1f);
        Assert.False(b.ActiveSelf);
        Assert.Equal((2, 2), (engine.Effects.Count(template), engine.Effects.IdleCount(template)));
    }

    [Fact]
    public void Templates_that_would_not_start_afresh_are_refused_and_a_new_scene_starts_empty()
    {
        using var engine = TestEngines.Create();
        // The collider that can't be pooled sits on the child, so a check of the root alone would
        // let this template through.
        var body = new SceneObject("Points");
        body.AddChildDetached(new SceneObject("Digit"));
        body.Children[0].AddComponentDetached(new TileMapCollider2D());
        var points = new Template("points", body);
        // Keeps only answers, while Prewarm throws and names the object and component at fault.
        Assert.False(engine.Effects.Keeps(points));
        var e = Assert.Throws<InvalidOperationException>(() => engine.Effects.Prewarm(points, 1));
        Assert.Contains("\"Points/Digit\" has a TileMapCollider2D", e.Message);
        Assert.True(engine.Effects.Keeps(SparkTemplate()));
        // Here the reason is a script without the Reusable mark, and Spawn must refuse just as
        // Prewarm does, although nothing was prewarmed.
        var unmarked = new SceneObject("Odd");
        unmarked.AddComponentDetached(new Unmarked());
        Assert.Throws<InvalidOperationException>(() => engine.Effects.Spawn(new Template("odd", unmarked), Vector3.Zero, Quaternion.Identity));

        var template = SparkTemplate();
        var copy = engine.Effects.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // The copy is still in use at this point. If the pool kept it, a later Spawn could hand
        // out an object of a scene that is gone.
        engine.ReplaceScene(new List<SceneObject>());
        Assert.True(copy.IsDestroyed); // gone with its scene, not kept
        Assert.Equal(0, engine.Effects.Count(template));
        Assert.Empty(engine.RootObjects);
    }

    // Two coins of a drop, each a body with a solid circle and a trigger child that logs its entries.
    private static Template DropTemplate()
    {
        var root = new SceneObject("Drop") { Layer = 2 };
        for (int i = 0; i < 2; i++)
        {
            var coin = new SceneObject($"Coin {i}") { Layer = 2 };
            // The second coin starts 0.9 to the side. The solid circles need 2 * 0.3 = 0.6 and the
            // triggers 2 * 0.4 = 0.8, so the coins begin apart.
            coin.Transform.LocalPosition = new Vector3(i * 0.9f, i * 0.2f, 0f);
            coin.AddComponentDetached(new Rigidbody2D { GravityScale = 2f, FixedRotation = true, LinearDrag = 0.5f });
            coin.AddComponentDetached(new CircleCollider2D { Radius = 0.3f, Friction = 1f, Bounciness = 0.2f });
            var pickup = new SceneObject("Pickup") { Layer = 4 };
            pickup.AddComponentDetached(new CircleCollider2D { Radius = 0.4f, IsTrigger = true });
            pickup.AddComponentDetached(new Touches());
            coin.AddChildDetached(pickup);
            root.AddChildDetached(coin);
        }
        return new Template("drop", root);
    }

    /// <summary>
    /// Called twice by the test, for one engine with a pool and one without. Both must be set up
    /// alike, or their poses would drift apart for reasons that have nothing to do with reuse.
    /// </summary>
    private static Engine DropScene()
    {
        var engine = PhysicsFixtures.Create(gravity: -10f);
        engine.Box("Floor", new Vector2(0, -1), new Vector2(20, 1));
        engine.Box("Zone", new Vector2(0.5f, 0f), new Vector2(3, 1), trigger: true);
        return engine;
    }

    /// <summary>
    /// Format "R" writes floats so that they read back exactly, so even the smallest difference
    /// fails. A dash holds the place of an object without a body in the world.
    /// </summary>
    private static string Poses(SceneObject drop) => string.Join(" ", drop.SelfAndDescendants()
        .Select(o => o.GetComponent<Rigidbody2D>() is { IsInWorld: true } rb ? $"{rb.Position.X:R},{rb.Position.Y:R},{rb.Velocity.X:R},{rb.Velocity.Y:R}" : "-"));

    // What a use does to a drop: pushes, changes settings and layers, takes one coin.
    private static void Use(Engine engine, SceneObject drop)
    {
        // Both engines go through these same steps. The first coin loses its gravity, size and
        // solidity; the second gets another layer, body type and a solid pickup, so that each has
        // something different to restore.
        var coin = drop.Children[0];
        var rb = coin.GetComponent<Rigidbody2D>()!;
        rb.Velocity = new Vector2(2f, 3f);
        rb.AddForce(new Vector2(50f, 0f));
        rb.GravityScale = 0f;
        coin.GetComponent<CircleCollider2D>()!.Radius = 0.6f;
        coin.GetComponent<CircleCollider2D>()!.IsTrigger = true;
        var other = drop.Children[1];
        other.Layer = 3;
        other.GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Kinematic;
        other.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(-1f, 0f);
        other.Children[0].GetComponent<CircleCollider2D>()!.IsTrigger = false;
        engine.Run(5);
        // Taken by itself while the drop lives on: the pooled coin is switched off in place, the
        // one in the other engine leaves its parent.
        coin.Destroy();
        engine.Run(1);
        // No step follows in this method, so the drop is destroyed with this push just given; it
        // must not move the next use.
        other.GetComponent<Rigidbody2D>()!.AddForce(new Vector2(0f, 80f));
    }

    [Fact]
    public void A_drop_used_again_is_in_the_physics_world_as_a_new_copy_with_no_push_touch_or_setting_of_its_last_use()
    {
        var log = new List<string>();
        Touches.Entries = log;
        using var pooled = DropScene();
        using var fresh = DropScene();
        var template = DropTemplate();
        // Made ahead, its bodies and fixtures are ready: the first use builds none.
        pooled.Effects.Prewarm(template, 1);
        // The waiting copy is the last root object. Its fixture is remembered here, and the Same
        // check after the spawn proves that this very one is used and not a new one.
        var ready = pooled.RootObjects[^1].Children[0].GetComponent<CircleCollider2D>()!.KeptFixtures[0].Fixtures[0];
        var first = pooled.Effects.Spawn(template, new Vector3(0f, 2f, 0f), Quaternion.Identity);
        var firstFresh = fresh.Instantiate(template, new Vector3(0f, 2f, 0f), Quaternion.Identity);
        Assert.Same(ready, first.Children[0].GetComponent<CircleCollider2D>()!.Fixtures[0]);
        Assert.Equal(Looks(firstFresh), Looks(first));
        for (int i = 0; i < 40; i++)
        {
            pooled.Run(1);
            fresh.Run(1);
            // Checked after each step, so a failure shows the first step at which the two worlds
            // part.
            Assert.Equal(Poses(firstFresh), Poses(first));
        }
        Use(pooled, first);
        Use(fresh, firstFresh);
        // One coin taken: it waits switched off in its place; the rest of the drop plays on.
        Assert.False(first.Children[0].ActiveSelf);
        Assert.False(first.Children[0].IsDestroyed);
        Assert.True(first.ActiveSelf);
        Assert.Single(firstFresh.Children);
        first.Destroy();
        firstFresh.Destroy();
        pooled.Run(1);
        fresh.Run(1);
        Assert.Equal(1, pooled.Effects.IdleCount(template));
        // Until now both engines wrote into this list; it starts empty for the second use.
        log.Clear();

        // A half turn about the y axis puts the second coin on the left, at -1 - 0.9 = -1.9, so
        // the new use also differs from the first in its layout.
        var again = pooled.Effects.Spawn(template, new Vector3(-1f, 2.5f, 0f), GameMath.Euler(0f, 180f, 0f));
        var made = fresh.Instantiate(template, new Vector3(-1f, 2.5f, 0f), GameMath.Euler(0f, 180f, 0f));
        Assert.Same(first, again);
        Assert.Equal(Looks(made), Looks(again));
        var freshLog = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            // Entries is shared by both engines, so it must be switched before each one's step to
            // keep the two logs apart.
            Touches.Entries = log;
            pooled.Run(1);
            Touches.Entries = freshLog;
            fresh.Run(1);
            Assert.Equal(Poses(made), Poses(again));
        }
        Assert.Equal(Looks(made), Looks(again));
        // Landing is a new entry again, the pickup made solid in the last use a trigger again, as for the new copy.
        Assert.Equal(freshLog, log);
        // Written out, because two empty logs would be equal too. Zone is 3 wide about 0.5 and so
        // begins at -1: the first coin's pickup, at -1, meets it, while the second reaches only
        // -1.9 + 0.4 = -1.5 and passes by.
        Assert.Equal(new[] { "Drop/Coin 0/Pickup<Zone", "Drop/Coin 0/Pickup<Floor", "Drop/Coin 1/Pickup<Floor" }, log);
    }
}
