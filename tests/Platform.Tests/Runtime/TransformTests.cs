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

    // The matrices are made in short cuts (an unturned child's position straight from its
    // parent's matrix, a turned object's scale and turn kept between moves): each must give what
    // the full product of scale, turn and position with every parent's gives, to the last bit.
    [Fact]
    public void World_placements_are_the_full_products_bit_for_bit_after_every_change()
    {
        using var engine = TestEngines.Create();
        var root = engine.CreateObject("Root");
        var body = engine.CreateObject("Body", root);
        var probe = engine.CreateObject("Probe", body);
        probe.Transform.LocalPosition = new Vector3(0.45f, 0.1f, 0f);
        var random = new Random(7);
        float R(float range) => (float)(random.NextDouble() * 2 - 1) * range;
        var changes = new Action<Transform>[]
        {
            t => t.LocalPosition = new Vector3(R(200f), R(20f), R(1f)),
            t => t.Rotate(0f, 180f, 0f),
            t => t.Rotate(0f, 0f, R(180f)),
            t => t.LocalScale = new Vector3(R(3f), R(3f), 1f),
            t => t.LocalRotation = Quaternion.Identity,
        };
        var transforms = new[] { root.Transform, body.Transform, probe.Transform };

        for (var i = 0; i < 3000; i++)
        {
            changes[random.Next(changes.Length)](transforms[random.Next(transforms.Length)]);
            // Read in a random order: a position read first, or the matrix of the whole chain first.
            if (random.Next(2) == 0) Same(Full(probe.Transform).Translation, probe.Transform.Position, i);
            foreach (var t in transforms) Same(Full(t), t.LocalToWorld, i);
            Same(Full(probe.Transform).Translation, probe.Transform.Position, i);
        }

        static Matrix4x4 Full(Transform t)
        {
            var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            if (t.LocalRotation.IsIdentity)
                local = new Matrix4x4(t.LocalScale.X, 0f, 0f, 0f, 0f, t.LocalScale.Y, 0f, 0f, 0f, 0f, t.LocalScale.Z, 0f, t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z, 1f);
            return t.Parent is { } p ? local * Full(p) : local;
        }
    }

    private static void Same(Matrix4x4 expected, Matrix4x4 actual, int change)
    {
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                Assert.True(BitConverter.SingleToInt32Bits(expected[r, c]) == BitConverter.SingleToInt32Bits(actual[r, c]), $"M{r + 1}{c + 1}: {actual[r, c]} for {expected[r, c]} after change {change}");
    }

    private static void Same(Vector3 expected, Vector3 actual, int change)
    {
        Assert.True(BitConverter.SingleToInt32Bits(expected.X) == BitConverter.SingleToInt32Bits(actual.X)
            && BitConverter.SingleToInt32Bits(expected.Y) == BitConverter.SingleToInt32Bits(actual.Y)
            && BitConverter.SingleToInt32Bits(expected.Z) == BitConverter.SingleToInt32Bits(actual.Z), $"{actual} for {expected} after change {change}");
    }
}
