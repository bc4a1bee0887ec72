using System.Numerics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Tinderblade.Platform;

public enum RigidbodyType2D
{
    /// <summary>Moved by gravity, forces and contacts.</summary>
    Dynamic,

    /// <summary>Moved only by its velocity and by code; pushes dynamic bodies, is never pushed.</summary>
    Kinematic,

    /// <summary>Does not move by itself.</summary>
    Static,
}

public enum ForceMode2D
{
    /// <summary>A force spread over the next physics step (mass times acceleration).</summary>
    Force,

    /// <summary>An instant change of momentum.</summary>
    Impulse,
}

/// <summary>
/// A rigid body: moves its object by physics. Colliders on its object and on descendants
/// without a body of their own move with it. Angles are in degrees, like the transform's.
/// </summary>
public sealed class Rigidbody2D : Component, IVelocitySource
{
    private RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    private float gravityScale = 1f;
    private bool fixedRotation;
    private float mass = 1f;
    private float linearDrag;
    private float angularDrag = 0.05f;

    // Values given before the body is in the world (e.g. on a template copy being set up).
    private Vector2 pendingVelocity;
    private float pendingAngularVelocity;

    internal PhysicsWorld? World;
    internal PhysicsBody? Host;
    // The body (and its library body) of the last enable, kept while switched off.
    internal PhysicsBody? Kept;

    [LevelData("bodyType")]
    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set { if (bodyType != value) { bodyType = value; World?.BodySettingsChanged(this); } }
    }

    /// <summary>Multiplies the world's gravity for this body; 0 floats.</summary>
    [LevelData("gravityScale")]
    [LevelRange(-100f, 100f)]
    public float GravityScale
    {
        get => gravityScale;
        set => gravityScale = value;
    }

    /// <summary>Keeps the body upright whatever hits it.</summary>
    [LevelData("fixedRotation")]
    public bool FixedRotation
    {
        get => fixedRotation;
        set { if (fixedRotation != value) { fixedRotation = value; World?.BodySettingsChanged(this); } }
    }

    [LevelData("mass")]
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "a body's mass must be above 0");
            if (mass != value) { mass = value; World?.BodySettingsChanged(this); }
        }
    }

    /// <summary>Slows the body's travel by this fraction per second, roughly.</summary>
    [LevelData("linearDrag")]
    public float LinearDrag
    {
        get => linearDrag;
        set { if (linearDrag != value) { linearDrag = value; World?.BodySettingsChanged(this); } }
    }

    [LevelData("angularDrag")]
    public float AngularDrag
    {
        get => angularDrag;
        set { if (angularDrag != value) { angularDrag = value; World?.BodySettingsChanged(this); } }
    }

    public bool IsInWorld => Host != null;

    /// <summary>Units per second.</summary>
    public Vector2 Velocity
    {
        get => Host != null ? Host.Body.LinearVelocity.ToNumerics() : pendingVelocity;
        set
        {
            if (Host != null) Host.Body.LinearVelocity = value.ToAether();
            else pendingVelocity = value;
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Host != null ? Host.Body.AngularVelocity * GameMath.Rad2Deg : pendingAngularVelocity;
        set
        {
            if (Host != null) Host.Body.AngularVelocity = value * GameMath.Deg2Rad;
            else pendingAngularVelocity = value;
        }
    }

    /// <summary>The body's position (its object's origin); setting it moves the body and the object at once.</summary>
    public Vector2 Position
    {
        get => Host != null ? Host.Body.Position.ToNumerics() : Transform.Position2D;
        set
        {
            if (Host != null) World!.Teleport(Host, value, Host.Body.Rotation);
            else Transform.Position = new Vector3(value, Transform.Position.Z);
        }
    }

    /// <summary>The body's angle in degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get => (Host != null ? Host.Body.Rotation : AetherMath.PlanarAngle(Transform)) * GameMath.Rad2Deg;
        set
        {
            if (Host != null) World!.Teleport(Host, Host.Body.Position.ToNumerics(), value * GameMath.Deg2Rad);
        }
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next physics step, sweeping through
    /// the world on the way (contacts stop it); its velocity afterwards is what it was before.
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        if (Host != null) Host.MoveTarget = position;
        else Transform.Position = new Vector3(position, Transform.Position.Z);
    }

    /// <summary>Turns the body to <paramref name="degrees"/> during the next physics step.</summary>
    public void MoveRotation(float degrees)
    {
        if (Host != null) Host.MoveAngle = degrees * GameMath.Deg2Rad;
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Host == null)
        {
            if (mode == ForceMode2D.Impulse && bodyType == RigidbodyType2D.Dynamic) pendingVelocity += force / mass;
            return;
        }
        if (Host.Body.BodyType != AetherBodyType.Dynamic) return;
        if (mode == ForceMode2D.Impulse) Host.Body.ApplyLinearImpulse(force.ToAether());
        else Host.Body.ApplyForce(force.ToAether());
    }

    /// <summary>Turning force; an impulse changes the angular velocity by torque / inertia (radians per second).</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Host == null || Host.Body.BodyType != AetherBodyType.Dynamic || fixedRotation) return;
        if (mode == ForceMode2D.Impulse) Host.Body.ApplyAngularImpulse(torque);
        else Host.Body.ApplyTorque(torque);
    }

    /// <summary>The rotational inertia about the body's origin, as the physics computes it from its colliders and mass.</summary>
    public float Inertia => Host?.Body.Inertia ?? 0f;

    internal (Vector2 Velocity, float AngularVelocity) TakePending()
    {
        var v = (pendingVelocity, pendingAngularVelocity * GameMath.Deg2Rad);
        pendingVelocity = default;
        pendingAngularVelocity = 0f;
        return v;
    }

    /// <summary>Back to a template's state while out of the world, for a pooled effect used again: at rest, its settings.</summary>
    internal void ResetFrom(Rigidbody2D prototype)
    {
        BodyType = prototype.BodyType;
        GravityScale = prototype.GravityScale;
        FixedRotation = prototype.FixedRotation;
        Mass = prototype.Mass;
        LinearDrag = prototype.LinearDrag;
        AngularDrag = prototype.AngularDrag;
        pendingVelocity = default;
        pendingAngularVelocity = 0f;
    }

    internal void KeepPending(Vector2 velocity, float angularRadians)
    {
        pendingVelocity = velocity;
        pendingAngularVelocity = angularRadians * GameMath.Rad2Deg;
    }

    protected internal override void OnEnable()
    {
        World = Engine.System<PhysicsWorld>();
        World.RegisterBody(this);
    }

    protected internal override void OnDisable() => World?.UnregisterBody(this);
}
