using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tinderblade.Platform;

/// <summary>
/// The running game: the scene's objects, the frame loop, the clock, input, routines, scenes,
/// the engine systems and the services behaviours reach. One per thread; behaviours find it
/// through their objects, static code through <see cref="Current"/>.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? current;

    private readonly List<SceneObject> roots = new();
    private readonly List<Behaviour> live = new();
    private Behaviour[] liveSnapshot = Array.Empty<Behaviour>();
    private int liveSnapshotCount;
    private bool liveDirty;
    // The same behaviours narrowed to those with a frame hook and those with a physics-step hook
    // (a hook is a class's for good): most live behaviours (coins, sounds, animators) have
    // neither, and the two walks a frame need not touch them. Each is taken again at its own
    // next walk after the live set changed.
    private HookSnapshot frameHooks = new(Behaviour.Hook.Frame), stepHooks = new(Behaviour.Hook.PhysicsStep);
    // The start-up and destroy queues have room from the start for a busy frame's effects.
    private List<Behaviour> pendingStarts = new(32);
    private List<Behaviour> startingBatch = new(32);
    private List<SceneObject> endOfFrameDestroys = new(32);
    private List<SceneObject> destroying = new(32);
    private readonly List<(SceneObject Target, double DueAt)> delayedDestroys = new(32);
    private readonly List<EngineSystem> systems = new();
    // What the frame loop walks: a system added by a hook (the first animator of a scene copied
    // in a trigger hook) joins from the next pass instead of breaking the one under way.
    private EngineSystem[] systemSnapshot = Array.Empty<EngineSystem>();
    // The same, for each frame hook only the systems that do something there (most systems
    // use one or two of the four), so a frame makes no calls that return at once.
    private EngineSystem[] beforeFrameSystems = Array.Empty<EngineSystem>();
    private EngineSystem[] physicsStepSystems = Array.Empty<EngineSystem>();
    private EngineSystem[] afterPhysicsStepSystems = Array.Empty<EngineSystem>();
    private EngineSystem[] afterFrameSystems = Array.Empty<EngineSystem>();
    private double physicsAccumulator;
    private ProgressStore? store;
    private bool disposed;
    private object?[] singletons = new object?[32];
    private readonly System.Collections.Concurrent.ConcurrentQueue<(Action Action, Behaviour? Owner, string? Hook)> posted = new();

    // The components a named message goes to, copied (Operations.Send): lent to one message at a
    // time and made with the engine, so that the first message of play (a sword's first hit)
    // makes nothing; a message sent from inside a receiver finds it taken and gets a new one.
    private Component[]? spareReceivers = new Component[32];

    internal Component[] LendReceivers(int count)
    {
        if (spareReceivers is { } kept && kept.Length >= count)
        {
            spareReceivers = null;
            return kept;
        }
        return new Component[Math.Max(count, 32)];
    }

    /// <summary>Takes back an array <see cref="LendReceivers"/> gave, emptied by the caller.</summary>
    internal void GiveBackReceivers(Component[] lent)
    {
        if (spareReceivers == null || spareReceivers.Length < lent.Length) spareReceivers = lent;
    }

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Log = Options.Log ?? new DebugLog();
        Clock = new GameClock(Options.PhysicsStep);
        Random = new GameRandom(Options.RandomSeed);
        Effects = new EffectPool(this);
        Boundary = new ErrorBoundary(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this) { Source = Options.Scenes };
        DataDirectory = Path.GetFullPath(Options.DataDirectory ?? EngineOptions.DefaultDataDirectory());
        Types = new ContentTypes(Options.GameAssemblies);
        current = this;
        StandardSystems.Register(this);
    }

    /// <summary>The engine running on this thread.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("no engine is running on this thread");

    public static Engine? CurrentOrNull => current;

    public EngineOptions Options { get; }

    /// <summary>Where every call into game code passes, and what a fault there does.</summary>
    public ErrorBoundary Boundary { get; }

    public DebugLog Log { get; }

    public GameClock Clock { get; }

    public InputState Input { get; } = new();

    public GameRandom Random { get; }

    /// <summary>The running scene's kept copies of one-shot effects.</summary>
    public EffectPool Effects { get; }

    public RoutineRunner Routines { get; }

    public SceneManager Scenes { get; }

    /// <summary>The component and system classes content may name: the engine layer's and the game's.</summary>
    public ContentTypes Types { get; }

    public LayerNames Layers { get; set; } = new();

    /// <summary>Named assets and templates of the content.</summary>
    public AssetLibrary Assets { get; set; } = new();

    public string DataDirectory { get; }

    /// <summary>
    /// The progress store in the persistent-data directory, opened on first use. The window's
    /// start-up opens it on a worker while the first scene loads, so the first use may come from
    /// two threads at once: it opens once.
    /// </summary>
    public ProgressStore Store
    {
        get
        {
            if (Volatile.Read(ref store) is { } open) return open;
            lock (storeGate) return store ??= ProgressStore.Open(DataDirectory, Log);
        }
    }

    private readonly object storeGate = new();

    /// <summary>Frames per second the host aims for; -1 leaves it to the platform.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Vertical blanks per frame: 0 off, 1 every blank (the default).</summary>
    public int VSyncCount { get; set; } = 1;

    public bool QuitRequested { get; private set; }

    public event Action? QuitRequestedEvent;

    public void Quit()
    {
        QuitRequested = true;
        QuitRequestedEvent?.Invoke();
    }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    public IReadOnlyList<EngineSystem> Systems => systems;

    /// <summary>Makes this engine the current one of this thread again (a host juggling several in tests).</summary>
    public void MakeCurrent() => current = this;

    // ---- singletons ----

    internal object? GetSingletonSlot(int slot) => slot < singletons.Length ? singletons[slot] : null;

    internal void SetSingletonSlot(int slot, object? value)
    {
        if (slot >= singletons.Length) Array.Resize(ref singletons, Math.Max(slot + 1, singletons.Length * 2));
        singletons[slot] = value;
    }

    // ---- the main-thread queue ----

    /// <summary>
    /// Queues an action to run on this engine's thread at the start of the next frame, after
    /// input is sampled. Safe from any thread: ad services call back from their own threads.
    /// </summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        posted.Enqueue((action, null, null));
    }

    /// <summary>
    /// As <see cref="Post(Action)"/>, on behalf of a behaviour: a fault in the action is logged
    /// with the behaviour, its object and <paramref name="hook"/> (the handler's name).
    /// </summary>
    public void Post(Behaviour owner, string hook, Action action)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(action);
        posted.Enqueue((action, owner, hook));
    }

    /// <summary>Actions posted and not yet run.</summary>
    public int PendingPosts => posted.Count;

    private void RunPosted()
    {
        // Only what was queued when the drain began runs now; what those actions post waits a frame.
        for (var n = posted.Count; n > 0 && posted.TryDequeue(out var post); n--) Boundary.Posted(post.Action, post.Owner, post.Hook);
    }

    // ---- systems ----

    /// <summary>
    /// Adds a system beside the engine's own (which <see cref="StandardSystems"/> registers when
    /// the engine is made); it runs after every system of a lower or equal <paramref name="order"/>.
    /// </summary>
    public T AddSystem<T>(T system, int order = StandardSystems.DefaultOrder) where T : EngineSystem
    {
        if (system.Engine != null) throw new InvalidOperationException($"{system.GetType().Name} is already a system of an engine");
        system.Engine = this;
        system.Order = order;
        var at = systems.Count;
        while (at > 0 && systems[at - 1].Order > order) at--;
        systems.Insert(at, system);
        systemSnapshot = systems.ToArray();
        Array.Clear(systemsBySlot);
        beforeFrameSystems = Overriding(nameof(EngineSystem.BeforeFrame));
        physicsStepSystems = Overriding(nameof(EngineSystem.PhysicsStep), typeof(float));
        afterPhysicsStepSystems = Overriding(nameof(EngineSystem.AfterPhysicsStep));
        afterFrameSystems = Overriding(nameof(EngineSystem.AfterFrameHooks));
        return system;
    }

    /// <summary>The systems, in frame order, whose class (or a base of it) overrides the hook <paramref name="name"/>.</summary>
    private EngineSystem[] Overriding(string name, params Type[] parameters) =>
        systems.Where(s => s.GetType().GetMethod(name, parameters)!.DeclaringType != typeof(EngineSystem)).ToArray();

    public T? GetSystem<T>() where T : EngineSystem
    {
        // Painters and behaviours ask every frame: each type's answer is looked up once, in a
        // slot of its own, and looked up again only after the systems change.
        int slot = SystemSlot<T>.Index;
        var found = systemsBySlot;
        if ((uint)slot < (uint)found.Length && found[slot] is { } known)
            return ReferenceEquals(known, NoSystem.Instance) ? null : Unsafe.As<T>(known);
        return FindSystem<T>(slot);
    }

    private T? FindSystem<T>(int slot) where T : EngineSystem
    {
        T? match = null;
        foreach (var s in systems)
            if (s is T t)
            {
                match = t;
                break;
            }
        if (slot >= systemsBySlot.Length) Array.Resize(ref systemsBySlot, Math.Max(slot + 1, systemsBySlot.Length * 2));
        systemsBySlot[slot] = (EngineSystem?)match ?? NoSystem.Instance;
        return match;
    }

    // The answers of GetSystem, by each asked type's slot: a system, NoSystem for none, null for not yet asked.
    private EngineSystem?[] systemsBySlot = new EngineSystem?[16];

    private static int systemSlots = -1;

    private static class SystemSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref systemSlots);
    }

    private sealed class NoSystem : EngineSystem
    {
        public static readonly NoSystem Instance = new();
    }

    /// <summary>The engine's system of that type; one that was never registered is a fault of the start-up.</summary>
    public T System<T>() where T : EngineSystem =>
        GetSystem<T>() ?? throw new InvalidOperationException($"the engine has no {typeof(T).Name}: systems are registered at start-up (StandardSystems, or AddSystem before the first scene)");

    // ---- objects ----

    /// <summary>A new empty object at the top level of the running scene.</summary>
    public SceneObject CreateObject(string name = "Object", SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent, keepWorldPlacement: false);
        else Attach(o, runHooks: true);
        return o;
    }

    /// <summary>A copy of a template at a position and rotation; its creation hooks run at once.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Place(template.CreateDetachedCopy(), position, rotation, parent);

    /// <summary>A copy of an object (of the scene or a template's part) at a position and rotation.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Place(ObjectCloner.Clone(original), position, rotation, parent);

    private SceneObject Place(SceneObject copy, Vector3 position, Quaternion rotation, SceneObject? parent)
    {
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        if (parent != null)
        {
            copy.SetParent(parent, keepWorldPlacement: true);
        }
        else Attach(copy, runHooks: true);
        return copy;
    }

    /// <summary>The first active object with that name, searching the scene depth first.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var r in roots)
            if (Find(r, name, byTag: false) is { } found) return found;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in roots)
            if (Find(r, tag, byTag: true) is { } found) return found;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in roots.ToArray())
            foreach (var o in r.SelfAndDescendants())
                if (o.Tag == tag && o.ActiveInHierarchy && !o.IsDestroyed) list.Add(o);
        return list;
    }

    /// <summary>Every live component of a type in the running scene (active objects only unless asked).</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots.ToArray())
            list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    // Behaviours look objects up as they are enabled: a search runs no hooks, so it walks the
    // live lists with nothing to copy or capture.
    private static SceneObject? Find(SceneObject o, string text, bool byTag)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        if ((byTag ? o.Tag : o.Name) == text) return o;
        foreach (var c in o.ChildList)
            if (Find(c, text, byTag) is { } found) return found;
        return null;
    }

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o)) roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    /// <summary>Joins a detached tree to this running scene (under its parent if it has one attached).</summary>
    internal void Attach(SceneObject tree, bool runHooks)
    {
        foreach (var o in tree.SelfAndDescendants())
        {
            o.Engine = this;
            foreach (var c in o.Components) Register(c);
        }
        if (tree.Parent == null) AddRoot(tree);
        tree.Transform.Invalidate();
        if (runHooks) RefreshSubtree(tree);
    }

    internal void Register(Component component)
    {
        // Nothing to do until the component becomes active; kept as the single entry point for systems that need it.
    }

    /// <summary>Runs whatever creation, enable and disable hooks a change of flags calls for.</summary>
    internal void RefreshComponent(Component c)
    {
        if (c.IsDestroyed || c.SceneObject.Engine != this) return;
        var active = c.SceneObject.ActiveInHierarchy;
        if (active && !c.created)
        {
            c.created = true;
            Boundary.Create(c);
            if (c.IsDestroyed || c.SceneObject.IsDestroyed) return;
            active = c.SceneObject.ActiveInHierarchy;
        }
        var shouldRun = active && c.Enabled;
        if (shouldRun && !c.enableNotified)
        {
            c.enableNotified = true;
            if (c is Behaviour b)
            {
                live.Add(b);
                LiveChanged();
                if (!b.started && !b.startQueued)
                {
                    b.startQueued = true;
                    pendingStarts.Add(b);
                }
            }
            Boundary.Enable(c);
        }
        else if (!shouldRun && c.enableNotified)
        {
            c.enableNotified = false;
            if (c is Behaviour b)
            {
                live.Remove(b);
                LiveChanged();
            }
            Boundary.Disable(c);
        }
    }

    internal void RefreshSubtree(SceneObject o)
    {
        if (o.Engine != this || o.IsDestroyed) return;
        // Hooks may add or remove components and children: each level walks a copy, in lists
        // kept for the purpose (a hook that refreshes again takes other ones).
        var comps = TakeList(componentLists);
        comps.AddRange(o.ComponentList);
        foreach (var c in comps) RefreshComponent(c);
        GiveBack(componentLists, comps);
        if (o.ChildList.Count == 0) return;
        var kids = TakeList(objectLists);
        kids.AddRange(o.ChildList);
        foreach (var child in kids) RefreshSubtree(child);
        GiveBack(objectLists, kids);
    }

    // Spare lists for the walks above and for destroys; a walk that starts another takes its own.
    private readonly Stack<List<Component>> componentLists = new();
    private readonly Stack<List<SceneObject>> objectLists = new();

    private static List<T> TakeList<T>(Stack<List<T>> spares) => spares.Count > 0 ? spares.Pop() : new List<T>();

    private static void GiveBack<T>(Stack<List<T>> spares, List<T> list)
    {
        list.Clear();
        spares.Push(list);
    }

    internal void ScheduleDestroy(SceneObject o, float delaySeconds)
    {
        if (delaySeconds > 0f) delayedDestroys.Add((o, Clock.TimeAsDouble + delaySeconds));
        else if (!endOfFrameDestroys.Contains(o)) endOfFrameDestroys.Add(o);
    }

    /// <summary>Drops the destroys still waiting for an object (one going back to the effect pool).</summary>
    internal void ForgetDestroys(SceneObject o)
    {
        endOfFrameDestroys.Remove(o);
        var kept = 0;
        for (var i = 0; i < delayedDestroys.Count; i++)
            if (!ReferenceEquals(delayedDestroys[i].Target, o)) delayedDestroys[kept++] = delayedDestroys[i];
        delayedDestroys.RemoveRange(kept, delayedDestroys.Count - kept);
    }

    /// <summary>Destroys a component alone at the end of the frame.</summary>
    public void DestroyComponent(Component c) => pendingComponentDestroys.Add(c);

    private List<Component> pendingComponentDestroys = new();
    private List<Component> componentsDestroying = new();

    internal void DestroyImmediately(SceneObject o)
    {
        if (o.IsDestroyed) return;
        if (o.Root.PooledFrom != null && Effects.TakeBack(o)) return;
        // The tree and each object's components are copied into spare lists (a destroy hook may
        // destroy again: a nested call takes lists of its own).
        var all = TakeList(objectLists);
        o.SelfAndDescendants(all);
        // Mark first, so hooks that run below already see the whole tree as gone.
        foreach (var d in all) d.IsDestroyed = true;
        var comps = TakeList(componentLists);
        foreach (var d in all)
        {
            comps.AddRange(d.ComponentList);
            foreach (var c in comps) DestroyComponentNow(c);
            comps.Clear();
        }
        GiveBack(componentLists, comps);
        GiveBack(objectLists, all);
        if (o.Parent != null) o.Parent.RemoveChildInternal(o);
        else roots.Remove(o);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.enableNotified)
        {
            c.enableNotified = false;
            if (c is Behaviour lb)
            {
                live.Remove(lb);
                LiveChanged();
            }
            Boundary.Disable(c);
        }
        c.IsDestroyed = true;
        if (c is Behaviour b)
        {
            Routines.StopAllOf(b);
            pendingStarts.Remove(b);
        }
        if (c.created) Boundary.Destroy(c);
    }

    // ---- scenes ----

    /// <summary>Destroys everything that does not survive scene loads, then attaches the new roots.</summary>
    internal void ReplaceScene(List<SceneObject> newRoots)
    {
        Effects.Forget();
        foreach (var r in roots.ToArray())
            if (!r.SurvivesSceneLoads) DestroyImmediately(r);
        endOfFrameDestroys.RemoveAll(o => o.IsDestroyed);
        delayedDestroys.RemoveAll(d => d.Target.IsDestroyed);
        foreach (var s in systemSnapshot) s.OnSceneUnloaded();
        foreach (var r in newRoots) Attach(r, runHooks: false);
        foreach (var r in newRoots) RefreshSubtree(r);
    }

    internal void NotifySceneChanged()
    {
        // The walks' snapshots get room for the new scene's behaviours now, not at its first frame.
        frameHooks.Reserve(live.Count);
        stepHooks.Reserve(live.Count);
        if (liveSnapshot.Length < live.Count) Array.Resize(ref liveSnapshot, live.Count * 2);
        foreach (var s in systems.ToArray()) s.OnSceneChanged();
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Frame(float deltaSeconds)
    {
        if (disposed) throw new ObjectDisposedException(nameof(Engine));
        current = this;
        Clock.InFrame = true;
        Clock.BeginFrame(deltaSeconds);
        Input.BeginFrame();
        RunPosted();
        foreach (var s in beforeFrameSystems) s.BeforeFrame();

        RunPhysicsSteps();

        RunPendingStarts();
        foreach (var b in frameHooks.Take(live))
            if (b.started && !b.frameIdle && b.IsActiveAndEnabled) Boundary.Frame(b);
        foreach (var s in afterFrameSystems) s.AfterFrameHooks();

        Routines.ResumeAll();
        ApplyDestroys();
        Scenes.EndOfFrame();
        Clock.FrameCount++;
        Clock.InFrame = false;
    }

    private void RunPhysicsSteps()
    {
        var step = Clock.PhysicsStep;
        physicsAccumulator += Clock.FrameDelta;
        var steps = 0;
        // A small tolerance keeps 50 frames of 0.02 s from losing a step to rounding.
        while (physicsAccumulator >= step - 1e-7 && steps < Options.MaxPhysicsStepsPerFrame)
        {
            physicsAccumulator -= step;
            steps++;
            Clock.AdvancePhysics();
            Clock.InPhysicsStep = true;
            try
            {
                RunPendingStarts();
                foreach (var b in stepHooks.Take(live))
                    if (b.started && b.IsActiveAndEnabled) Boundary.PhysicsStep(b);
                foreach (var s in physicsStepSystems) s.PhysicsStep(step);
                foreach (var s in afterPhysicsStepSystems) s.AfterPhysicsStep();
            }
            finally
            {
                Clock.InPhysicsStep = false;
            }
        }
        // Beyond the cap, the backlog is dropped: the game slows down rather than stalls.
        if (physicsAccumulator >= step) physicsAccumulator = 0;
    }

    private void LiveChanged()
    {
        liveDirty = true;
        frameHooks.Dirty = true;
        stepHooks.Dirty = true;
    }

    /// <summary>
    /// The live behaviours with one hook, in the order they became active, copied into a kept
    /// array when the live set changed since the last copy (a hook may change it mid-walk).
    /// </summary>
    private sealed class HookSnapshot(Behaviour.Hook hook)
    {
        private Behaviour[] items = Array.Empty<Behaviour>();
        private int count;
        public bool Dirty = true;

        /// <summary>Room for a walk over <paramref name="live"/> behaviours, what is there kept.</summary>
        public void Reserve(int live)
        {
            if (items.Length < live) Array.Resize(ref items, Math.Max(16, live * 2));
        }

        public ReadOnlySpan<Behaviour> Take(List<Behaviour> live)
        {
            if (Dirty)
            {
                if (items.Length < live.Count) items = new Behaviour[Math.Max(16, live.Count * 2)];
                var n = 0;
                for (var i = 0; i < live.Count; i++)
                    if ((live[i].Hooks & hook) != 0) items[n++] = live[i];
                // what is left past the end from a longer copy is let go
                if (count > n) Array.Clear(items, n, count - n);
                count = n;
                Dirty = false;
            }
            return new ReadOnlySpan<Behaviour>(items, 0, count);
        }
    }

    /// <summary>Every live behaviour, in the order they became active.</summary>
    private ReadOnlySpan<Behaviour> Snapshot()
    {
        if (liveDirty)
        {
            // Copied into a kept array: an object made or removed costs no new snapshot. Nothing
            // asks for a snapshot while one is being walked (each walk ends before the next).
            liveSnapshotCount = KeptSnapshot.Take(live, ref liveSnapshot, liveSnapshotCount);
            liveDirty = false;
        }
        return new ReadOnlySpan<Behaviour>(liveSnapshot, 0, liveSnapshotCount);
    }

    private void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            // The batch swaps lists with the queue, so start-ups queued by these wait for the next turn.
            var batch = pendingStarts;
            startingBatch.Clear();
            pendingStarts = startingBatch;
            startingBatch = batch;
            foreach (var b in batch)
            {
                b.startQueued = false;
                if (b.started || b.IsDestroyed) continue;
                if (!b.IsActiveAndEnabled)
                {
                    continue; // queued again when it is enabled
                }
                b.started = true;
                Boundary.Startup(b);
            }
            batch.Clear();
        }
    }

    private void ApplyDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            // The due ones move to this frame's destroys; the rest keep their order (no predicate to allocate every frame).
            var kept = 0;
            for (var i = 0; i < delayedDestroys.Count; i++)
            {
                var d = delayedDestroys[i];
                if (!Clock.HasReached(d.DueAt)) delayedDestroys[kept++] = d;
                else if (!endOfFrameDestroys.Contains(d.Target)) endOfFrameDestroys.Add(d.Target);
            }
            delayedDestroys.RemoveRange(kept, delayedDestroys.Count - kept);
        }
        while (endOfFrameDestroys.Count > 0 || pendingComponentDestroys.Count > 0)
        {
            // Each list swaps with a spare, so what these destroys schedule waits for the next turn.
            var objects = endOfFrameDestroys;
            destroying.Clear();
            endOfFrameDestroys = destroying;
            destroying = objects;
            foreach (var o in objects) DestroyImmediately(o);
            objects.Clear();
            var comps = pendingComponentDestroys;
            componentsDestroying.Clear();
            pendingComponentDestroys = componentsDestroying;
            componentsDestroying = comps;
            foreach (var c in comps)
            {
                DestroyComponentNow(c);
                c.SceneObject.RemoveComponentInternal(c);
            }
            comps.Clear();
        }
    }

    /// <summary>Every active behaviour that draws on the debug overlay.</summary>
    public void DrawDebug(IDebugDraw draw)
    {
        foreach (var b in Snapshot())
            if ((b.Hooks & Behaviour.Hook.DebugDraw) != 0 && b.IsActiveAndEnabled) Boundary.DebugDraw(b, draw);
        foreach (var s in systems)
            if (s is IDebugDrawSource source) source.DrawDebug(draw);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var s in systems)
            if (s is IDisposable d) d.Dispose();
        store?.Dispose();
        store = null;
        Array.Clear(singletons);
        posted.Clear();
        if (current == this) current = null;
    }
}

/// <summary>An engine system that draws on the debug overlay (colliders, rays).</summary>
public interface IDebugDrawSource
{
    void DrawDebug(IDebugDraw draw);
}
