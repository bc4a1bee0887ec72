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
    // The iterator running now, and those it was yielded from (made only when one yields another).
    private IEnumerator? top;
    private Stack<IEnumerator>? outer;
    // A one-step routine (Behaviour.AtNextFrame): the call to make and how to make it.
    private Delegate? step;
    private Action<Delegate, Behaviour>? callStep;
    private object? waitingOn;
    private int yieldedFrame = int.MinValue; // a new routine runs its first stretch at once

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        top = body;
    }

    private Routine() => Owner = null!;

    /// <summary>A routine the engine keeps for one-step calls; never handed to game code, so it can be used again.</summary>
    internal static Routine ForSteps() => new() { IsRunning = false, IsStep = true };

    public Behaviour Owner { get; private set; }

    public bool IsRunning { get; private set; } = true;

    internal bool IsStep { get; private init; }

    /// <summary>Starts this kept routine as one that has just yielded a frame and will then make the call.</summary>
    internal void BeginStep(Behaviour owner, Delegate call, Action<Delegate, Behaviour> how, Engine engine)
    {
        Owner = owner;
        step = call;
        callStep = how;
        IsRunning = true;
        waitingOn = null;
        yieldedFrame = engine.Clock.InFrame ? engine.Clock.FrameCount : engine.Clock.FrameCount - 1;
    }

    /// <summary>Starts this kept routine on a body of the caller's, as a new routine starts.</summary>
    internal void BeginBody(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        top = body;
        IsRunning = true;
        waitingOn = null;
        yieldedFrame = int.MinValue;
    }

    /// <summary>A finished kept routine lets go of its owner, its body and its call before it waits for the next.</summary>
    internal void Forget()
    {
        Owner = null!;
        top = null;
        step = null;
        callStep = null;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        top = null;
        outer?.Clear();
        Owner.runningRoutines--;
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
        if (step != null)
        {
            if (IsRunning) callStep!(step, Owner);
            Stop();
            return;
        }
        while (IsRunning && top != null)
        {
            if (!top.MoveNext())
            {
                top = outer is { Count: > 0 } ? outer.Pop() : null;
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                (outer ??= new Stack<IEnumerator>()).Push(top);
                top = nested;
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
    private readonly List<Routine> running = new(32);
    // The routines of this frame's pass, reused: routines started or stopped during it change
    // the running list, not the pass.
    private readonly List<Routine> resuming = new(32);
    // One-step routines that have ended, waiting to be used again.
    private readonly Stack<Routine> spareSteps = new();

    internal RoutineRunner(Engine engine)
    {
        this.engine = engine;
        // A few one-step routines ready from the start, so the first hits of a level make none.
        for (int i = 0; i < 8; i++) spareSteps.Push(Routine.ForSteps());
    }

    public int Count => running.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        CheckCanStart(owner);
        var routine = new Routine(owner, body);
        owner.runningRoutines++;
        running.Add(routine);
        // The first stretch runs now, inside the caller's hook, but a fault in it is the routine's.
        engine.Boundary.Resume(routine);
        return routine;
    }

    /// <summary>A routine that waits a frame and then makes one call, from the kept ones.</summary>
    internal void StartStep(Behaviour owner, Delegate call, Action<Delegate, Behaviour> how)
    {
        CheckCanStart(owner);
        var routine = spareSteps.Count > 0 ? spareSteps.Pop() : Routine.ForSteps();
        routine.BeginStep(owner, call, how, engine);
        owner.runningRoutines++;
        running.Add(routine);
    }

    /// <summary>A routine on <paramref name="body"/> from the kept ones: for callers that keep no handle to it.</summary>
    internal void StartKept(Behaviour owner, IEnumerator body)
    {
        CheckCanStart(owner);
        var routine = spareSteps.Count > 0 ? spareSteps.Pop() : Routine.ForSteps();
        routine.BeginBody(owner, body);
        owner.runningRoutines++;
        running.Add(routine);
        engine.Boundary.Resume(routine);
    }

    private static void CheckCanStart(Behaviour owner)
    {
        if (!owner.SceneObject.IsAlive() || !owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"a routine cannot start on \"{owner.SceneObject.Path}\" while it is inactive or destroyed");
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
        // Ended routines leave the list here, and only here: a one-step routine is in no other
        // list by now, so it can wait to be used again.
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var routine = running[i];
            if (routine.IsRunning) running[kept++] = routine;
            else if (routine.IsStep)
            {
                routine.Forget();
                spareSteps.Push(routine);
            }
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    internal void StopAllOf(Behaviour owner)
    {
        // Stopping only clears flags: the running list stays as it is while it is walked.
        if (owner.runningRoutines == 0) return;
        for (int i = 0; i < running.Count; i++)
            if (running[i].IsRunning && ReferenceEquals(running[i].Owner, owner)) running[i].Stop();
    }
}
