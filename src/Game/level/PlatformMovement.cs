using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// A platform that waits for the boss: idle until <see cref="AfterBossDead"/>, then shuttles its
/// node between its start and a marker, frame by frame, for the rest of the scene.
/// </summary>
public class PlatformMovement : Behaviour
{
    public Vector3 posA;
    public Vector3 posB;
    public Vector3 nexPos;
    public bool Bossdead;
    public float speed;
    [Required]
    public Transform childTransform = null!;
    [Required]
    public Transform transformB = null!;

    /// <summary>The scene's boss-gated platform: the first one that starts, unless it has gone with an earlier scene.</summary>
    public static PlatformMovement? instance { get => Singleton<PlatformMovement>.Value; set => Singleton<PlatformMovement>.Value = value; }

    protected override void OnStartup()
    {
        posA = childTransform.LocalPosition;
        posB = transformB.LocalPosition;
        nexPos = posB;
        // A platform left over from a reloaded scene is destroyed, and the new one takes its place.
        if (!instance.IsLive()) instance = this;
    }

    protected override void OnFrame()
    {
        if (Bossdead) Move();
    }

    public void AfterBossDead() => Bossdead = true;

    private void Move()
    {
        var position = GameMath.MoveTowards(childTransform.LocalPosition, nexPos, speed * Clock.FrameDelta);
        childTransform.LocalPosition = position;
        if (Vector3.Distance(position, nexPos) <= 0.1f) ChangeDestination();
    }

    private void ChangeDestination() => nexPos = nexPos != posA ? posA : posB;
}
