using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// Trails the character by a few frames: each frame one step of critically damped smoothing
/// towards it, with a smoothing time of a few frame times drawn at random for a lively lag.
/// </summary>
public class Target : Behaviour
{
    public Transform? follow;
    public float knockbackDuration;
    public float knockbackStartTime;
    public float MinModifier = 7f;
    public float MaxModifier = 11f;
    private Vector3 _velocity;
    private bool _isFoolowing;

    /// <summary>Whether <see cref="StartFolowing"/> has taken effect; the frame step follows either way.</summary>
    public bool IsFollowing => _isFoolowing;

    protected override void OnStartup()
    {
        follow = FindWithTag("Player")?.Transform;
        if (follow == null) Log.Warning($"Target on \"{SceneObject.Path}\": no object tagged \"Player\" to follow");
    }

    protected override void OnFrame()
    {
        if (follow == null || follow.SceneObject.IsDestroyed) return;
        float dt = Clock.FrameDelta;
        // Paused: the clock stands still and so does the follower.
        if (dt <= 0f) return;
        float t = dt * Random.Range(MinModifier, MaxModifier);
        Transform.Position = SmoothDamp(Transform.Position, follow.Position, ref _velocity, t, dt);
    }

    public void StartFolowing()
    {
        if (Clock.Time >= knockbackStartTime + knockbackDuration)
        {
            _isFoolowing = true;
            knockbackStartTime = Clock.Time;
        }
    }

    /// <summary>One step of critically damped smoothing, with no speed limit, never past the target.</summary>
    internal static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(1e-4f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        var output = target + (change + temp) * decay;
        if (Vector3.Dot(target - current, output - target) > 0f)
        {
            output = target;
            velocity = Vector3.Zero;
        }
        return output;
    }
}
