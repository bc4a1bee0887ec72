namespace Tinderblade.Platform;

/// <summary>Evaluates every live animator once per frame, after the behaviours' frame hooks.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator> animators = new();
    private Animator[] snapshot = Array.Empty<Animator>();
    private int snapshotCount;
    private bool changed;

    public IReadOnlyList<Animator> Animators => animators;

    internal void Add(Animator a)
    {
        if (animators.Contains(a)) return;
        animators.Add(a);
        changed = true;
    }

    internal void Remove(Animator a) => changed |= animators.Remove(a);

    /// <summary>
    /// Room for twice the scene's animators, shown or not, made as it loads: an effect or a part
    /// switched on in play (a dust cloud, a broken crate's shards) grows neither list.
    /// </summary>
    public override void OnSceneChanged()
    {
        int count = 0;
        var roots = Engine.RootObjects;
        for (int i = 0; i < roots.Count; i++) count += CountAnimators(roots[i]);
        int room = Math.Max(count, animators.Count) * 2 + 16;
        animators.EnsureCapacity(room);
        // Copied over, so a walk of the snapshot under way (a scene loaded from an event) goes on.
        if (snapshot.Length < room) Array.Resize(ref snapshot, room);
    }

    private static int CountAnimators(SceneObject o)
    {
        int count = 0;
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Animator) count++;
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) count += CountAnimators(children[i]);
        return count;
    }

    public override void AfterFrameHooks()
    {
        var clock = Engine.Clock;
        // Events may create, destroy or disable animators: work on a snapshot, taken afresh only
        // when the set has changed.
        // The snapshot is a kept array, grown when needed, so an effect coming or going makes none.
        if (changed)
        {
            snapshotCount = KeptSnapshot.Take(animators, ref snapshot, snapshotCount);
            changed = false;
        }
        for (var i = 0; i < snapshotCount; i++)
        {
            var a = snapshot[i];
            // The snapshot holds the live animators (switching one off takes it out of the list):
            // only once an event has changed the list may one of them be off by its turn.
            if (changed && !a.IsActiveAndEnabled) continue;
            a.Evaluate(a.UnscaledTime ? clock.UnscaledDeltaTime : clock.FrameDelta);
        }
    }
}
