namespace Tinderblade.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Two colliders, at least one a trigger, that some trigger pair or library contact has found
    /// touching: how many touch now (a ball in a tile outline's corner touches two edges), and
    /// whether the two counted as touching after the last step. A pair's state is carried from
    /// step to step this way, so a step costs work only for the pairs whose touching changed.
    /// </summary>
    private sealed class TouchingColliders
    {
        public Collider A = null!, B = null!;
        // The trigger pairs touching as of the last dispatch (each points here while it does), and the library's contact if it touched.
        public int Count;
        // Touching after the last step: a trigger-enter is due when it touches now and did not then.
        public bool Was;
        public bool Contact, ContactNow;
        public bool Changed;
        public bool EnterDue;
    }

    private readonly Dictionary<(Collider, Collider), TouchingColliders> touching = new(SamePair.Instance);
    private readonly Stack<TouchingColliders> touchingPool = new();
    // The ones whose count or state changed since the last dispatch, each once.
    private readonly List<TouchingColliders> touchChanged = new();
    // Those the library's own contacts found touching at the last dispatch.
    private List<TouchingColliders> contactTouches = new(), contactScratch = new();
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
    /// Room for as many touching pairs of colliders as trigger pairs are made ready (each has a
    /// touching trigger pair of its own, bar the rare library contact), so that play does not
    /// grow them; made with the world.
    /// </summary>
    private void ReadyTouching(int pairs)
    {
        touching.EnsureCapacity(pairs);
        while (touchingPool.Count + touching.Count < pairs) touchingPool.Push(new TouchingColliders());
        if (touchChanged.Capacity < pairs) touchChanged.Capacity = pairs;
        if (enters.Capacity < pairs) enters.Capacity = pairs;
    }

    /// <summary>A trigger pair made beyond those ready brings one more entry, and room for twice as many when the room runs out.</summary>
    private void MoreTouching(int pairs)
    {
        touchingPool.Push(new TouchingColliders());
        if (touching.EnsureCapacity(0) < pairs) touching.EnsureCapacity(2 * pairs);
    }

    /// <summary>The entry of the two colliders of two fixtures, made when first asked for; null when they are not two colliders.</summary>
    private TouchingColliders? TouchingOf(nkast.Aether.Physics2D.Dynamics.Fixture fa, nkast.Aether.Physics2D.Dynamics.Fixture fb)
    {
        if (fa.Tag is not Collider a || fb.Tag is not Collider b || a == b) return null;
        var key = PairOf(a, b);
        if (!touching.TryGetValue(key, out var t))
        {
            t = touchingPool.Count > 0 ? touchingPool.Pop() : new TouchingColliders();
            (t.A, t.B) = key;
            touching.Add(key, t);
            Changed(t);
        }
        return t;
    }

    private void Changed(TouchingColliders t)
    {
        if (t.Changed) return;
        t.Changed = true;
        touchChanged.Add(t);
    }

    /// <summary>A trigger pair the library would drop: what it counted towards its colliders is taken back.</summary>
    private void LetGo(SensorPair p)
    {
        if (p.Colliders is not { } t) return;
        t.Count--;
        Changed(t);
        p.Colliders = null;
        p.Counted = false;
    }

    /// <summary>
    /// Runs the trigger-enter hooks for the pairs of colliders that touch after this step and did
    /// not after the previous one. Working from the world's contacts rather than begin/end
    /// callbacks means a pair touching through several contacts (a tile outline's edges), a shape
    /// rebuilt in place (a character turning round) or a repeated separation report still makes
    /// one entry. The hooks run after the step, with the world unlocked, so they may destroy,
    /// deactivate and spawn freely.
    /// </summary>
    private void DispatchTriggerEnters()
    {
        enters.Clear();
        for (int i = 0; i < sensorPairs.Count; i++)
        {
            var p = sensorPairs[i];
            if (p.Touching == p.Counted) continue;
            if (p.Counted) LetGo(p);
            else if (TouchingOf(p.A, p.B) is { } t)
            {
                p.Colliders = t;
                p.Counted = true;
                t.Count++;
                Changed(t);
            }
        }
        // A fixture made solid and turned into a trigger later still has the library's contact.
        ContactTouches();

        var due = 0;
        foreach (var t in touchChanged)
            if (t.Count > 0 && !t.Was)
            {
                t.EnterDue = true;
                due++;
            }
        if (due > 0)
        {
            // In the order the touching pairs are met newest first, the library's contacts after
            // them: the order the library keeps its contacts in.
            for (int i = sensorPairs.Count - 1; i >= 0 && due > 0; i--)
            {
                var p = sensorPairs[i];
                if (p.Touching && p.Colliders is { EnterDue: true } t) Due(t, ref due);
            }
            for (int i = 0; i < contactTouches.Count && due > 0; i++)
                if (contactTouches[i].EnterDue) Due(contactTouches[i], ref due);
        }
        foreach (var t in touchChanged)
        {
            t.Changed = false;
            t.Was = t.Count > 0;
            if (!t.Was) Recycle(t);
        }
        touchChanged.Clear();

        foreach (var (a, b) in enters)
        {
            if (a.Host == null || b.Host == null) continue; // left the world in an earlier hook
            SendTriggerEnter(a, b);
            if (a.Host == null || b.Host == null) continue;
            SendTriggerEnter(b, a);
        }
        enters.Clear();
    }

    private void Due(TouchingColliders t, ref int due)
    {
        t.EnterDue = false;
        enters.Add((t.A, t.B));
        due--;
    }

    /// <summary>Counts the library's own touching contacts that involve a trigger, as they stand now, in the contact list's order.</summary>
    private void ContactTouches()
    {
        var now = contactScratch;
        now.Clear();
        for (var contact = world.ContactList.Next; contact != world.ContactList; contact = contact.Next)
        {
            if (!contact.IsTouching || (!contact.FixtureA.IsSensor && !contact.FixtureB.IsSensor)) continue;
            if (TouchingOf(contact.FixtureA, contact.FixtureB) is not { } t || t.ContactNow) continue;
            t.ContactNow = true;
            now.Add(t);
        }
        if (now.Count == 0 && contactTouches.Count == 0) return;
        foreach (var t in contactTouches)
            if (!t.ContactNow) Contact(t, false);
        foreach (var t in now)
        {
            t.ContactNow = false;
            if (!t.Contact) Contact(t, true);
        }
        contactScratch = contactTouches;
        contactTouches = now;
    }

    private void Contact(TouchingColliders t, bool touches)
    {
        t.Contact = touches;
        t.Count += touches ? 1 : -1;
        Changed(t);
    }

    private void Recycle(TouchingColliders t)
    {
        touching.Remove((t.A, t.B));
        t.A = t.B = null!;
        t.Was = t.Contact = t.ContactNow = t.EnterDue = false;
        touchingPool.Push(t);
    }

    /// <summary>The hook runs on the collider's object and, when the body sits higher up, on the body's object too.</summary>
    private void SendTriggerEnter(Collider self, Collider other)
    {
        var own = self.SceneObject;
        SendTo(own, other);
        var bodyObject = self.AttachedRigidbody?.SceneObject;
        if (bodyObject != null && bodyObject != own) SendTo(bodyObject, other);
    }

    // The behaviours a trigger entry goes to, copied first: a hook may add or remove components.
    // The world's own, made with it (room for a few behaviours of one object): one kept for the
    // thread instead was made on the thread that opened the game, and again on the main thread
    // at the first trigger of play.
    private List<Behaviour>? receivers = new(16);

    private void SendTo(SceneObject target, Collider other)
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
        foreach (var t in touching.Values)
            if (t.Was && (t.A == c || t.B == c))
            {
                t.Was = false;
                Changed(t);
            }
    }

    /// <summary>A new world: no pair of colliders touches in it yet.</summary>
    private void ClearTouching()
    {
        foreach (var t in touching.Values)
        {
            t.A = t.B = null!;
            t.Count = 0;
            t.Was = t.Contact = t.ContactNow = t.Changed = t.EnterDue = false;
            touchingPool.Push(t);
        }
        touching.Clear();
        touchChanged.Clear();
        contactTouches.Clear();
        contactScratch.Clear();
    }
}
