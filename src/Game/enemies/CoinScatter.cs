using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// Throws a dropped coin (or every coin of a drop) up and out as it appears, each at its own
/// random velocity, so a drop spills instead of stacking on one point.
/// </summary>
[Reusable]
public class CoinScatter : Behaviour
{
    public Vector2 minVelocity = new(-2.5f, 4f);
    public Vector2 maxVelocity = new(2.5f, 7f);

    protected override void OnStartup() => Scatter(SceneObject);

    // Every body of the object and its active children, in the order GetComponentsInChildren gives, without its list.
    private void Scatter(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Rigidbody2D { IsDestroyed: false } body)
                body.Velocity = new Vector2(Random.Range(minVelocity.X, maxVelocity.X), Random.Range(minVelocity.Y, maxVelocity.Y));
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) Scatter(children[i]);
    }
}
