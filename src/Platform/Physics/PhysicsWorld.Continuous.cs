using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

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
    // Contacts the sweep is told to pass over, and turned back on after it.
    private readonly List<Contact> passedOver = new();
    private static readonly Type StepType = typeof(World).Assembly.GetType("nkast.Aether.Physics2D.Dynamics.TimeStep", throwOnError: true)!;
    private static readonly SweepCall LibrarySweep = MakeSweepCall();
    // The library's step settings for its sweep, boxed once and changed only when the step does.
    private readonly object sweepStep = Activator.CreateInstance(StepType)!;
    private float sweepDt = float.NaN;
    private int sweepPositionIterations = -1, sweepVelocityIterations = -1;

    private delegate void SweepCall(World world, object step, ref SolverIterations iterations);

    /// <summary>A call of the library's private sweep with its step settings in a box, made once: no reflection per call.</summary>
    private static SweepCall MakeSweepCall()
    {
        var method = typeof(World).GetMethod("SolveTOI", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new MissingMethodException("the physics library has no continuous-collision sweep to call");
        var call = new DynamicMethod("LibrarySweep", typeof(void), new[] { typeof(World), typeof(object), typeof(SolverIterations).MakeByRefType() }, typeof(World).Module, skipVisibility: true);
        var il = call.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Unbox, StepType);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Call, method);
        il.Emit(OpCodes.Ret);
        return (SweepCall)call.CreateDelegate(typeof(SweepCall));
    }

    /// <summary>How many steps ran the library's continuous sweep; for tests.</summary>
    internal int ContinuousSweeps { get; private set; }

    /// <summary>How many contacts the sweeps were told to pass over, all told; for tests.</summary>
    internal long ContactsPassedOver { get; private set; }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    private static extern ref Sweep SweepOf(Body body);

    /// <summary>After a step run without continuous collision: runs the library's sweep if a contact is hit within the step.</summary>
    private void SweepIfHit(float dt, ref SolverIterations iterations)
    {
        // What the sweep does first: every body's sweep starts at the start of the step.
        var list = world.BodyList;
        for (int i = 0; i < list.Count; i++) SweepOf(list[i]).Alpha0 = 0f;
        if (!MarkHitsWithinStep(out bool canPassOver)) return;
        ContinuousSweeps++;
        if (canPassOver) PassOverUnhit();
        if (dt != sweepDt || iterations.PositionIterations != sweepPositionIterations || iterations.VelocityIterations != sweepVelocityIterations)
        {
            sweepDt = dt;
            sweepPositionIterations = iterations.PositionIterations;
            sweepVelocityIterations = iterations.VelocityIterations;
            Set("dt", dt);
            Set("inv_dt", dt > 0f ? 1f / dt : 0f);
            Set("dtRatio", 1f);
            Set("positionIterations", iterations.PositionIterations);
            Set("velocityIterations", iterations.VelocityIterations);
            Set("warmStarting", true);
        }
        try
        {
            LibrarySweep(world, sweepStep, ref iterations);
        }
        finally
        {
            foreach (var c in passedOver) c.Enabled = true;
            ContactsPassedOver += passedOver.Count;
            passedOver.Clear();
            for (int i = 0; i < bodies.Count; i++) bodies[i].SweepHit = false;
        }
    }

    private void Set(string field, object value) =>
        (StepType.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new MissingFieldException(StepType.Name, field)).SetValue(sweepStep, value);

    /// <summary>
    /// The sweep works out a time of impact for each contact it may test, and works it out again
    /// only for the contacts of a moving body it took back to an impact; every contact it tests
    /// has a moving body, and without bullets only one. A moving body with no contact hit in the
    /// first pass is never taken back (the moving body of an impact always has a hit contact),
    /// so its contacts keep the end of the step and change nothing: the sweep may pass over
    /// them, and leave out their work and its garbage. A static or kinematic body the sweep
    /// moves does not matter to them: their times are not worked out again either way.
    /// </summary>
    private void PassOverUnhit()
    {
        var contacts = world.ContactManager.ContactList;
        for (var c = contacts.Next; c != contacts; c = c.Next)
        {
            if (!Sweepable(c, out var a, out var b)) continue;
            if (!Marked(a) && !Marked(b))
            {
                c.Enabled = false;
                passedOver.Add(c);
            }
        }
    }

    // How far apart two shapes must be, beyond the closest the sweep lets them come, for the
    // quick answer below; nearer than that the sweep's own routine decides.
    private const float PartingMargin = 1e-3f;

    /// <summary>
    /// Whether two shapes that only slide during the step (neither turns) start far enough apart
    /// and do not draw nearer at the start: the gap between two convex shapes sliding at steady
    /// velocities can only grow once it grows, so no time of impact falls within the step and
    /// the sweep's routine would say so. This answers the common case, a character running along
    /// a floor, with one distance query instead of the routine's search.
    /// </summary>
    private static bool Parting(TOIInput input)
    {
        ref readonly var sa = ref input.SweepA;
        ref readonly var sb = ref input.SweepB;
        if (sa.A0 != sa.A || sb.A0 != sb.A) return false;
        var query = new DistanceInput { ProxyA = input.ProxyA, ProxyB = input.ProxyB, UseRadii = false };
        sa.GetTransform(out query.TransformA, 0f);
        sb.GetTransform(out query.TransformB, 0f);
        Distance.ComputeDistance(out var gap, out _, query);
        float skins = ProxyRadius(ref query.ProxyA) + ProxyRadius(ref query.ProxyB);
        // The sweep's own "touching": nearer than its target plus its tolerance.
        float touching = MathF.Max(nkast.Aether.Physics2D.Settings.LinearSlop, skins - 3f * nkast.Aether.Physics2D.Settings.LinearSlop)
            + 0.25f * nkast.Aether.Physics2D.Settings.LinearSlop;
        if (!(gap.Distance > touching + PartingMargin)) return false;
        var apart = gap.PointB - gap.PointA;
        var slide = (sb.C - sb.C0) - (sa.C - sa.C0);
        return apart.X * slide.X + apart.Y * slide.Y >= 0f;
    }

    private static bool Marked(Body b) => b.BodyType == BodyType.Dynamic && (b.Tag is not PhysicsBody h || h.SweepHit);

    /// <summary>Whether the sweep tests a contact at all: enabled, solid, something moving, a static, kinematic or bullet body in it.</summary>
    private static bool Sweepable(Contact c, out Body a, out Body b)
    {
        a = c.FixtureA.Body;
        b = c.FixtureB.Body;
        if (!c.Enabled || c.FixtureA.IsSensor || c.FixtureB.IsSensor) return false;
        if (!(a.Awake && a.BodyType != BodyType.Static) && !(b.Awake && b.BodyType != BodyType.Static)) return false;
        bool sweepA = (a.IsBullet || a.BodyType != BodyType.Dynamic) && !a.IgnoreCCD;
        bool sweepB = (b.IsBullet || b.BodyType != BodyType.Dynamic) && !b.IgnoreCCD;
        return sweepA || sweepB;
    }

    /// <summary>
    /// The first pass of the library's sweep: whether any contact it would test is hit before the
    /// step's end; the bodies of every such contact are marked. <paramref name="canPassOver"/> is
    /// false when a bullet or a body not of this world is about, for which the rule above does not hold.
    /// </summary>
    private bool MarkHitsWithinStep(out bool canPassOver)
    {
        bool any = false;
        canPassOver = true;
        var contacts = world.ContactManager.ContactList;
        for (var c = contacts.Next; c != contacts; c = c.Next)
        {
            if (!Sweepable(c, out var a, out var b)) continue;
            if (a.IsBullet || b.IsBullet || a.Tag is not PhysicsBody || b.Tag is not PhysicsBody) canPassOver = false;
            Fixture fa = c.FixtureA, fb = c.FixtureB;
            impactInput.ProxyA = Proxy(fa.Shape, c.ChildIndexA, cornersA);
            impactInput.ProxyB = Proxy(fb.Shape, c.ChildIndexB, cornersB);
            impactInput.SweepA = SweepOf(a);
            impactInput.SweepB = SweepOf(b);
            if (Parting(impactInput)) continue;
            impactInput.TMax = 1f;
            var input = impactInput;
            TimeOfImpact.CalculateTimeOfImpact(out var output, ref input);
            if (output.State == TOIOutputState.Touching && MathF.Min(output.T, 1f) <= EndOfStep)
            {
                any = true;
                // Only moving bodies are moved back; a static or kinematic partner stays unmarked.
                if (a.BodyType == BodyType.Dynamic && a.Tag is PhysicsBody ha) ha.SweepHit = true;
                if (b.BodyType == BodyType.Dynamic && b.Tag is PhysicsBody hb) hb.SweepHit = true;
            }
        }
        return any;
    }
}
