using System.Numerics;
using System.Reflection;
using nkast.Aether.Physics2D.Dynamics;
using Tinderblade.Platform;

namespace Tinderblade.Platform.Tests.Physics;

/// <summary>
/// An object switched off keeps its body, library body and fixtures, and switching it on again
/// puts those same ones back. Back in the world they must be what new ones would be: the same
/// library state, the same place in the library's lists (so every later step comes out the same
/// to the bit), nothing of the last use (a force, contacts, a trigger it was inside).
/// </summary>
public class KeptBodyTests
{
    // A floor, a wall, a crate and a trigger zone; the thrown object falls through the zone onto the crate.
    private static Engine Scene(List<string> log)
    {
        var engine = PhysicsFixtures.Create(gravity: -10f);
        engine.Box("Floor", new Vector2(0, -1), new Vector2(20, 1));
        engine.Box("Wall", new Vector2(4, 2), new Vector2(0.5f, 6));
        engine.Box("Crate", new Vector2(1.5f, 0.1f), new Vector2(0.8f, 0.8f), body: RigidbodyType2D.Dynamic);
        var zone = engine.Box("Zone", new Vector2(1, 1.5f), new Vector2(2, 1), trigger: true);
        zone.AddComponent<TriggerLog>(l => l.entries = log);
        return engine;
    }

