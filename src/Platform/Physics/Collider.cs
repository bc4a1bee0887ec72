using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Tinderblade.Platform;

/// <summary>
/// Base of every collider. A trigger collider reports contacts through the trigger-enter hook
/// instead of pushing bodies apart. A collider belongs to the rigid body on its object or on the
/// nearest ancestor; without one it stands still in the world on a static body of its own.
/// </summary>
public abstract class Collider : Component
{
    private static int nextSerial;

    private bool isTrigger;
    private Vector2 offset;
    private float friction = 0.4f;
    private float bounciness;

    // Physics bookkeeping, owned by the world.
    internal readonly int Serial = Interlocked.Increment(ref nextSerial);
    internal PhysicsWorld? World;
    internal bool Registered;
    internal PhysicsBody? Host;
    internal readonly List<Fixture> Fixtures = new();
    // The fixtures of the last placements in the body that were left (facing the other way, or
    // switched off), kept for a turn back or the next enable: the world adds them again instead
    // of building new shapes and fixtures. Emptied when a shape setting changes.
    internal readonly List<(Matrix3x2 ToBody, List<Fixture> Fixtures)> KeptFixtures = new(2);
    // The stand-in body this collider was the last to leave, kept while its object is switched off.
    internal PhysicsBody? KeptStandIn;
    internal Matrix3x2 ToBody;
    internal int SeenVersion = -1;
    internal int ListedLayer = -1, ListedIndex = -1;

    /// <summary>Reports contacts without blocking.</summary>
    [LevelData("isTrigger")]
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; Changed(); } }
    }

    /// <summary>Centre of the shape in the object's own coordinates (mirrors with the object).</summary>
    [LevelData("offset")]
    public Vector2 Offset
    {
        get => offset;
        set { if (offset != value) { offset = value; Changed(); } }
    }

    /// <summary>Sliding resistance; two touching colliders combine theirs, so 0 on either side means no friction.</summary>
    [LevelData("friction")]
    public float Friction
    {
        get => friction;
        set { if (friction != value) { friction = value; Changed(); } }
    }

    /// <summary>0 stops dead on impact, 1 bounces back at full speed; the larger of two touching colliders wins.</summary>
    [LevelData("bounciness")]
    public float Bounciness
    {
        get => bounciness;
        set { if (bounciness != value) { bounciness = value; Changed(); } }
    }

    /// <summary>The rigid body this collider moves with; null for one standing on its own static body.</summary>
    public Rigidbody2D? AttachedRigidbody => Host?.Rigidbody;

    /// <summary>Whether the collider is in the physics world now (enabled, on an active object).</summary>
    public bool IsInWorld => Host != null;

    /// <summary>Whether a world point lies inside this collider's shape.</summary>
    public bool OverlapPoint(Vector2 point) => Host != null && ContainsPoint(point);

    /// <summary>The shapes of this collider in its body's coordinates, given the map from the collider's object to the body.</summary>
    internal abstract void BuildShapes(in Matrix3x2 toBody, List<Shape> shapes);

    /// <summary>Inside test for a world point; shapes without an inside (edges) override it.</summary>
    internal virtual bool ContainsPoint(Vector2 point)
    {
        var p = point.ToAether();
        foreach (var f in Fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>Back to a template's settings, for a pooled effect used again.</summary>
    internal void ResetFrom(Collider prototype)
    {
        IsTrigger = prototype.IsTrigger;
        Offset = prototype.Offset;
        Friction = prototype.Friction;
        Bounciness = prototype.Bounciness;
        ResetShapeFrom(prototype);
    }

    /// <summary>The shape's own settings back to the template's.</summary>
    internal virtual void ResetShapeFrom(Collider prototype) =>
        throw new InvalidOperationException($"a {GetType().Name} cannot be set back to a template's settings");

    /// <summary>A shape setting changed: the world rebuilds this collider's fixtures.</summary>
    protected void Changed()
    {
        if (World != null) World.ColliderChanged(this);
        else ForgetKept(); // made ahead and never in the world yet
    }

    /// <summary>Drops the fixtures kept for later placements: they are of the old shape.</summary>
    internal void ForgetKept()
    {
        foreach (var (_, fixtures) in KeptFixtures) fixtures.Clear();
    }

    protected internal sealed override void OnEnable()
    {
        World = Engine.System<PhysicsWorld>();
        World.RegisterCollider(this);
    }

    protected internal sealed override void OnDisable() => World?.UnregisterCollider(this);

    private void HandleLayerChanged(SceneObject _) => World?.RefreshFilter(this);

    // Made with the collider, so joining and leaving the world adds and removes the same handler without a new one each time.
    internal readonly Action<SceneObject> LayerHandler;

    protected Collider() => LayerHandler = HandleLayerChanged;
}
