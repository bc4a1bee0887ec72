namespace Tinderblade.Platform;

/// <summary>Evaluates every live animator once per frame, after the behaviours' frame hooks.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator> animators = new();
    private Animator[] snapshot = Array.Empty<Animator>();
    private int snapshotCount;
    private bool changed;

    // Beside each animator of the snapshot, its clip's clock while it rests (see Animator): the
    // frames between two of its clip's are worked out here, reading nothing else.
    private struct Parked
    {
        public float Time, Speed, StateSpeed, Rate;
        public int Step;
        public bool Unscaled, On;
    }

    private Parked[] parked = Array.Empty<Parked>();

    internal void Park(int slot, float time, float speed, float stateSpeed, float rate, int step, bool unscaled) =>
        parked[slot] = new Parked { Time = time, Speed = speed, StateSpeed = stateSpeed, Rate = rate, Step = step, Unscaled = unscaled, On = true };

    internal float ParkedTime(int slot) => parked[slot].Time;

    internal float Unpark(int slot)
    {
        parked[slot].On = false;
        return parked[slot].Time;
    }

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
        if (parked.Length < snapshot.Length) Array.Resize(ref parked, snapshot.Length);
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
            // The resting ones take their clocks back: their places change with the new snapshot.
            for (var i = 0; i < snapshotCount; i++)
                if (parked[i].On) snapshot[i].TakeBack();
            snapshotCount = KeptSnapshot.Take(animators, ref snapshot, snapshotCount);
            if (parked.Length < snapshot.Length) parked = new Parked[snapshot.Length];
            changed = false;
        }
        float frameDelta = clock.FrameDelta, unscaledDelta = clock.UnscaledDeltaTime;
        for (var i = 0; i < snapshotCount; i++)
        {
            // A resting animator between two frames of its clip: its clock moves on by the sum
            // Animator.Quiet makes. (One switched off meanwhile took its clock back and is not resting.)
            // (The array is read each time: a scene loaded by an event during the walk replaces it.)
            ref var p = ref parked[i];
            if (p.On)
            {
                float after = Animator.RestingClock(p.Time, p.Unscaled ? unscaledDelta : frameDelta, p.Speed, p.StateSpeed);
                if (AnimatorController.Clip.StepAt(after, p.Rate) == p.Step)
                {
                    p.Time = after;
                    continue;
                }
            }
            var a = snapshot[i];
            // The snapshot holds the live animators (switching one off takes it out of the list):
            // only once an event has changed the list may one of them be off by its turn.
            if (changed && !a.IsActiveAndEnabled) continue;
            a.Evaluate(a.UnscaledTime ? unscaledDelta : frameDelta, i);
        }
    }
}
