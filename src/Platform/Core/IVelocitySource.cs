using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>A component that moves its object with a velocity (a rigid body); read by traces and tools.</summary>
public interface IVelocitySource
{
    Vector2 Velocity { get; }
}
