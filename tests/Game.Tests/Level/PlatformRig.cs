using System.Numerics;
using Tinderblade.Game.Tests.Player;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Level;

/// <summary>
/// Platforms as the level holds them: a holder with the behaviour, and under it the moving
/// platform node (a kinematic body on the ground layer) and the marker of end B.
/// </summary>
internal static class PlatformRig
{
    public static SceneObject Holder(Engine engine, Vector3 at, string name = "Platform Holder")
    {
        var holder = engine.CreateObject(name);
        holder.Transform.Position = at;
        var platform = engine.CreateObject("Platform", holder);
        platform.Layer = MovementRig.GroundLayer;
        platform.AddComponent<Rigidbody2D>(rb => rb.BodyType = RigidbodyType2D.Kinematic);
        platform.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(3f, 0.5f));
        engine.CreateObject("End B", holder);
        return holder;
    }

    public static MovingPlatform AddMoving(SceneObject holder, Vector3 b, float speed) =>
        holder.AddComponent<MovingPlatform>(p => Wire(holder, b, speed, (c, t) => { p.childTransform = c; p.transformB = t; p.speed = speed; }));

    public static PlatformMovement AddGated(SceneObject holder, Vector3 b, float speed) =>
        holder.AddComponent<PlatformMovement>(p => Wire(holder, b, speed, (c, t) => { p.childTransform = c; p.transformB = t; p.speed = speed; }));

    private static void Wire(SceneObject holder, Vector3 b, float speed, Action<Transform, Transform> set)
    {
        var marker = holder.FindChild("End B")!.Transform;
        marker.LocalPosition = b;
        set(holder.FindChild("Platform")!.Transform, marker);
    }

    public static Transform Node(SceneObject holder) => holder.FindChild("Platform")!.Transform;
}
