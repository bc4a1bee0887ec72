namespace Tinderblade.Platform;

/// <summary>Evaluates every live animator once per frame, after the behaviours' frame hooks.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator> animators = new();

    public override int Order => 100;

    public IReadOnlyList<Animator> Animators => animators;

    internal void Add(Animator a)
    {
        if (!animators.Contains(a)) animators.Add(a);
    }

    internal void Remove(Animator a) => animators.Remove(a);

    public override void AfterFrameHooks()
    {
        var clock = Engine.Clock;
        // Events may create, destroy or disable animators: work on a snapshot.
        foreach (var a in animators.ToArray())
            if (a.IsActiveAndEnabled) a.Evaluate(a.UnscaledTime ? clock.UnscaledDeltaTime : clock.FrameDelta);
    }
}
