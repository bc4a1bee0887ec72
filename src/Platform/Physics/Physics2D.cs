/*
 * Forwards static physics queries, and one layer setting, to the world of the current engine. Each
 * call looks that world up through World and passes its arguments on unchanged, so no state is
 * held here and results follow whichever engine is current at the call.
 */
using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>The physics queries of the engine running on this thread, for behaviours and helpers.</summary>
public static class Physics2D
{
    /// <summary>
    /// Looked up on every access rather than cached, so a change of current engine takes effect at
    /// the next call.
    /// </summary>
    public static PhysicsWorld World => Engine.Current.System<PhysicsWorld>();

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, LayerMask mask) =>
        World.Raycast(origin, direction, distance, mask);

    /// <summary>
    /// Takes no mask: filtering by layer needs the overload above, where distance must be given
    /// too.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity) =>
        World.Raycast(origin, direction, distance);

    /// <summary>
    /// The result can be null, so check it before use.
    /// </summary>
    public static Collider? OverlapCircle(Vector2 point, float radius, LayerMask mask) => World.OverlapCircle(point, radius, mask);

    public static Collider[] OverlapCircleAll(Vector2 point, float radius, LayerMask mask) => World.OverlapCircleAll(point, radius, mask);

    public static Collider? OverlapBox(Vector2 point, Vector2 size, float angle, LayerMask mask) => World.OverlapBox(point, size, angle, mask);

    public static Collider[] OverlapBoxAll(Vector2 point, Vector2 size, float angle, LayerMask mask) => World.OverlapBoxAll(point, size, angle, mask);

    /// <summary>
    /// The two corners are handed over in the order given; nothing is sorted here.
    /// </summary>
    public static Collider? OverlapArea(Vector2 pointA, Vector2 pointB, LayerMask mask) => World.OverlapArea(pointA, pointB, mask);

    public static Collider[] OverlapAreaAll(Vector2 pointA, Vector2 pointB, LayerMask mask) => World.OverlapAreaAll(pointA, pointB, mask);

    public static Collider? OverlapPoint(Vector2 point, LayerMask mask) => World.OverlapPoint(point, mask);

    /// <summary>
    /// Leaving out ignore passes true. Only the world current at the call is told.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);
}
