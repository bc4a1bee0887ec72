namespace Tinderblade.Platform;

/// <summary>Evaluates every live animator once per frame, after the behaviours' frame hooks.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator> animators = new();
    private Animator[] snapshot = Array.Empty<Animator>();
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
        if (changed)
        {
            snapshot = animators.ToArray();
            changed = false;
        }
        foreach (var a in snapshot)
            if (a.IsActiveAndEnabled) a.Evaluate(a.UnscaledTime ? clock.UnscaledDeltaTime : clock.FrameDelta);
    }
}
