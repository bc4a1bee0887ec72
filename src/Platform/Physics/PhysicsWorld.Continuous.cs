using System.Reflection;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Tinderblade.Platform;

/// <summary>
/// The library's continuous collision, run only when it has something to do. Its sweep works out
/// a time of impact for every solid contact of a fast body with a static or kinematic one, and
/// copies both shapes' corners into new arrays for each, every step, though nearly always no
/// contact is hit within the step and the sweep changes nothing. So the step runs without it;
/// then the same times of impact are worked out here, with the library's own routine on scratch
/// corners, and only when one falls within the step is the library's sweep run after all, as it
/// would have run inside the step (nothing between the two reads the forces it cleared).
/// </summary>
public sealed partial class PhysicsWorld
{
    // The library's own cut-off: a time of impact past this is the end of the step.
    private const float EndOfStep = 0.9999988f;

    private readonly TOIInput impactInput = new();
    private object[]? sweepArguments;
    private static readonly Type StepType = typeof(World).Assembly.GetType("nkast.Aether.Physics2D.Dynamics.TimeStep", throwOnError: true)!;
    private static readonly MethodInfo LibrarySweep = typeof(World).GetMethod("SolveTOI", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingMethodException("the physics library has no continuous-collision sweep to call");

    /// <summary>How many steps ran the library's continuous sweep; for tests.</summary>
    internal int ContinuousSweeps { get; private set; }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    private static extern ref Sweep SweepOf(Body body);

    /// <summary>After a step run without continuous collision: runs the library's sweep if a contact is hit within the step.</summary>
    private void SweepIfHit(float dt, ref SolverIterations iterations)
    {
        // What the sweep does first: every body's sweep starts at the start of the step.
        var list = world.BodyList;
        for (int i = 0; i < list.Count; i++) SweepOf(list[i]).Alpha0 = 0f;
        if (!AnyHitWithinStep()) return;
        ContinuousSweeps++;
        var step = Activator.CreateInstance(StepType)!;
        Set(step, "dt", dt);
        Set(step, "inv_dt", dt > 0f ? 1f / dt : 0f);
        Set(step, "dtRatio", 1f);
        Set(step, "positionIterations", iterations.PositionIterations);
        Set(step, "velocityIterations", iterations.VelocityIterations);
        Set(step, "warmStarting", true);
        var arguments = sweepArguments ??= new object[2];
        arguments[0] = step;
        arguments[1] = iterations;
        LibrarySweep.Invoke(world, arguments);
    }

    private static void Set(object step, string field, object value) =>
        (StepType.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new MissingFieldException(StepType.Name, field)).SetValue(step, value);

    /// <summary>The first pass of the library's sweep: whether any contact it would test is hit before the step's end.</summary>
    private bool AnyHitWithinStep()
    {
        var contacts = world.ContactManager.ContactList;
        for (var c = contacts.Next; c != contacts; c = c.Next)
        {
            if (!c.Enabled) continue;
            Fixture fa = c.FixtureA, fb = c.FixtureB;
            if (fa.IsSensor || fb.IsSensor) continue;
            Body a = fa.Body, b = fb.Body;
            if (!(a.Awake && a.BodyType != BodyType.Static) && !(b.Awake && b.BodyType != BodyType.Static)) continue;
            bool sweepA = (a.IsBullet || a.BodyType != BodyType.Dynamic) && !a.IgnoreCCD;
            bool sweepB = (b.IsBullet || b.BodyType != BodyType.Dynamic) && !b.IgnoreCCD;
            if (!sweepA && !sweepB) continue;
            impactInput.ProxyA = Proxy(fa.Shape, c.ChildIndexA, cornersA);
            impactInput.ProxyB = Proxy(fb.Shape, c.ChildIndexB, cornersB);
            impactInput.SweepA = SweepOf(a);
            impactInput.SweepB = SweepOf(b);
            impactInput.TMax = 1f;
            var input = impactInput;
            TimeOfImpact.CalculateTimeOfImpact(out var output, ref input);
            if (output.State == TOIOutputState.Touching && MathF.Min(output.T, 1f) <= EndOfStep) return true;
        }
        return false;
    }
}
