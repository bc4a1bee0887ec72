/*
 * Checks that transforms in a parent chain stay right although matrices, inverses and change marks
 * are kept between moves. One test writes world positions and reads them back, and the others run
 * long random sequences of changes from fixed seeds, so a failing step can be repeated. The
 * expected placement comes from a local function, Full, that multiplies the chain anew at every
 * call and keeps nothing. The last test also tracks which objects have moved since their version
 * was read, and which are being watched.
 */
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
            // The setter has to turn the world target into a local position with the parent's
            // inverse, and the getter goes back through the matrices. An inverse left over from
            // before the change would put the child elsewhere; the tolerance only covers float
            // rounding.
            child.Transform.Position = target;
            Assert.True(Vector3.Distance(target, child.Transform.Position) < 1e-4f, $"{child.Transform.Position} after {change.Method.Name}");
            // A new target each round means that every round has to write a new value.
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
        // Maps a random number from 0 to 1 onto the span from -range to range, so scales can be
        // negative too.
        float R(float range) => (float)(random.NextDouble() * 2 - 1) * range;
        // Setting the rotation back to identity matters here: it returns a turned object to the
        // unturned case, so both ways of making the matrix are entered and left many times.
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
            // Any of the three may change, so the probe's placement can go stale through itself,
            // its parent or its grandparent.
            changes[random.Next(changes.Length)](transforms[random.Next(transforms.Length)]);
            // Read in a random order: a position read first, or the matrix of the whole chain first.
            if (random.Next(2) == 0) Same(Full(probe.Transform).Translation, probe.Transform.Position, i);
            // Reading the matrices brings the whole chain up to date, so the position read after
            // this takes the other route from the one read before it.
            foreach (var t in transforms) Same(Full(t), t.LocalToWorld, i);
            Same(Full(probe.Transform).Translation, probe.Transform.Position, i);
        }

        // The expected world matrix. Vectors are rows in System.Numerics, so the product reads
        // left to right: scale, turn, position, then the parent's matrix, and so on up to the
        // root.
        static Matrix4x4 Full(Transform t)
        {
            var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            // Without a turn the matrix is written out directly, scale on the diagonal and
            // position in the last row. The comparison is by bits, where 0 and -0 differ, so even
            // the sign of a zero must match.
            if (t.LocalRotation.IsIdentity)
                local = new Matrix4x4(t.LocalScale.X, 0f, 0f, 0f, 0f, t.LocalScale.Y, 0f, 0f, 0f, 0f, t.LocalScale.Z, 0f, t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z, 1f);
            return t.Parent is { } p ? local * Full(p) : local;
        }
    }

    private static void Same(Matrix4x4 expected, Matrix4x4 actual, int change)
    {
        // Compares bits because == would accept 0 for -0, and a tolerance would hide a short cut
        // that rounds differently.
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

    private sealed class CountingWatcher : ITransformWatcher
    {
        public int Heard;

        public void TransformChanged() => Heard++;
    }

    // A move above leaves alone what is marked moved already and that nobody has read or
    // watched since: whatever reads it later (its matrix, its position, its version) or watches
    // it must still see every move, however the tree was rearranged in between.
    [Fact]
    public void Every_move_reaches_what_is_read_or_watched_below_it_however_seldom()
    {
        using var engine = TestEngines.Create();
        var root = engine.CreateObject("Root");
        var body = engine.CreateObject("Body", root);
        // The tree is Root over Body, Body over Probe and Bar, and Bar (index 3) over Fill; Spare
        // has no parent at first.
        var objects = new List<SceneObject> { root, body, engine.CreateObject("Probe", body), engine.CreateObject("Bar", body), engine.CreateObject("Spare") };
        objects.Add(engine.CreateObject("Fill", objects[3]));
        var random = new Random(11);
        float R(float range) => (float)(random.NextDouble() * 2 - 1) * range;
        // The test's own record: read holds the version last seen for an object, moved the objects
        // changed since that reading, and watchers the one watcher an object has at present.
        var read = new Dictionary<SceneObject, int>();
        var moved = new HashSet<SceneObject>();
        var watchers = new Dictionary<SceneObject, CountingWatcher>();

        for (var i = 0; i < 5000; i++)
        {
            var o = objects[random.Next(objects.Count)];
            var t = o.Transform;
            // Two values in seven move something, and one each reads the version, the matrix or
            // the position, switches watching, or changes a parent. Objects therefore often go
            // through several moves without being read.
            switch (random.Next(7))
            {
                case 0:
                case 1:
                    // Counts taken before the move. Afterwards each watched object at or below the
                    // moved one must have a higher count; how much higher is left open.
                    var heard = watchers.ToDictionary(w => w.Key, w => w.Value.Heard);
                    switch (random.Next(3))
                    {
                        case 0: t.LocalPosition = new Vector3(R(50f), R(5f), 0f); break;
                        case 1: t.Rotate(0f, random.Next(2) * 180f, R(90f)); break;
                        default: t.LocalScale = new Vector3(R(2f), R(2f), 1f); break;
                    }
                    foreach (var other in objects)
                        if (other == o || other.IsDescendantOf(o))
                        {
                            moved.Add(other);
                            if (watchers.TryGetValue(other, out var w)) Assert.True(w.Heard > heard[other], $"{other.Name} did not hear of a move of {o.Name} (step {i})");
                        }
                    break;
                case 2:
                    var version = t.Version;
                    // The version must differ if the object or anything above it moved since the
                    // last reading, and must be the same if nothing did, so reading and watching
                    // may not change it. A first reading has nothing to compare with.
                    if (read.TryGetValue(o, out var before))
                        Assert.True(moved.Contains(o) ? version != before : version == before, $"{o.Name}'s version {version} after {before}, moved: {moved.Contains(o)} (step {i})");
                    read[o] = version;
                    moved.Remove(o);
                    break;
                case 3:
                    Same(Full(t), t.LocalToWorld, i);
                    break;
                case 4:
                    Same(Full(t).Translation, t.Position, i);
                    break;
                case 5:
                    // Switches watching: a watched object loses its watcher, an unwatched one gets
                    // a new one that starts from zero.
                    if (watchers.Remove(o, out var gone)) t.Unwatch(gone);
                    else t.Watch(watchers[o] = new CountingWatcher());
                    break;
                default:
                    var to = random.Next(3) == 0 ? null : objects[random.Next(objects.Count)];
                    // Skips what would make a cycle (an object under itself or its own
                    // descendant), keeps Root at the top, and skips the present parent, since that
                    // would mark objects as moved when nothing changed.
                    if (o == root || to == o || to?.IsDescendantOf(o) == true || to == o.Parent) break;
                    o.SetParent(to, keepWorldPlacement: random.Next(2) == 0);
                    // A new parent counts as a move for the whole branch, even when the world
                    // placement is kept.
                    foreach (var other in objects)
                        if (other == o || other.IsDescendantOf(o)) moved.Add(other);
                    break;
            }
        }

        // A watched object put under a group that nobody has read since it last moved.
        var group = engine.CreateObject("Group", root);
        var member = engine.CreateObject("Member", group);
        // Leaves the group and its member marked as moved, with no reading afterwards to clear the
        // mark.
        root.Transform.LocalPosition += Vector3.UnitX;
        var joining = engine.CreateObject("Joining");
        var watcher = new CountingWatcher();
        joining.Transform.Watch(watcher);
        joining.SetParent(member, keepWorldPlacement: false);
        // Taken after joining, so that a call caused by the joining itself cannot satisfy the
        // check; only the next move of the root can.
        var heardBefore = watcher.Heard;
        root.Transform.LocalPosition += Vector3.UnitX;
        Assert.True(watcher.Heard > heardBefore, "an object that joined a group unread since its last move did not hear the group move");

        static Matrix4x4 Full(Transform t)
        {
            var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            if (t.LocalRotation.IsIdentity)
                local = new Matrix4x4(t.LocalScale.X, 0f, 0f, 0f, 0f, t.LocalScale.Y, 0f, 0f, 0f, 0f, t.LocalScale.Z, 0f, t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z, 1f);
            return t.Parent is { } p ? local * Full(p) : local;
        }
    }
}
