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