    private static SceneObject Thrown(Engine engine, Vector2 at, List<string> log)
    {
        var o = engine.CreateObject("Thrown");
        o.Transform.Position = new Vector3(at, 0f);
        o.AddComponent<Rigidbody2D>(rb => { rb.GravityScale = 1.5f; rb.LinearDrag = 0.1f; });
        o.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(0.6f, 0.4f); c.Bounciness = 0.3f; });
        o.AddComponent<TriggerLog>(l => l.entries = log);
        var feet = engine.CreateObject("Feet", o);
        feet.Transform.LocalPosition = new Vector3(0f, -0.3f, 0f);
        feet.AddComponent<CircleCollider2D>(c => { c.Radius = 0.2f; c.IsTrigger = true; });
        return o;
    }

    private static readonly FieldInfo[] BodyFields = typeof(Body)
        .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
        .Where(f => f.Name is not ("FixtureList" or "Tag"))
        .ToArray();

    private static List<string> LibraryState(Body body)
    {
        var seen = BodyFields.Select(f => $"{f.Name}={f.GetValue(body)}").ToList();
        seen.Add($"index={body.World.BodyList.IndexOf(body)}");
        foreach (var f in body.FixtureList)
            seen.Add($"fixture {f.Shape.GetType().Name} sensor={f.IsSensor} friction={f.Friction} bounce={f.Restitution} " +
                     $"layer={f.CollisionCategories} mask={f.CollidesWith} proxies={f.ProxyCount} id={f.Proxies[0].ProxyId}");
        return seen;
    }

    private static string Poses(Engine engine) => string.Join(" ", engine.RootObjects.Select(o =>
        o.GetComponent<Rigidbody2D>() is { IsInWorld: true } rb ? $"{o.Name}:{rb.Position.X:R},{rb.Position.Y:R},{rb.Rotation:R},{rb.Velocity.X:R},{rb.Velocity.Y:R}" : o.Name));

    [Fact]
    public void Switched_off_and_on_again_it_is_back_as_a_new_copy_would_be()
    {
        var keptLog = new List<string>();
        var freshLog = new List<string>();
        using var kept = Scene(keptLog);
        using var fresh = Scene(freshLog);
        var thrown = Thrown(kept, new Vector2(0.5f, 3f), keptLog);
        var doomed = Thrown(fresh, new Vector2(0.5f, 3f), freshLog);
        kept.Run(45);
        fresh.Run(45);
        Assert.Equal(Poses(fresh), Poses(kept));
        Assert.Contains("Zone<Feet", keptLog); // went through the zone, lies on the crate or the floor

        var body = thrown.GetComponent<Rigidbody2D>()!;
        var libraryBody = body.Host!.Body;
        var fixtures = thrown.GetComponentsInChildren<Collider>().SelectMany(c => c.Fixtures).ToList();
        // Things a use leaves in the library body: a force and a spin not yet stepped, contacts.
        body.AddForce(new Vector2(40f, 5f));
        body.AddTorque(3f);
        doomed.GetComponent<Rigidbody2D>()!.AddForce(new Vector2(40f, 5f));
        doomed.GetComponent<Rigidbody2D>()!.AddTorque(3f);

        // Off, moved back above the zone and on again, against destroyed and made anew.
        thrown.SetActive(false);
        thrown.Transform.Position = new Vector3(-0.5f, 2.5f, 0f);
        body.Velocity = new Vector2(1f, 0.5f);
        thrown.SetActive(true);
        doomed.DestroyNow();
        var made = Thrown(fresh, new Vector2(-0.5f, 2.5f), freshLog);
        made.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(1f, 0.5f);

        Assert.Same(libraryBody, body.Host!.Body);
        Assert.Equal(fixtures, thrown.GetComponentsInChildren<Collider>().SelectMany(c => c.Fixtures));
        Assert.Equal(LibraryState(made.GetComponent<Rigidbody2D>()!.Host!.Body), LibraryState(libraryBody));
        for (int i = 0; i < 80; i++)
        {
            kept.Run(1);
            fresh.Run(1);
            Assert.Equal(Poses(fresh), Poses(kept));
        }
        Assert.Equal(freshLog, keptLog);
        Assert.Equal(2, keptLog.Count(e => e == "Zone<Feet")); // back inside the zone is a new entry
    }

    [Fact]
    public void A_collider_switched_off_comes_back_with_its_fixtures_unless_its_shape_changed_meanwhile()
    {
        using var engine = PhysicsFixtures.Create(gravity: -10f);
        engine.Box("Floor", new Vector2(0, -1), new Vector2(20, 1));
        var crate = engine.Box("Crate", new Vector2(0, 0.5f), new Vector2(1f, 1f), body: RigidbodyType2D.Dynamic);
        var post = engine.Box("Post", new Vector2(3, 0.5f), new Vector2(0.5f, 1f)); // no body: a stand-in of its own
        engine.Run(20);
        var standing = crate.Transform.Position.Y;
        var box = crate.GetComponent<BoxCollider2D>()!;
        var postBox = post.GetComponent<BoxCollider2D>()!;
        var crateFixture = box.Fixtures[0];
        var postFixture = postBox.Fixtures[0];
        var postBody = postFixture.Body;

        box.Enabled = false;
        Assert.Empty(box.Fixtures);
        box.Enabled = true;
        post.SetActive(false);
        engine.Run(3);
        Assert.Null(postFixture.Body);
        post.SetActive(true);
        engine.Run(20);
        Assert.Same(crateFixture, box.Fixtures[0]);
        Assert.Same(postFixture, postBox.Fixtures[0]);
        Assert.Same(postBody, postFixture.Body); // its stand-in body too
        Assert.Equal(standing, crate.Transform.Position.Y, 0.005f); // standing on the floor again, not in it
        Assert.True(postBox.OverlapPoint(new Vector2(3f, 0.9f)));

        // A new size while switched off: the kept fixture is of the old shape.
        box.Enabled = false;
        box.Size = new Vector2(2f, 1f);
        box.Enabled = true;
        Assert.NotSame(crateFixture, box.Fixtures[0]);
        Assert.True(box.OverlapPoint(crate.Transform.Position2D + new Vector2(0.9f, 0f)));

        // The same for one made ahead as its scene was built and never in the world yet.
        var lid = engine.CreateObject("Lid");
        lid.SetActive(false);
        lid.Transform.Position = new Vector3(-3f, 2f, 0f);
        lid.AddComponent<Rigidbody2D>(rb => rb.BodyType = RigidbodyType2D.Kinematic);
        var lidBox = lid.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(1f, 0.2f));
        engine.Physics().OnSceneChanged();
        Assert.NotEmpty(lidBox.KeptFixtures.SelectMany(k => k.Fixtures));
        lidBox.Size = new Vector2(3f, 0.2f);
        lid.SetActive(true);
        Assert.True(lidBox.OverlapPoint(new Vector2(-1.6f, 2f)));
    }
}
