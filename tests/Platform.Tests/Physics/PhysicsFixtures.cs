/*
 * Builds an engine with known layers and gravity, fills it with boxes, balls and tile maps, and
 * advances it in fixed frames. Create comes first; the scene helpers extend the engine it returns,
 * which the calling test disposes. TriggerLog is added separately and writes to a list the test
 * owns.
 */
using System.Numerics;
using Tinderblade.Platform;
using Tinderblade.Platform.Tests.Runtime;

namespace Tinderblade.Platform.Tests.Physics;

/// <summary>Small scenes for the physics tests, built in code and run frame by frame at the physics step.</summary>
internal static class PhysicsFixtures
{
    /// <summary>
    /// Bare library worlds in the tests step by this same value, so their positions can be compared
    /// exactly with the engine's.
    /// </summary>
    public const float Step = 0.02f;

    public static Engine Create(float gravity = -10f)
    {
        var engine = TestEngines.Create();
        // A layer's number is its place here: Ground is 1, which Tiles sets and the query tests'
        // constants repeat, so keep the order.
        engine.Layers = new LayerNames(new[] { "Default", "Ground", "Player", "Enemy", "Pickup" });
        engine.System<PhysicsWorld>().Gravity = new Vector2(0f, gravity);
        return engine;
    }

    public static void Run(this Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Frame(Step);
    }

    public static PhysicsWorld Physics(this Engine engine) => engine.System<PhysicsWorld>();

    public static SceneObject Box(this Engine engine, string name, Vector2 position, Vector2 size, int layer = 0,
        RigidbodyType2D? body = null, bool trigger = false, SceneObject? parent = null)
    {
        var o = engine.CreateObject(name, parent);
        o.Layer = layer;
        o.Transform.Position = new Vector3(position, 0f);
        // Without a body type the object gets only a collider, and Body() on it then returns null
        // despite its non-null type.
        if (body is { } type) o.AddComponent<Rigidbody2D>(rb => rb.BodyType = type);
        o.AddComponent<BoxCollider2D>(c => { c.Size = size; c.IsTrigger = trigger; });
        return o;
    }

    public static SceneObject Ball(this Engine engine, string name, Vector2 position, float radius, int layer = 0,
        RigidbodyType2D? body = null, bool trigger = false)
    {
        var o = engine.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = new Vector3(position, 0f);
        if (body is { } type) o.AddComponent<Rigidbody2D>(rb => rb.BodyType = type);
        o.AddComponent<CircleCollider2D>(c => { c.Radius = radius; c.IsTrigger = trigger; });
        return o;
    }

    /// <summary>A tile map whose top-left corner is at <paramref name="topLeft"/>.</summary>
    public static SceneObject Tiles(this Engine engine, Vector2 topLeft, params string[] rows)
    {
        var o = engine.CreateObject("Tiles");
        o.Layer = 1;
        o.Transform.Position = new Vector3(topLeft, 0f);
        // Rows run downward in unit cells: from topLeft (0, 0), row 0, column 1 is centred on
        // (1.5, -0.5).
        o.AddComponent<TileMapCollider2D>(t => t.Rows = rows);
        return o;
    }

    public static Rigidbody2D Body(this SceneObject o) => o.GetComponent<Rigidbody2D>()!;
}

/// <summary>Writes every trigger entry it gets into a list shared by the test.</summary>
public sealed class TriggerLog : Behaviour
{
    public List<string>? entries;

    /// <summary>
    /// The receiver comes first: Feet entering Zone gives "Zone&lt;Feet" in the zone's log. With
    /// entries null nothing is written.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) => entries?.Add($"{Name}<{other.Name}");
}
