using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Platform.Tests.Runtime;

public class TransformTests
{
    // A child's world position is written through its parent's inverse, which is kept between
    // moves: it must follow every move, turn and scaling of the parent and of the parent's parent.
    [Fact]
    public void A_world_position_set_on_a_child_lands_there_after_every_change_above_it()
    {
        using var engine = TestEngines.Create();
        var root = engine.CreateObject("Root");
        var parent = engine.CreateObject("Parent", root);
        var child = engine.CreateObject("Child", parent);
        var target = new Vector3(3f, -2f, 0f);
        var changes = new Action[]
        {
            () => parent.Transform.Position = new Vector3(5f, 1f, 0f),
            () => parent.Transform.Rotate(0f, 0f, 30f),
            () => parent.Transform.Rotate(0f, 180f, 0f),
            () => parent.Transform.LocalScale = new Vector3(2f, 0.5f, 1f),
            () => root.Transform.Position = new Vector3(-4f, 7f, 0f),
            () => root.Transform.Rotate(0f, 0f, -90f),
        };

        foreach (var change in changes)
        {
            change();
            child.Transform.Position = target;
            Assert.True(Vector3.Distance(target, child.Transform.Position) < 1e-4f, $"{child.Transform.Position} after {change.Method.Name}");
            target += new Vector3(1f, 0.5f, 0f);
        }
    }
}
