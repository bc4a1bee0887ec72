using System.Collections;

namespace Tinderblade.Platform;

/// <summary>What a timed routine can yield besides <c>null</c> (the next frame).</summary>
public abstract class RoutineWait
{
    /// <summary>Whether the routine may resume now.</summary>
    internal abstract bool IsOver(Engine engine);

    internal virtual void Begin(Engine engine) { }
}

public static class Wait
{
    /// <summary>Yield this, or <c>null</c>, to resume at the next frame.</summary>
    public static readonly object? NextFrame = null;

    /// <summary>Resumes at the first frame when the game clock has advanced by <paramref name="seconds"/>.</summary>
    public static RoutineWait Seconds(float seconds) => new WaitSeconds(seconds);

    /// <summary>Resumes at the first frame on which the condition holds.</summary>
    public static RoutineWait Until(Func<bool> condition) => new WaitUntil(condition);

    private sealed class WaitSeconds(float seconds) : RoutineWait
    {
        private double resumeAt;

        internal override void Begin(Engine engine) => resumeAt = engine.Clock.TimeAsDouble + seconds;

        internal override bool IsOver(Engine engine) => engine.Clock.HasReached(resumeAt);
    }

    private sealed class WaitUntil(Func<bool> condition) : RoutineWait
    {
        internal override bool IsOver(Engine engine) => condition();
    }
}

/// <summary>A running timed routine: a C# iterator resumed by the engine on the main thread.</summary>
public sealed class Routine : RoutineWait
{
    private readonly Stack<IEnumerator> stack = new();
    private object? waitingOn;
    private int yieldedFrame = int.MinValue; // a new routine runs its first stretch at once

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        stack.Clear();
        Owner.routines.Remove(this);
    }

    internal override bool IsOver(Engine engine) => !IsRunning;

    internal bool ReadyToResume(Engine engine)
    {
        // Never in the frame that yielded.
        if (engine.Clock.FrameCount <= yieldedFrame) return false;
        return waitingOn is not RoutineWait wait || wait.IsOver(engine);
    }

    /// <summary>Runs the routine to its next wait (or its end).</summary>
    internal void Step(Engine engine)
    {
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            waitingOn = yielded;
            if (yielded is RoutineWait wait) wait.Begin(engine);
            yieldedFrame = engine.Clock.InFrame ? engine.Clock.FrameCount : engine.Clock.FrameCount - 1;
            return;
        }
        Stop();
    }
}

/// <summary>Keeps the engine's timed routines and resumes them after the frame hooks.</summary>
public sealed class RoutineRunner
{
    private readonly Engine engine;
    private readonly List<Routine> running = new();
    // The routines of this frame's pass, reused: routines started or stopped during it change
    // the running list, not the pass.
    private readonly List<Routine> resuming = new();

    internal RoutineRunner(Engine engine) => this.engine = engine;

    public int Count => running.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        if (!owner.SceneObject.IsAlive() || !owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"a routine cannot start on \"{owner.SceneObject.Path}\" while it is inactive or destroyed");
        var routine = new Routine(owner, body);
        owner.routines.Add(routine);
        running.Add(routine);
        // The first stretch runs now, inside the caller's hook, but a fault in it is the routine's.
        engine.Boundary.Resume(routine);
        return routine;
    }

    internal void ResumeAll()
    {
        resuming.Clear();
        resuming.AddRange(running);
        for (var i = 0; i < resuming.Count; i++)
        {
            var routine = resuming[i];
            if (!routine.IsRunning) continue;
            var owner = routine.Owner;
            // Routines end with their object, and stop while it is switched off.
            if (owner.IsDestroyed || owner.SceneObject.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
            {
                routine.Stop();
                continue;
            }
            engine.Boundary.Resume(routine);
        }
        resuming.Clear();
        running.RemoveAll(r => !r.IsRunning);
    }

    internal void StopAllOf(Behaviour owner)
    {
        foreach (var r in owner.routines.ToArray()) r.Stop();
    }
}
