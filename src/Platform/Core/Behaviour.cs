using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Tinderblade.Platform;

/// <summary>
/// A piece of game logic on a scene object. The engine calls its hooks: creation, start-up
/// (once, before the object's first frame and first physics step), enable/disable, every frame,
/// every physics step, when a trigger contact begins, and for the debug overlay.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool started;
    internal bool startQueued;
    /// <summary>How many of the engine's routines are running on this behaviour.</summary>
    internal int runningRoutines;

    protected Behaviour() => Hooks = HookTable.For(GetType());

    internal Hook Hooks { get; }

    /// <summary>Start-up: once, before the first frame and the first physics step of this behaviour.</summary>
    protected internal virtual void OnStartup() { }

    /// <summary>Every frame, after the physics steps of that frame (not while <see cref="FrameIdle"/>).</summary>
    protected internal virtual void OnFrame() { }

    internal bool frameIdle;

    /// <summary>
    /// While set, the frame passes this behaviour by instead of calling <see cref="OnFrame"/>:
    /// for a behaviour with nothing to do until something else sets it off (a blow, a message).
    /// Set or cleared at any time; cleared by an earlier behaviour's frame hook, it still gets
    /// this frame's call, as it would have had anyway.
    /// </summary>
    protected bool FrameIdle
    {
        get => frameIdle;
        set => frameIdle = value;
    }

    /// <summary>Every physics step, before the physics world moves.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>A contact with a trigger collider began; runs after the physics world step.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Draws the behaviour's shapes on the debug overlay.</summary>
    protected internal virtual void OnDebugDraw(IDebugDraw draw) { }

    protected GameClock Clock => Engine.Clock;

    protected InputState Input => Engine.Input;

    protected DebugLog Log => Engine.Log;

    protected GameRandom Random => Engine.Random;

    /// <summary>Starts a timed routine. It runs to its first wait at once and ends with this object.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => routine.Stop();

    /// <summary>
    /// Starts a timed routine as <see cref="StartRoutine"/> does, for a caller that keeps no handle
    /// to it: the engine runs it on a routine object it keeps and uses again. Given a body the
    /// caller keeps too (an enumerator that can start over), it makes nothing.
    /// </summary>
    protected void RunRoutine(IEnumerator body) => Engine.Routines.StartKept(this, body);

    /// <summary>
    /// Calls <paramref name="step"/> with this behaviour at the next frame's routine pass, as a
    /// routine that yields one frame and then makes the call would: in its place among the
    /// routines, and not at all once this object is destroyed or switched off by then. It makes
    /// no routine or iterator of its own; given a static lambda, it makes no delegate either.
    /// </summary>
    protected void AtNextFrame<T>(Action<T> step) where T : Behaviour
    {
        if (this is not T) throw new ArgumentException($"{GetType().Name} is not a {typeof(T).Name}", nameof(step));
        Engine.Routines.StartStep(this, step, ErrorBoundary.StepCall);
    }

    public void StopAllRoutines()
    {
        Engine.Routines.StopAllOf(this);
    }

    /// <summary>A copy of a template at a position and rotation, created at once.</summary>
    protected SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation) =>
        Engine.Instantiate(template, position, rotation);

    protected SceneObject? FindObject(string name) => Engine.FindObject(name);

    protected SceneObject? FindWithTag(string tag) => Engine.FindWithTag(tag);

    [Flags]
    internal enum Hook
    {
        None = 0,
        Frame = 1,
        PhysicsStep = 2,
        TriggerEnter = 4,
        DebugDraw = 8,
    }

    /// <summary>Which hooks a behaviour type overrides, so the frame loop skips the rest.</summary>
    private static class HookTable
    {
        private static readonly ConcurrentDictionary<Type, Hook> Cache = new();

        public static Hook For(Type type) => Cache.GetOrAdd(type, static t =>
        {
            var hooks = Hook.None;
            if (Overrides(t, nameof(OnFrame))) hooks |= Hook.Frame;
            if (Overrides(t, nameof(OnPhysicsStep))) hooks |= Hook.PhysicsStep;
            if (Overrides(t, nameof(OnTriggerEnter))) hooks |= Hook.TriggerEnter;
            if (Overrides(t, nameof(OnDebugDraw))) hooks |= Hook.DebugDraw;
            return hooks;
        });

        private static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
        }
    }
}
