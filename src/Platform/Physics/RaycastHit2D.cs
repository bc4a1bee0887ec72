using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>The first thing a ray met, or <see cref="None"/>. Converts to true when something was hit.</summary>
public readonly record struct RaycastHit2D(Collider? Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public static readonly RaycastHit2D None = default;

    public bool Hit => Collider != null;

    public SceneObject? SceneObject => Collider?.SceneObject;

    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider != null;
}
