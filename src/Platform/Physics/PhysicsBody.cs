using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Tinderblade.Platform;

/// <summary>
/// One body of the physics world and the scene object it moves: a <see cref="Rigidbody2D"/>, or
/// the static body that stands in for an object whose colliders have no rigid body above them.
/// </summary>
internal sealed class PhysicsBody : ITransformWatcher
{
    public PhysicsBody(SceneObject owner, Rigidbody2D? rigidbody)
    {
        Owner = owner;
        Rigidbody = rigidbody;
    }

    public SceneObject Owner { get; }

    /// <summary>Null for a stand-in static body.</summary>
    public Rigidbody2D? Rigidbody { get; }

    public Body Body = null!;

    public readonly List<Collider> Colliders = new();

    /// <summary>The owner's transform version when the body and the transform last agreed.</summary>
    public int SyncedVersion;

    /// <summary>A stand-in static body that code has moved: it moves as a kinematic body from then on, so riders and contacts follow it.</summary>
    public bool Promoted;

    // Requests for the next step.
    public Vector2? MoveTarget;
    public float? MoveAngle;

    // Set up before a step, undone after it.
    public bool RestoreVelocity;
    public Vector2 SavedVelocity;
    public float SavedAngularVelocity;
    public bool Driven;
    public Vector2 DrivenPosition;
    public float DrivenAngle;
    public Vector2 Carry;
    public bool Carried;
    // A contact of this body is hit within the step by the continuous sweep's first pass.
    public bool SweepHit;

    public BodyType DesiredType => Rigidbody?.BodyType switch
    {
        RigidbodyType2D.Dynamic => BodyType.Dynamic,
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => Promoted ? BodyType.Kinematic : BodyType.Static,
    };

    // A stand-in that nothing has moved is left out of the step's loops; its world hears when
    // its object moves (see PhysicsWorld.Wake).
    public int Sequence;
    public bool Still;
    public PhysicsWorld? StillIn;

    void ITransformWatcher.TransformChanged() => StillIn?.Wake(this);

    public override string ToString() => $"body of \"{Owner.Path}\"";
}
