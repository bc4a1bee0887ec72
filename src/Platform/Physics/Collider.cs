namespace Tinderblade.Platform;

/// <summary>
/// Base of every collider. A trigger collider reports contacts through the trigger-enter hook
/// instead of pushing bodies apart.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Reports contacts without blocking.</summary>
    [LevelData("isTrigger")]
    public bool IsTrigger { get; set; }
}
