namespace Tinderblade.Platform;

public sealed partial class PhysicsWorld
{
    // Pairs of colliders, at least one a trigger, whose shapes touched after the last step.
    private HashSet<(Collider, Collider)> touchingTriggers = new(SamePair.Instance);
    private HashSet<(Collider, Collider)> touchingScratch = new(SamePair.Instance);
    private readonly List<(Collider, Collider)> enters = new();

    /// <summary>Pairs of the same two colliders, hashed by their serial numbers rather than through the default comparers.</summary>
    private sealed class SamePair : IEqualityComparer<(Collider, Collider)>
    {
        public static readonly SamePair Instance = new();

        public bool Equals((Collider, Collider) x, (Collider, Collider) y) => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);

        public int GetHashCode((Collider, Collider) pair) => pair.Item1.Serial * -1640531535 ^ pair.Item2.Serial;
    }

    private static (Collider, Collider) PairOf(Collider a, Collider b) => a.Serial < b.Serial ? (a, b) : (b, a);

    /// <summary>
    /// Compares the touching trigger pairs after the step with those after the previous one and
    /// runs the trigger-enter hooks for the new pairs. Working from the world's contact list
    /// rather than begin/end callbacks means a pair touching through several contacts (a tile
    /// outline's edges), a shape rebuilt in place (a character turning round) or a repeated
    /// separation report still makes one entry. The hooks run after the step, with the world
    /// unlocked, so they may destroy, deactivate and spawn freely.
    /// </summary>
    private void DispatchTriggerEnters()
    {
        var now = touchingScratch;
        now.Clear();
        enters.Clear();
        // Newest first, the order the library keeps its contacts in.
        for (int i = sensorPairs.Count - 1; i >= 0; i--)
        {
            var p = sensorPairs[i];
            if (p.Touching) Touching(now, p.A, p.B);
        }
        // A fixture made solid and turned into a trigger later still has the library's contact.
        for (var contact = world.ContactList.Next; contact != world.ContactList; contact = contact.Next)
            if (contact.IsTouching && (contact.FixtureA.IsSensor || contact.FixtureB.IsSensor)) Touching(now, contact.FixtureA, contact.FixtureB);
        touchingScratch = touchingTriggers;
        touchingTriggers = now;

        foreach (var (a, b) in enters)
        {
            if (a.Host == null || b.Host == null) continue; // left the world in an earlier hook
            SendTriggerEnter(a, b);
            if (a.Host == null || b.Host == null) continue;
            SendTriggerEnter(b, a);
        }
        enters.Clear();
    }

    private void Touching(HashSet<(Collider, Collider)> now, nkast.Aether.Physics2D.Dynamics.Fixture fa, nkast.Aether.Physics2D.Dynamics.Fixture fb)
    {
        if (fa.Tag is not Collider a || fb.Tag is not Collider b || a == b) return;
        var pair = PairOf(a, b);
        if (now.Add(pair) && !touchingTriggers.Contains(pair)) enters.Add(pair);
    }

    /// <summary>The hook runs on the collider's object and, when the body sits higher up, on the body's object too.</summary>
    private static void SendTriggerEnter(Collider self, Collider other)
    {
        var own = self.SceneObject;
        SendTo(own, other);
        var bodyObject = self.AttachedRigidbody?.SceneObject;
        if (bodyObject != null && bodyObject != own) SendTo(bodyObject, other);
    }

    // The behaviours a trigger entry goes to, copied first: a hook may add or remove components.
    [ThreadStatic] private static List<Behaviour>? receivers;

    private static void SendTo(SceneObject target, Collider other)
    {
        if (target.IsDestroyed) return;
        // A hook that sends an entry of its own (none do today) gets a list of its own.
        var list = receivers ?? new List<Behaviour>();
        receivers = null;
        try
        {
            list.Clear();
            var components = target.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b && (b.Hooks & Behaviour.Hook.TriggerEnter) != 0) list.Add(b);
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (!b.IsActiveAndEnabled) continue;
                b.Engine.Boundary.TriggerEnter(b, other);
                if (other.Host == null) return;
            }
        }
        finally
        {
            list.Clear();
            receivers = list;
        }
    }

    /// <summary>A collider that leaves the world forgets its contacts, so coming back inside a trigger is a new entry.</summary>
    private void ForgetTriggerPairs(Collider c)
    {
        if (touchingTriggers.Count == 0) return;
        touchingTriggers.RemoveWhere(p => p.Item1 == c || p.Item2 == c);
    }
}
