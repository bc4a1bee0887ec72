using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The pieces a dead character breaks into: every child body is thrown upwards and outwards at
/// a random speed, then the whole effect goes after its lifetime.
/// </summary>
public class DeathChunks : Behaviour
{
    public float minSpeed = 4f;
    public float maxSpeed = 9f;

    /// <summary>Widest angle from straight up, degrees either way.</summary>
    public float spread = 70f;

    public float lifetime = 1.5f;

    protected override void OnStartup()
    {
        foreach (var child in SceneObject.Children)
        {
            if (child.GetComponent<Rigidbody2D>() is not { } body) continue;
            float angle = Random.Range(-spread, spread) * GameMath.Deg2Rad;
            float speed = Random.Range(minSpeed, maxSpeed);
            body.Velocity = new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * speed;
        }
        SceneObject.Destroy(lifetime);
    }
}
