using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// Shuttles a platform node between its own start and a marker, from the start of the scene.
/// It moves in physics steps, so whatever stands on it is carried in the same step.
/// </summary>
public class MovingPlatform : Behaviour
{
    public Vector3 posA;
    public Vector3 posB;
    public Vector3 nexPos;
    public float speed;
    [Required]
    public Transform childTransform = null!;
    [Required]
    public Transform transformB = null!;

    protected override void OnStartup()
    {
        posA = childTransform.LocalPosition;
        posB = transformB.LocalPosition;
        nexPos = posB;
    }

    protected override void OnPhysicsStep() => Move();

    private void Move()
    {
        var position = GameMath.MoveTowards(childTransform.LocalPosition, nexPos, speed * Clock.PhysicsStep);
        childTransform.LocalPosition = position;
        if (Vector3.Distance(position, nexPos) <= 0.1f) ChangeDestination();
    }

    private void ChangeDestination() => nexPos = nexPos != posA ? posA : posB;
}
