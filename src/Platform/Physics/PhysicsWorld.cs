using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Tinderblade.Platform;

/// <summary>
/// The 2D physics of the running scene, over the Aether physics library: bodies and colliders of
/// the scene's objects, gravity, the layer collision matrix, the trigger-enter events and the
/// queries (ray casts and overlaps). Every engine has one from the start; content sets its fields
/// (gravity, queriesHitTriggers, ignoredLayerPairs, ...) by name.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem, IDebugDrawSource
{
    private World world;
    private readonly List<PhysicsBody> bodies = new();
    // The bodies the step goes through, in the order they were built: every body but the
    // stand-ins that nothing has moved (hundreds of coins), which have nothing to bring into
    // the library or take out of it. A stand-in's object moving wakes it (into `woken`, taken in
    // before the next loop over these), and it is stepped from then on.
    private readonly List<PhysicsBody> stepped = new();
    private readonly List<PhysicsBody> woken = new();
    private int nextSequence;
    private readonly Dictionary<SceneObject, PhysicsBody> standIns = new();
    private readonly int[] collidesWith = new int[LayerNames.Count];
    private string[] ignoredLayerPairs = Array.Empty<string>();
    private bool layerPairsPending;
    private readonly List<Shape> shapeScratch = new();
    private readonly List<TileMapCollider2D> tileMaps = new();

    public PhysicsWorld()
    {
        Array.Fill(collidesWith, -1);
        world = CreateWorld();
        // The default comparers the world's lists and the library's are searched with (a contact
        // ending, a body leaving), made with the world rather than at their first search in play.
        _ = EqualityComparer<Fixture>.Default;
        _ = EqualityComparer<Body>.Default;
        _ = EqualityComparer<Collider>.Default;
        _ = EqualityComparer<PhysicsBody>.Default;
        _ = EqualityComparer<(Fixture, int, Fixture, int)>.Default;
        // The overlap queries' shapes, made with the world rather than at a level's first touch.
        BoxShape(new Vector2(0.5f));
        queryCircle = new CircleShape(1f, 1f);
    }

    // ---- settings (content binds these by name) ----

    /// <summary>Units per second squared; each dynamic body scales it by its gravity scale.</summary>
    [LevelData("gravity")]
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Whether ray casts and overlaps report trigger colliders. Off by default: probes look for solid things.</summary>
    [LevelData("queriesHitTriggers")]
    public bool QueriesHitTriggers { get; set; }

    /// <summary>
    /// Whether a ray cast that starts inside a collider reports it (at the origin, distance 0,
    /// normal against the ray). On by default, so a probe buried in a wall still finds the wall.
    /// </summary>
    [LevelData("queriesStartInColliders")]
    public bool QueriesStartInColliders { get; set; } = true;

    [LevelData("velocityIterations")]
    public int VelocityIterations { get; set; } = 8;

    [LevelData("positionIterations")]
    public int PositionIterations { get; set; } = 3;

    /// <summary>
    /// A kinematic body that code moves by at most this far in one step travels there during
    /// the step (so riders and contacts follow); a longer jump is a teleport.
    /// </summary>
    [LevelData("teleportDistance")]
    public float TeleportDistance { get; set; } = 2f;

    /// <summary>Pairs of layer names, "Player/Enemy", whose colliders pass through each other.</summary>
    [LevelData("ignoredLayerPairs")]
    public string[] IgnoredLayerPairs
    {
        get => ignoredLayerPairs;
        set
        {
            ignoredLayerPairs = value ?? Array.Empty<string>();
            layerPairsPending = true;
            if (Engine != null) ResolveLayerPairs();
        }
    }

    /// <summary>Makes two layers pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (layerA is < 0 or >= LayerNames.Count) throw new ArgumentOutOfRangeException(nameof(layerA), layerA, "layers run from 0 to 31");
        if (layerB is < 0 or >= LayerNames.Count) throw new ArgumentOutOfRangeException(nameof(layerB), layerB, "layers run from 0 to 31");
        SetPair(layerA, layerB, !ignore);
        RefreshAllFilters();
    }

    public void IgnoreLayerCollision(string layerA, string layerB, bool ignore = true) =>
        IgnoreLayerCollision(LayerIndex(layerA, $"\"{layerA}/{layerB}\""), LayerIndex(layerB, $"\"{layerA}/{layerB}\""), ignore);

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => (collidesWith[layerA] & (1 << layerB)) == 0;

    /// <summary>Bodies in the world, the stand-in static bodies of body-less colliders included.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>How many bodies the world has built since it was made (a scene load shows in it).</summary>
    public int BodiesBuilt { get; private set; }

    internal World AetherWorld => world;

    private void SetPair(int a, int b, bool collide)
    {
        if (collide)
        {
            collidesWith[a] |= 1 << b;
            collidesWith[b] |= 1 << a;
        }
        else
        {
            collidesWith[a] &= ~(1 << b);
            collidesWith[b] &= ~(1 << a);
        }
    }

    private void EnsureLayerPairs()
    {
        if (layerPairsPending) ResolveLayerPairs();
    }

    private void ResolveLayerPairs()
    {
        var fresh = new int[LayerNames.Count];
        Array.Fill(fresh, -1);
        Array.Copy(fresh, collidesWith, fresh.Length);
        foreach (var pair in ignoredLayerPairs)
        {
            var parts = (pair ?? string.Empty).Split('/');
            if (parts.Length != 2)
                throw new FormatException($"PhysicsWorld ignoredLayerPairs: \"{pair}\" is not of the form \"LayerA/LayerB\"");
            SetPair(LayerIndex(parts[0].Trim(), $"\"{pair}\""), LayerIndex(parts[1].Trim(), $"\"{pair}\""), collide: false);
        }
        layerPairsPending = false;
        RefreshAllFilters();
    }

    private int LayerIndex(string name, string context)
    {
        var i = Engine.Layers.IndexOf(name);
        if (i < 0) throw new ArgumentException($"PhysicsWorld ignoredLayerPairs: {context} names no layer \"{name}\"");
        return i;
    }

    // ---- registration ----

    private World CreateWorld()
    {
        var w = new World(AVector2.Zero); // gravity is applied per body, scaled
        HookSensors(w);
        return w;
    }

    internal void RegisterCollider(Collider c)
    {
        if (c.Registered) return;
        EnsureLayerPairs();
        c.Registered = true;
        c.SceneObject.LayerChanged += c.LayerHandler;
        if (c is TileMapCollider2D map) tileMaps.Add(map);
        ListByLayer(c);
        Attach(c, FindHost(c));
    }

    internal void UnregisterCollider(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        c.SceneObject.LayerChanged -= c.LayerHandler;
        if (c is TileMapCollider2D map) tileMaps.Remove(map);
        UnlistByLayer(c);
        Detach(c);
        ForgetTriggerPairs(c);
    }

    internal void RegisterBody(Rigidbody2D rb)
    {
        if (rb.Host != null) return;
        EnsureLayerPairs();
        // Switched off and on again (a pooled effect, an object shown again): the same body goes back in.
        var kept = rb.Kept;
        rb.Kept = null;
        var host = kept ?? new PhysicsBody(rb.SceneObject, rb);
        rb.Host = host;
        if (kept != null) kept.Clear();
        CreateBody(host, kept?.Body);
        var (v, w) = rb.TakePending();
        host.Body.LinearVelocity = v.ToAether();
        host.Body.AngularVelocity = w;
        // Colliders below that stood on their own (or on a farther body) now move with this one.
        RehomeBelow(rb.SceneObject);
    }

    private void RehomeBelow(SceneObject o)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider { Host: not null } c) Rehome(c);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) RehomeBelow(children[i]);
    }

    private readonly List<Collider> orphanScratch = new(16);

    internal void UnregisterBody(Rigidbody2D rb)
    {
        var host = rb.Host;
        if (host == null) return;
        rb.KeepPending(host.Body.LinearVelocity.ToNumerics(), host.Body.AngularVelocity);
        // Only switched off, not destroyed: the body and its colliders' fixtures are kept for the next enable.
        bool keep = !rb.SceneObject.IsDestroyed;
        var orphans = orphanScratch;
        orphans.AddRange(host.Colliders);
        foreach (var c in orphans)
        {
            if (keep && !c.SceneObject.IsDestroyed) KeepFixtures(c);
            c.Fixtures.Clear();
            FixturesChanged(c);
            c.Host = null;
        }
        host.Colliders.Clear();
        RemoveBody(host);
        rb.Host = null;
        if (keep)
        {
            KeptBody.DropFixtures(host.Body);
            rb.Kept = host;
        }
        // Colliders that stay in the world fall back to the next body up, or stand on their own.
        foreach (var c in orphans)
            if (c.Registered && !c.SceneObject.IsDestroyed && c.IsActiveAndEnabled) Attach(c, FindHost(c));
        orphans.Clear();
    }

    /// <summary>
    /// Makes the bodies and fixtures of an object switched off (a pooled effect made ahead, a
    /// part of the level shown later) and keeps them as a switch-off would, so its first enable
    /// builds nothing: each rigid body's library body, out of the world, and each collider's
    /// fixtures for where it sits now in the body it will join, and mirrored there (turned round)
    /// when that body moves; colliders without a body above them get their object's stand-in.
    /// </summary>
    internal void Prebuild(SceneObject o, PhysicsBody? above = null)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Rigidbody2D { Host: null, IsDestroyed: false } rb)
            {
                if (rb.Kept == null)
                {
                    rb.Kept = new PhysicsBody(rb.SceneObject, rb) { Body = new Body() };
                    KeptBody.Ready();
                    ReserveBody();
                }
                above = rb.Kept;
                break;
            }
        // Colliders with no body above them stand on a static body of their own object's.
        PhysicsBody? standIn = null;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider { Host: null } c and not TileMapCollider2D)
            {
                var host = above;
                if (host == null)
                {
                    standIn ??= KeptStandInOf(o);
                    if (standIn == null)
                    {
                        standIn = c.KeptStandIn = new PhysicsBody(o, null) { Body = new Body() };
                        KeptBody.Ready();
                        ReserveBody();
                    }
                    host = standIn;
                }
                var placement = ToBodyMatrix(c, host);
                BuildKept(c, placement);
                if (MayTurn(host)) BuildKept(c, Mirrored(placement));
                // Room in the lists its enable adds to.
                c.Fixtures.EnsureCapacity(c.KeptFixtures[^1].Fixtures.Count);
                host.Colliders.EnsureCapacity(host.Colliders.Capacity + 1);
                ReserveListing(c);
            }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Prebuild(children[i], above);
    }

    private static PhysicsBody? KeptStandInOf(SceneObject o)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider { KeptStandIn: { } kept }) return kept;
        return null;
    }

    /// <summary>
    /// After a scene is built: the fixtures its moving bodies' colliders will need the first time
    /// their object turns round (a character, an enemy at its first wall), and everything switched
    /// off in it, made now rather than in play; then the world's stores sized for the scene.
    /// </summary>
    public override void OnSceneChanged()
    {
        var roots = Engine.RootObjects;
        for (int i = 0; i < roots.Count; i++) PrebuildScene(roots[i], null);
        // The probes' lists of each layer, as long as the scene needs from its first probe on.
        for (int i = 0; i < byLayer.Length; i++) ReserveLayer(i);
        // Any body may join the step (a stand-in whose object code moves: a door, a lift) or ride
        // a platform code moved.
        stepped.EnsureCapacity(bodies.Count + aheadBodies);
        woken.EnsureCapacity(bodies.Count);
        riderScratch.EnsureCapacity(bodies.Count);
        ReadyForScene();
    }

    // Whose colliders get their mirrored fixtures made ahead: a moving body, and a collider's own
    // stand-in on an object with behaviours (the boss's home point turns to face the character).
    private static bool MayTurn(PhysicsBody host)
    {
        if (host.Rigidbody != null) return host.Rigidbody.BodyType != RigidbodyType2D.Static;
        var components = host.Owner.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour) return true;
        return false;
    }

    private void PrebuildScene(SceneObject o, PhysicsBody? above)
    {
        if (o.IsDestroyed) return;
        if (!o.ActiveInHierarchy)
        {
            if (o.PooledFrom == null) Prebuild(o, above);
            return;
        }
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Rigidbody2D { Host: { } host }) above = host;
            else if (components[i] is Collider { Host: { } } c and not TileMapCollider2D)
            {
                if (MayTurn(c.Host)) BuildKept(c, Mirrored(c.ToBody));
                // An empty place for the fixtures it has now, should it be switched off (a door's blocker).
                if (c.KeptFixtures.Count < 2 && !HasPlace(c, c.ToBody)) c.KeptFixtures.Add((c.ToBody, new List<Fixture>(c.Fixtures.Count)));
            }
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) PrebuildScene(children[i], above);
    }

    // Colliders made ahead and not yet in the world, by layer, with their fixtures: room is kept
    // for them in the layer's lists, so their first enable grows none of them.
    private readonly int[] aheadColliders = new int[LayerNames.Count], aheadFixtures = new int[LayerNames.Count];

    private int aheadBodies;

    /// <summary>Room in the world's body lists, and the library's, for one more body made ahead.</summary>
    private void ReserveBody()
    {
        aheadBodies++;
        bodies.EnsureCapacity(bodies.Count + aheadBodies);
        stepped.EnsureCapacity(stepped.Count + aheadBodies);
        var list = BodiesOf(world.BodyList);
        list.EnsureCapacity(list.Count + aheadBodies);
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_list")]
    private static extern ref List<Body> BodiesOf(BodyCollection bodies);

    private void ReserveListing(Collider c)
    {
        int index = c.SceneObject.Layer;
        aheadColliders[index]++;
        aheadFixtures[index] += c.KeptFixtures.Count > 0 ? ShapeParts(c.KeptFixtures[^1].Fixtures) : 1;
        ReserveLayer(index);
    }

    /// <summary>Room in a layer's lists for what is listed in it now and what was made ahead for it.</summary>
    private void ReserveLayer(int index)
    {
        var layer = byLayer[index];
        layer.Colliders.EnsureCapacity(layer.Colliders.Count + aheadColliders[index]);
        int fixtures = aheadFixtures[index];
        foreach (var listed in layer.Colliders) fixtures += Math.Max(ShapeParts(listed.Fixtures), 1);
        if (layer.Fixtures.Length >= fixtures) return;
        int size = layer.Fixtures.Length;
        while (size < fixtures) size *= 2;
        Array.Resize(ref layer.Fixtures, size);
        Array.Resize(ref layer.ByLeft, size);
        Array.Resize(ref layer.Lefts, size);
        Array.Resize(ref layer.Wide, size);
    }

    // A layer's list holds one entry for each part of a fixture's shape (an outline's edges).
    private static int ShapeParts(List<Fixture> fixtures)
    {
        int n = 0;
        for (int i = 0; i < fixtures.Count; i++) n += fixtures[i].Shape.ChildCount;
        return n;
    }

    /// <summary>A placement in the body turned round about the body's up axis, as a turn of the body's object about y leaves it.</summary>
    private static Matrix3x2 Mirrored(in Matrix3x2 placement) => placement * Matrix3x2.CreateScale(-1f, 1f);

    private readonly List<Fixture> fixtureScratch = new();

    /// <summary>New fixtures for a placement the collider may take, kept for it unless some are kept for it already.</summary>
    private void BuildKept(Collider c, Matrix3x2 placement)
    {
        if (KeptFor(c, placement) != null) return;
        shapeScratch.Clear();
        c.BuildShapes(placement, shapeScratch);
        foreach (var shape in shapeScratch) fixtureScratch.Add(new Fixture(shape));
        shapeScratch.Clear();
        KeepAs(c, placement, fixtureScratch);
        fixtureScratch.Clear();
    }

    private PhysicsBody FindHost(Collider c)
    {
        for (var o = c.SceneObject; o != null; o = o.Parent)
        {
            var components = o.ComponentList;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody2D { IsDestroyed: false, Host: { } host }) return host;
        }
        if (!standIns.TryGetValue(c.SceneObject, out var standIn))
        {
            // The object's colliders stood on one before they were switched off: it goes back in.
            var kept = TakeKeptStandIn(c.SceneObject);
            standIn = kept ?? new PhysicsBody(c.SceneObject, null);
            kept?.Clear();
            standIns.Add(c.SceneObject, standIn);
            CreateBody(standIn, kept?.Body);
        }
        return standIn;
    }

    private static PhysicsBody? TakeKeptStandIn(SceneObject o)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider { KeptStandIn: { } kept } holder)
            {
                holder.KeptStandIn = null;
                return kept;
            }
        return null;
    }

    private void Rehome(Collider c)
    {
        var target = FindHost(c);
        if (target == c.Host) return;
        Detach(c);
        Attach(c, target);
    }

    private void CreateBody(PhysicsBody host, Body? reuse = null)
    {
        var (pos, angle) = PoseOf(host.Owner.Transform);
        Body body;
        if (reuse != null)
        {
            // As the library makes a body, on one that is as new again.
            KeptBody.Reset(reuse);
            body = reuse;
            body.Position = pos.ToAether();
            body.Rotation = angle;
            body.BodyType = host.DesiredType;
            world.Add(body);
        }
        else body = world.CreateBody(pos.ToAether(), angle, host.DesiredType);
        body.Tag = host;
        // Sleeping bodies miss velocity writes and trigger contacts; the scenes are small enough to keep all awake.
        body.SleepingAllowed = false;
        body.IgnoreGravity = true;
        host.Body = body;
        BodiesBuilt++;
        host.SyncedVersion = host.Owner.Transform.Version;
        ApplySettings(host);
        bodies.Add(host);
        host.Sequence = nextSequence++;
        if (host.Rigidbody == null && !host.Promoted)
        {
            if (host.StillIn == null) host.Owner.Transform.Watch(host);
            host.StillIn = this;
            host.Still = true;
        }
        else stepped.Add(host);
    }

    /// <summary>A stand-in's object moved: it joins the step from the next loop over the stepped bodies on.</summary>
    internal void Wake(PhysicsBody host)
    {
        if (!host.Still) return;
        host.Still = false;
        woken.Add(host);
    }

    private void TakeInWoken()
    {
        if (woken.Count == 0) return;
        foreach (var host in woken)
        {
            if (!bodies.Contains(host)) continue; // left the world since
            int lo = 0, hi = stepped.Count;
            while (lo < hi)
            {
                var mid = (lo + hi) >> 1;
                if (stepped[mid].Sequence < host.Sequence) lo = mid + 1;
                else hi = mid;
            }
            stepped.Insert(lo, host);
        }
        woken.Clear();
    }

    private void Unstep(PhysicsBody host)
    {
        if (host.Still) host.Still = false;
        else if (!woken.Remove(host)) stepped.Remove(host);
        if (host.StillIn != null)
        {
            host.Owner.Transform.Unwatch(host);
            host.StillIn = null;
        }
    }

    private void RemoveBody(PhysicsBody host)
    {
        if (host.Body.World != null)
        {
            ForgetSensorPairs(host.Body);
            world.Remove(host.Body);
        }
        bodies.Remove(host);
        Unstep(host);
        if (host.Rigidbody == null) standIns.Remove(host.Owner);
    }

    private void RemoveFixture(Body body, Fixture f)
    {
        ForgetSensorPairs(f);
        body.Remove(f);
    }

    private void Attach(Collider c, PhysicsBody host)
    {
        c.Host = host;
        host.Colliders.Add(c);
        BuildFixtures(c);
    }

    private void Detach(Collider c)
    {
        var host = c.Host;
        if (host == null) return;
        foreach (var f in c.Fixtures) RemoveFixture(host.Body, f);
        // Switched off, not destroyed: its fixtures wait for the next enable.
        if (!c.SceneObject.IsDestroyed) KeepFixtures(c);
        c.Fixtures.Clear();
        FixturesChanged(c);
        host.Colliders.Remove(c);
        c.Host = null;
        if (host.Rigidbody == null && host.Colliders.Count == 0)
        {
            RemoveBody(host);
            // The last collider of a stand-in keeps it (its fixtures are off it already) for the object's next enable.
            if (!c.SceneObject.IsDestroyed && host.Owner == c.SceneObject) c.KeptStandIn = host;
        }
        else ApplyMass(host);
    }

    internal void ColliderChanged(Collider c)
    {
        // The fixtures kept for other placements (or for the next enable) are of the old shape.
        c.ForgetKept();
        if (c.Host != null) BuildFixtures(c, keepLeft: false);
    }

    internal void BodySettingsChanged(Rigidbody2D rb)
    {
        if (rb.Host != null) ApplySettings(rb.Host);
    }

    private void ApplySettings(PhysicsBody host)
    {
        var body = host.Body;
        var type = host.DesiredType;
        SetBodyType(body, type);
        if (host.Rigidbody is { } rb)
        {
            body.FixedRotation = rb.FixedRotation;
            body.LinearDamping = rb.LinearDrag;
            body.AngularDamping = rb.AngularDrag;
        }
        ApplyMass(host);
    }

    /// <summary>Colliders give the mass distribution; the body's mass setting gives the total.</summary>
    private static void ApplyMass(PhysicsBody host)
    {
        var body = host.Body;
        if (host.Rigidbody is not { } rb || body.BodyType != BodyType.Dynamic) return;
        body.ResetMassData();
        float m0 = body.Mass, i0 = body.Inertia;
        body.Mass = rb.Mass;
        if (m0 > 0f && i0 > 0f && !rb.FixedRotation) body.Inertia = i0 * rb.Mass / m0;
    }

    /// <summary>
    /// Gives the collider its fixtures for where it now sits in its body. The fixtures it leaves
    /// (<paramref name="keepLeft"/>: only its placement changed, a turn) are kept for that
    /// placement, and when it sits where it sat before (turned back, switched on again) those
    /// are added again: the same shapes, set up as new ones, instead of building them anew
    /// every time a character turns round or an effect is used again.
    /// </summary>
    private void BuildFixtures(Collider c, bool keepLeft = true)
    {
        var host = c.Host!;
        foreach (var f in c.Fixtures) RemoveFixture(host.Body, f);
        if (keepLeft) KeepFixtures(c);
        c.Fixtures.Clear();
        FixturesChanged(c);
        c.ToBody = ToBodyMatrix(c, host);
        c.SeenVersion = c.SceneObject.Transform.Version;
        var kept = KeptFor(c, c.ToBody);
        if (kept != null)
        {
            foreach (var f in kept)
            {
                // As the library makes a fixture: in every category's reach, no layer of its own yet.
                FixtureCategories(f) = Category.Cat1;
                FixtureCollidesWith(f) = Category.All;
                host.Body.Add(f);
                SetUp(f, c);
            }
            // They are in use now, no longer waiting.
            kept.Clear();
        }
        else
        {
            shapeScratch.Clear();
            c.BuildShapes(c.ToBody, shapeScratch);
            foreach (var shape in shapeScratch) SetUp(host.Body.CreateFixture(shape), c);
            shapeScratch.Clear();
        }
        ApplyMass(host);
    }

    private void SetUp(Fixture f, Collider c)
    {
        f.Tag = c;
        f.IsSensor = c.IsTrigger;
        f.Friction = c.Friction;
        f.Restitution = c.Bounciness;
        SetFilter(f, c.SceneObject.Layer);
        c.Fixtures.Add(f);
    }

    /// <summary>Keeps the fixtures just taken off for the placement they had; the two placements left last are kept.</summary>
    private static void KeepFixtures(Collider c)
    {
        if (c.Fixtures.Count > 0) KeepAs(c, c.ToBody, c.Fixtures);
    }

    private static void KeepAs(Collider c, Matrix3x2 placement, List<Fixture> fixtures)
    {
        var sets = c.KeptFixtures;
        List<Fixture>? list = null;
        for (int i = 0; i < sets.Count && list == null; i++)
            if (sets[i].ToBody == placement) list = sets[i].Fixtures;
        if (list == null)
        {
            // A placement whose fixtures are in use again has an empty list to give; else the
            // older placement makes way, and its list is used again.
            int free = -1;
            for (int i = 0; i < sets.Count && free < 0; i++)
                if (sets[i].Fixtures.Count == 0) free = i;
            if (free < 0 && sets.Count < 2) list = new List<Fixture>(fixtures.Count);
            else
            {
                if (free < 0) free = 0;
                list = sets[free].Fixtures;
                sets.RemoveAt(free);
            }
            sets.Add((placement, list));
        }
        list.Clear();
        list.AddRange(fixtures);
    }

    private static bool HasPlace(Collider c, Matrix3x2 placement)
    {
        foreach (var (kept, _) in c.KeptFixtures)
            if (kept == placement) return true;
        return false;
    }

    private static List<Fixture>? KeptFor(Collider c, Matrix3x2 toBody)
    {
        foreach (var (placement, fixtures) in c.KeptFixtures)
            if (placement == toBody && fixtures.Count > 0) return fixtures;
        return null;
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_collisionCategories")]
    private static extern ref Category FixtureCategories(Fixture f);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_collidesWith")]
    private static extern ref Category FixtureCollidesWith(Fixture f);

    internal void RefreshFilter(Collider c)
    {
        if (c.ListedLayer >= 0 && c.ListedLayer != c.SceneObject.Layer)
        {
            UnlistByLayer(c);
            ListByLayer(c);
        }
        foreach (var f in c.Fixtures) SetFilter(f, c.SceneObject.Layer);
    }

    private void RefreshAllFilters()
    {
        foreach (var host in bodies)
            foreach (var c in host.Colliders) RefreshFilter(c);
    }

    private void SetFilter(Fixture f, int layer)
    {
        var category = (Category)(1 << layer);
        var mask = (Category)collidesWith[layer];
        if (f.CollisionCategories != category) f.CollisionCategories = category;
        if (f.CollidesWith != mask) f.CollidesWith = mask;
    }

    /// <summary>Where an object stands for the physics: its world x, y and its angle about z.</summary>
    private static (Vector2 Position, float Angle) PoseOf(Transform t) => (t.Position2D, AetherMath.PlanarAngle(t));

    /// <summary>Maps the collider object's own coordinates (scale and mirroring included) to the body's.</summary>
    private static Matrix3x2 ToBodyMatrix(Collider c, PhysicsBody host) => ToBodyMatrix(c, PoseOf(host.Owner.Transform));

    /// <summary>As above, for the body object's pose as <see cref="PoseOf"/> gives it.</summary>
    private static Matrix3x2 ToBodyMatrix(Collider c, (Vector2 Position, float Angle) bodyPose)
    {
        var world2D = AetherMath.To2D(c.SceneObject.Transform.LocalToWorld);
        var (pos, angle) = bodyPose;
        var bodyFrame = Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pos);
        Matrix3x2.Invert(bodyFrame, out var inverse);
        return world2D * inverse;
    }

    internal void Teleport(PhysicsBody host, Vector2 position, float angle)
    {
        PlacedByCode(host.Body, position.ToAether(), angle);
        BodiesMoved();
        var t = host.Owner.Transform;
        WriteBack(t, position, angle, host.Rigidbody?.FixedRotation != true);
        host.SyncedVersion = t.Version;
    }

    private static void WriteBack(Transform t, Vector2 position, float angle, bool rotate)
    {
        var current = t.Position;
        if (current.X != position.X || current.Y != position.Y) t.Position = new Vector3(position, current.Z);
        if (!rotate) return;
        var delta = AetherMath.WrapAngle(angle - AetherMath.PlanarAngle(t));
        // Turned about the world's z axis, so a mirrored object stays mirrored.
        if (MathF.Abs(delta) > 1e-6f) t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, delta) * t.Rotation;
    }

    // ---- the step ----

    public override void PhysicsStep(float step)
    {
        impacts.ReadyFor(Environment.CurrentManagedThreadId);
        EnsureLayerPairs();
        TakeInWoken();
        for (int i = 0; i < stepped.Count; i++) Prepare(stepped[i], step);
        for (int i = 0; i < stepped.Count; i++)
            if (stepped[i].Body.BodyType == BodyType.Dynamic) CarryOnPlatform(stepped[i]);
        bool continuous = false;
        for (int i = 0; i < stepped.Count && !continuous; i++) continuous = NeedsContinuous(stepped[i], step);
        var iterations = new SolverIterations
        {
            VelocityIterations = VelocityIterations,
            PositionIterations = PositionIterations,
            TOIVelocityIterations = nkast.Aether.Physics2D.Settings.TOIVelocityIterations,
            TOIPositionIterations = nkast.Aether.Physics2D.Settings.TOIPositionIterations,
            AutoClearForces = true,
        };
        lock (StepTurn)
        {
            nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
            world.Step(step, ref iterations);
        }
        if (continuous) SweepIfHit(step, ref iterations);
        for (int i = 0; i < stepped.Count; i++) Finish(stepped[i]);
        BodiesMoved();
    }

    public override void AfterPhysicsStep() => DispatchTriggerEnters();

    /// <summary>Brings code moves, shape changes, move requests and gravity into the body before the step.</summary>
    private void Prepare(PhysicsBody host, float dt)
    {
        var t = host.Owner.Transform;
        var body = host.Body;
        // The body object's pose, once worked out here, serves its colliders' placements below
        // too: nothing in between moves the object (a platform moved by code, every step).
        (Vector2 Position, float Angle)? pose = null;
        if (t.Version != host.SyncedVersion)
        {
            var (pos, angle) = PoseOf(t);
            pose = (pos, angle);
            var current = body.Position.ToNumerics();
            float currentAngle = body.Rotation;
            if (pos != current || angle != currentAngle)
            {
                if (host.Rigidbody == null && !host.Promoted)
                {
                    host.Promoted = true;
                    SetBodyType(body, BodyType.Kinematic);
                }
                if (body.BodyType == BodyType.Kinematic && Vector2.Distance(pos, current) <= TeleportDistance)
                {
                    // Travel there within the step instead of jumping, so what stands on it comes along.
                    host.Driven = true;
                    host.DrivenPosition = pos;
                    host.DrivenAngle = angle;
                    SaveVelocity(host);
                    body.LinearVelocity = ((pos - current) / dt).ToAether();
                    body.AngularVelocity = AetherMath.WrapAngle(angle - currentAngle) / dt;
                }
                else PlacedByCode(body, pos.ToAether(), angle);
            }
            host.SyncedVersion = t.Version;
        }

        foreach (var c in host.Colliders)
        {
            if (c.SceneObject.Transform.Version == c.SeenVersion) continue;
            c.SeenVersion = c.SceneObject.Transform.Version;
            // A turn about y mirrors the collider's offset; a moved child collider moves within the body.
            if (!AetherMath.NearlyEqual(ToBodyMatrix(c, pose ??= PoseOf(t)), c.ToBody)) BuildFixtures(c);
        }

        bool moving = false;
        if (host.MoveTarget is { } target)
        {
            host.MoveTarget = null;
            if (body.BodyType != BodyType.Static)
            {
                SaveVelocity(host);
                body.LinearVelocity = ((target - body.Position.ToNumerics()) / dt).ToAether();
                moving = true;
            }
        }
        if (host.MoveAngle is { } goal)
        {
            host.MoveAngle = null;
            if (body.BodyType != BodyType.Static)
            {
                SaveVelocity(host);
                body.AngularVelocity = AetherMath.WrapAngle(goal - body.Rotation) / dt;
            }
        }

        // A body being moved to a point goes exactly there; gravity would pull it short.
        if (!moving && body.BodyType == BodyType.Dynamic && host.Rigidbody is { GravityScale: not 0f } rb)
            body.ApplyForce((Gravity * (rb.GravityScale * body.Mass)).ToAether());
    }

    /// <summary>
    /// Whether a body is fast enough to pass through an outline in one step, and so needs the
    /// library's continuous collision. That sweep copies both shapes' corners into new arrays for
    /// every contact it checks, every step, even for a character standing still; a body that
    /// moves less than a quarter of its own smallest half-size per step cannot cross an edge.
    /// </summary>
    internal static bool NeedsContinuous(PhysicsBody host, float dt)
    {
        var body = host.Body;
        if (body.BodyType == BodyType.Static || !body.Awake) return false;
        if (body.IsBullet) return true;
        var fixtures = body.FixtureList;
        if (fixtures.Count == 0) return false;
        // How far a turning body's shapes reach matters only when it turns.
        bool turning = body.AngularVelocity != 0f;
        // A body that does not turn and moves less than a quarter of its narrowest shape's width
        // (which no box of it, however turned, can be narrower than) is answered without reading
        // its boxes: most bodies, most steps.
        if (!turning && body.LinearVelocity.Length() * dt < 0.25f * NarrowestBound(host, body)) return false;
        return NeedsContinuousByBoxes(body, dt, turning);
    }

    internal static bool NeedsContinuousByBoxes(Body body, float dt, bool turning)
    {
        var fixtures = body.FixtureList;
        float smallest = float.MaxValue, reach = 0f;
        var centre = body.WorldCenter;
        for (int i = 0; i < fixtures.Count; i++)
        {
            fixtures[i].GetAABB(out var box, 0);
            var half = box.Extents;
            smallest = MathF.Min(smallest, MathF.Min(half.X, half.Y));
            if (turning) reach = MathF.Max(reach, (box.Center - centre).Length() + half.Length());
        }
        float travel = (body.LinearVelocity.Length() + (turning ? MathF.Abs(body.AngularVelocity) * reach : 0f)) * dt;
        return travel >= 0.25f * smallest;
    }

    /// <summary>
    /// A lower bound of the half-sizes of every box <see cref="NeedsContinuousByBoxes"/> can read
    /// for the body, whatever its pose: the radius of each shape's inscribed circle (a box holds
    /// the shape, so the circle too), less what rounding at the body's distance from the origin
    /// can take off a box's size. Worked out again whenever the body's fixtures change.
    /// </summary>
    internal static float NarrowestBound(PhysicsBody host, Body body)
    {
        var fixtures = body.FixtureList;
        if (!ReferenceEquals(host.NarrowestOf, body) || host.NarrowestStamp != FixtureStamp(fixtures))
        {
            float inscribed = float.MaxValue, bounding = 0f;
            for (int i = 0; i < fixtures.Count; i++)
            {
                var (r, reach) = Inscribed(fixtures[i].Shape);
                inscribed = MathF.Min(inscribed, r);
                bounding = MathF.Max(bounding, reach);
            }
            host.NarrowestOf = body;
            host.NarrowestStamp = FixtureStamp(fixtures);
            host.Narrowest = inscribed;
            host.NarrowestReach = bounding;
        }
        var p = body.Position;
        // Each corner and each box edge is a few roundings of numbers no larger than this.
        float slack = 8e-6f * (MathF.Abs(p.X) + MathF.Abs(p.Y) + host.NarrowestReach);
        return host.Narrowest - slack;
    }

    /// <summary>The radius of a circle the shape holds (0 for a line) and how far the shape reaches from its own origin.</summary>
    private static (float Inscribed, float Reach) Inscribed(Shape shape)
    {
        switch (shape)
        {
            case CircleShape circle:
                return ((float)(circle.Radius * (1 - 1e-6)), circle.Position.Length() + circle.Radius);
            case PolygonShape polygon when polygon.Vertices.Count >= 3:
            {
                var v = polygon.Vertices;
                var n = polygon.Normals;
                // the corners' mean lies inside a convex polygon
                double cx = 0, cy = 0;
                for (int i = 0; i < v.Count; i++) { cx += v[i].X; cy += v[i].Y; }
                cx /= v.Count;
                cy /= v.Count;
                double inside = double.MaxValue;
                float reach = 0f;
                for (int i = 0; i < v.Count; i++)
                {
                    inside = Math.Min(inside, n[i].X * (v[i].X - cx) + n[i].Y * (v[i].Y - cy));
                    reach = MathF.Max(reach, v[i].Length());
                }
                var r = Math.Max(0, inside) + polygon.Radius;
                return ((float)(r * (1 - 1e-6)), reach + polygon.Radius);
            }
            default:
                return (0f, 0f);
        }
    }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_generationStamp")]
    private static extern ref int FixtureStamp(FixtureCollection fixtures);

    // The library keeps its continuous-collision switch in one static setting: engines stepping
    // on other threads (the tests run several, some on bare library worlds) take turns to set it and step.
    internal static readonly object StepTurn = new();

    private static void SaveVelocity(PhysicsBody host)
    {
        if (host.RestoreVelocity) return;
        host.RestoreVelocity = true;
        host.SavedVelocity = host.Body.LinearVelocity.ToNumerics();
        host.SavedAngularVelocity = host.Body.AngularVelocity;
    }

    /// <summary>
    /// A dynamic body standing on a kinematic one moves in the platform's frame for this step:
    /// the platform's velocity is added now and taken away after the step, so the rider keeps up
    /// with the platform while its own velocity (what the game reads and sets) stays its own.
    /// </summary>
    private static void CarryOnPlatform(PhysicsBody host)
    {
        var body = host.Body;
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (!contact.IsTouching || !contact.Enabled) continue;
            if (contact.FixtureA.IsSensor || contact.FixtureB.IsSensor) continue;
            var other = edge.Other;
            if (other.BodyType != BodyType.Kinematic) continue;
            contact.GetWorldManifold(out var normal, out _);
            // The normal points from fixture A to fixture B; the rider must be above the platform.
            float up = contact.FixtureA.Body == body ? -normal.Y : normal.Y;
            if (up < 0.5f) continue;
            var carry = other.GetLinearVelocityFromWorldPoint(body.Position).ToNumerics();
            if (carry == Vector2.Zero) return;
            host.Carry = carry;
            host.Carried = true;
            body.LinearVelocity = (body.LinearVelocity.ToNumerics() + carry).ToAether();
            return;
        }
    }

    private readonly List<PhysicsBody> riderScratch = new();

    /// <summary>
    /// A platform that code moved during the frame, outside a physics step, takes what stands on
    /// it along at once: otherwise the rider would be drawn where the platform was at the last
    /// step, a frame or two behind it. A platform with nobody on it waits for the step as before.
    /// </summary>
    public override void AfterFrameHooks()
    {
        TakeInWoken();
        for (int i = 0; i < stepped.Count; i++)
        {
            var host = stepped[i];
            var body = host.Body;
            if (host.DesiredType == BodyType.Dynamic || host.Rigidbody is { BodyType: RigidbodyType2D.Static }) continue;
            var t = host.Owner.Transform;
            if (t.Version == host.SyncedVersion) continue;
            var (pos, angle) = PoseOf(t);
            var delta = pos - body.Position.ToNumerics();
            if (delta == Vector2.Zero || delta.Length() > TeleportDistance) continue;
            FindRiders(body);
            if (riderScratch.Count == 0) continue;
            if (host.Rigidbody == null && !host.Promoted)
            {
                host.Promoted = true;
                SetBodyType(body, BodyType.Kinematic);
            }
            PlacedByCode(body, pos.ToAether(), angle);
            BodiesMoved();
            host.SyncedVersion = t.Version;
            for (int r = 0; r < riderScratch.Count; r++)
            {
                var rider = riderScratch[r];
                var rt = rider.Owner.Transform;
                // Moved by code this frame as well: the next step brings both moves into the body.
                if (rt.Version != rider.SyncedVersion) rt.Position += new Vector3(delta, 0f);
                else Teleport(rider, rider.Body.Position.ToNumerics() + delta, rider.Body.Rotation);
            }
            riderScratch.Clear();
        }
    }

    /// <summary>The dynamic bodies standing on top of <paramref name="platform"/>, each once.</summary>
    private void FindRiders(Body platform)
    {
        riderScratch.Clear();
        for (var edge = platform.ContactList; edge != null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (!contact.IsTouching || !contact.Enabled) continue;
            if (contact.FixtureA.IsSensor || contact.FixtureB.IsSensor) continue;
            if (edge.Other.BodyType != BodyType.Dynamic || edge.Other.Tag is not PhysicsBody rider) continue;
            contact.GetWorldManifold(out var normal, out _);
            // The normal points from fixture A to fixture B; the rider must be above the platform.
            float up = contact.FixtureA.Body == platform ? normal.Y : -normal.Y;
            if (up < 0.5f || riderScratch.Contains(rider)) continue;
            riderScratch.Add(rider);
        }
    }

    /// <summary>Undoes the step's temporary velocities and writes the body's pose back to its object.</summary>
    private static void Finish(PhysicsBody host)
    {
        var body = host.Body;
        if (host.Driven)
        {
            host.Driven = false;
            // Only a kinematic body is driven, so no layer of static bodies has to hear of it.
            body.SetTransform(host.DrivenPosition.ToAether(), host.DrivenAngle);
        }
        if (host.RestoreVelocity)
        {
            host.RestoreVelocity = false;
            body.LinearVelocity = host.SavedVelocity.ToAether();
            body.AngularVelocity = host.SavedAngularVelocity;
        }
        else if (host.Carried)
        {
            body.LinearVelocity = (body.LinearVelocity.ToNumerics() - host.Carry).ToAether();
        }
        host.Carried = false;
        if (body.BodyType == BodyType.Static) return;
        var t = host.Owner.Transform;
        // Prepare left every collider in step with its object; moving the body's object moves
        // them all with it and leaves each where it was in the body, so there is nothing to
        // work out again for them at the next step (and no rounding of far-off coordinates to
        // mistake for a move within the body).
        bool inStep = true;
        var colliders = host.Colliders;
        for (int i = 0; i < colliders.Count && inStep; i++) inStep = colliders[i].SceneObject.Transform.Version == colliders[i].SeenVersion;
        WriteBack(t, body.Position.ToNumerics(), body.Rotation, !body.FixedRotation);
        host.SyncedVersion = t.Version;
        if (inStep)
            for (int i = 0; i < colliders.Count; i++) colliders[i].SeenVersion = colliders[i].SceneObject.Transform.Version;
    }

    // ---- scenes ----

    /// <summary>
    /// A new scene gets a fresh world, made before the new scene's objects are attached, so
    /// that each of their bodies is built once, straight into it; the bodies of objects that
    /// survived the load move over first.
    /// </summary>
    public override void OnSceneUnloaded()
    {
        Array.Clear(aheadColliders);
        Array.Clear(aheadFixtures);
        aheadBodies = 0;
        var old = world;
        world = CreateWorld();
        ClearTouching();
        ClearSensorPairs();
        foreach (var host in bodies.ToArray())
        {
            var v = host.Body.LinearVelocity;
            var w = host.Body.AngularVelocity;
            bodies.Remove(host);
            Unstep(host);
            foreach (var c in host.Colliders)
            {
                c.Fixtures.Clear();
                FixturesChanged(c);
            }
            CreateBody(host);
            host.Body.LinearVelocity = v;
            host.Body.AngularVelocity = w;
            foreach (var c in host.Colliders) BuildFixtures(c);
        }
        old.Clear();
    }
}
