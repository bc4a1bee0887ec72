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

    internal void Create(Component c) => Call(c, c, static x => x.OnCreate(), nameof(Component.OnCreate));

    internal void Enable(Component c) => Call(c, c, static x => x.OnEnable(), nameof(Component.OnEnable));

    internal void Disable(Component c) => Call(c, c, static x => x.OnDisable(), nameof(Component.OnDisable));

    internal void Destroy(Component c) => Call(c, c, static x => x.OnDestroy(), nameof(Component.OnDestroy));

    internal void Startup(Behaviour b) => Call(b, b, static x => x.OnStartup(), nameof(Behaviour.OnStartup));

    internal void Frame(Behaviour b) => Call(b, b, static x => x.OnFrame(), nameof(Behaviour.OnFrame));

    internal void PhysicsStep(Behaviour b) => Call(b, b, static x => x.OnPhysicsStep(), nameof(Behaviour.OnPhysicsStep));

    internal void TriggerEnter(Behaviour b, Collider other) =>
        Call(b, (b, other), static x => x.b.OnTriggerEnter(x.other), nameof(Behaviour.OnTriggerEnter));

    internal void DebugDraw(Behaviour b, IDebugDraw draw) =>
        Call(b, (b, draw), static x => x.b.OnDebugDraw(x.draw), nameof(Behaviour.OnDebugDraw));

    /// <summary>
    /// Runs a routine to its next wait, if what it waits for is over (a wait condition is game
    /// code too); a routine that fails is stopped (when the fault is contained).
    /// </summary>
    internal void Resume(Routine routine)
    {
        if (!Call(routine.Owner, (routine, engine), static x => { if (x.routine.ReadyToResume(x.engine)) x.routine.Step(x.engine); }, "routine"))
            routine.Stop();
    }

    /// <summary>
    /// An operation named in data or in a message: <paramref name="kind"/> says who called it
    /// ("message", "animation event", "onPointerDown"...), for the log.
    /// </summary>
    internal void Operation(Behaviour b, MethodInfo method, object? argument, string kind) =>
        Call(b, (b, method, argument), static x => Operations.Invoke(x.b, x.method, x.argument), method.Name, kind);

    // Made with the boundary, not at the first post: an action posted from another thread in the
    // middle of play (a service's callback) then makes no delegate on the main thread.
    private readonly Action<Action> runPosted = static a => a();

    internal void Posted(Action action, Behaviour? owner, string? hook)
    {
        if (owner != null) Call(owner, action, runPosted, hook ?? "posted action", "posted");
        else Call(action.Target as Component, action, runPosted, "posted action", source: action);
    }

    internal void SceneLoaded(Action<Scene> handler, Scene scene) =>
        Call(handler.Target as Component, (handler, scene), static x => x.handler(x.scene), "scene-load hook", source: handler);

    // The only catch of the engine around game code. The static lambdas above are cached by the
    // compiler and the state travels by value, so a call allocates nothing.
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
