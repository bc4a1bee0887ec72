using System.Reflection;

namespace Tinderblade.Platform;

/// <summary>
/// The one door from the engine into game code: every hook, routine, operation bound in data,
/// named message, scene-load handler and posted action is called through here, so that one
/// policy decides what a fault does. With <see cref="EngineOptions.LogHookExceptions"/> (the
/// window) the exception is logged with the object, the behaviour and the hook, and the frame
/// goes on; without it (tests) the exception propagates, so that a fault fails the test.
/// </summary>
public sealed class ErrorBoundary
{
    private readonly Engine engine;

    internal ErrorBoundary(Engine engine) => this.engine = engine;

    /// <summary>Whether a fault is logged and swallowed (true) or propagates (false).</summary>
    public bool ContainsFaults => engine.Options.LogHookExceptions;

    // The calls into game code, made with the first boundary (an engine's start) rather than
    // each at its first use: a hook first called in the middle of play (the first trigger, the
    // first routine resumed, the first message) then makes no delegate there.
    private static readonly Action<Component> CreateCall = static x => x.OnCreate();
    private static readonly Action<Component> EnableCall = static x => x.OnEnable();
    private static readonly Action<Component> DisableCall = static x => x.OnDisable();
    private static readonly Action<Component> DestroyCall = static x => x.OnDestroy();
    private static readonly Action<Behaviour> StartupCall = static x => x.OnStartup();
    private static readonly Action<Behaviour> FrameCall = static x => x.OnFrame();
    private static readonly Action<Behaviour> PhysicsStepCall = static x => x.OnPhysicsStep();
    private static readonly Action<(Behaviour b, Collider other)> TriggerEnterCall = static x => x.b.OnTriggerEnter(x.other);
    private static readonly Action<(Behaviour b, IDebugDraw draw)> DebugDrawCall = static x => x.b.OnDebugDraw(x.draw);
    private static readonly Action<(Routine routine, Engine engine)> ResumeCall = static x => { if (x.routine.ReadyToResume(x.engine)) x.routine.Step(x.engine); };
    private static readonly Action<(Behaviour b, MethodInfo method, object? argument)> InvokeOperationCall = static x => Operations.Invoke(x.b, x.method, x.argument);
    private static readonly Action<(Action<Scene> handler, Scene scene)> SceneLoadedCall = static x => x.handler(x.scene);

    /// <summary>
    /// Makes a <see cref="Behaviour.AtNextFrame{T}"/> step's call, one for every kind of behaviour:
    /// the step was checked to take its owner's own type, so it is called as a step of any
    /// behaviour. (One made per type would be made at that type's first step, in play.)
    /// </summary>
    internal static readonly Action<Delegate, Behaviour> StepCall = static (step, owner) => System.Runtime.CompilerServices.Unsafe.As<Action<Behaviour>>(step)(owner);

    internal void Create(Component c) => Call(c, c, CreateCall, nameof(Component.OnCreate));

    internal void Enable(Component c) => Call(c, c, EnableCall, nameof(Component.OnEnable));

    internal void Disable(Component c) => Call(c, c, DisableCall, nameof(Component.OnDisable));

    internal void Destroy(Component c) => Call(c, c, DestroyCall, nameof(Component.OnDestroy));

    internal void Startup(Behaviour b) => Call(b, b, StartupCall, nameof(Behaviour.OnStartup));

    internal void Frame(Behaviour b) => Call(b, b, FrameCall, nameof(Behaviour.OnFrame));

    internal void PhysicsStep(Behaviour b) => Call(b, b, PhysicsStepCall, nameof(Behaviour.OnPhysicsStep));

    internal void TriggerEnter(Behaviour b, Collider other) => Call(b, (b, other), TriggerEnterCall, nameof(Behaviour.OnTriggerEnter));

    internal void DebugDraw(Behaviour b, IDebugDraw draw) => Call(b, (b, draw), DebugDrawCall, nameof(Behaviour.OnDebugDraw));

    /// <summary>
    /// Runs a routine to its next wait, if what it waits for is over (a wait condition is game
    /// code too); a routine that fails is stopped (when the fault is contained).
    /// </summary>
    internal void Resume(Routine routine)
    {
        if (!Call(routine.Owner, (routine, engine), ResumeCall, "routine"))
            routine.Stop();
    }

    /// <summary>
    /// An operation named in data or in a message: <paramref name="kind"/> says who called it
    /// ("message", "animation event", "onPointerDown"...), for the log.
    /// </summary>
    internal void Operation(Behaviour b, MethodInfo method, object? argument, string kind) =>
        Call(b, (b, method, argument), InvokeOperationCall, method.Name, kind);

    // Made with the boundary, not at the first post: an action posted from another thread in the
    // middle of play (a service's callback) then makes no delegate on the main thread.
    private readonly Action<Action> runPosted = static a => a();

    internal void Posted(Action action, Behaviour? owner, string? hook)
    {
        if (owner != null) Call(owner, action, runPosted, hook ?? "posted action", "posted");
        else Call(action.Target as Component, action, runPosted, "posted action", source: action);
    }

    internal void SceneLoaded(Action<Scene> handler, Scene scene) =>
        Call(handler.Target as Component, (handler, scene), SceneLoadedCall, "scene-load hook", source: handler);

    // The only catch of the engine around game code. The calls above are made once and the state
    // travels by value, so a call allocates nothing.
    private bool Call<T>(Component? owner, T state, Action<T> call, string hook, string? detail = null, Delegate? source = null)
    {
        try
        {
            call(state);
            return true;
        }
        catch (Exception e) when (ContainsFaults)
        {
            Report(owner, hook, detail ?? (source == null ? null : Describe(source)), e);
            return false;
        }
    }

    /// <summary>How many faults were contained and logged since the engine started.</summary>
    public int FaultCount { get; private set; }

    private void Report(Component? owner, string hook, string? detail, Exception e)
    {
        FaultCount++;
        var what = detail == null ? hook : $"{hook} ({detail})";
        if (owner?.SceneObject != null)
            engine.Log.Error($"{owner.GetType().Name}.{what} on \"{owner.SceneObject.Path}\" failed: {e}");
        else
            engine.Log.Error($"A {what} failed: {e}");
    }

    private static string Describe(Delegate d) => $"{d.Method.DeclaringType?.Name}.{d.Method.Name}";
}
