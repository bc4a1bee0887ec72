using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tinderblade.Platform;

/// <summary>
/// Continuous collision, done here rather than by the physics library. Its own sweep works out a
/// time of impact for every solid contact of a fast body with a static or kinematic one and, for
/// each, copies both shapes' corners into new arrays, every step; each impact it solves makes a
/// new pair list too. So the step runs with the library's sweep off, and <see cref="ImpactSweep"/>
/// does the same sub-stepping afterwards on the library's own members, in the same order and with
/// the same arithmetic, on corner arrays made once: the same bodies end in the same places, bit
/// for bit, without garbage (nothing between the step's end and the sweep reads the forces the
/// step cleared).
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly ImpactSweep impacts = new();

    /// <summary>How many steps had a contact hit within the step; for tests.</summary>
    internal int ContinuousSweeps => impacts.Sweeps;

    /// <summary>After a step run without the library's continuous collision: solves the impacts within it.</summary>
    private void SweepIfHit(float dt, ref SolverIterations iterations) => impacts.Run(world, dt, in iterations);

    /// <summary>
    /// The time-of-impact sub-stepping of a library world stepped with its own sweep off. Each
    /// round it finds the solid contact hit earliest within the step (the contacts of a static,
    /// kinematic or bullet body with something moving), takes both bodies back to that moment,
    /// solves that contact and the ones its bodies have with static and kinematic bodies over the
    /// rest of the step, and works again the times of the contacts of the bodies it moved, until
    /// no contact is hit before the step's end. Steps in which nothing is hit within the step
    /// (nearly all of them) cost one time of impact per such contact, or less: see <see cref="Parting"/>.
    /// </summary>
    internal sealed class ImpactSweep
    {
        // The library's cut-off: a time of impact past this is the end of the step.
        private const float EndOfStep = 0.9999988f;
        // How many times one contact may be solved within a step, as the library allows.
        private const int MostImpactsPerContact = 8;
        // The sub-steps' island: two bodies hit and what touches them, at most this many (the library's sizes).
        private const int IslandBodies = 64, IslandContacts = 32;

        private readonly TOIInput input = new();
        private readonly AVector2[][] cornersA = Scratch(), cornersB = Scratch();
        // The sub-step's settings in the library's own form, boxed once and rewritten in place.
        private readonly object subStep = Activator.CreateInstance(StepType)!;

        public ImpactSweep() => ReadyThisThread();

        private int readyOn;

        /// <summary>
        /// The routine keeps counters per thread, made on its first call there: made with the
        /// world, and again before the first step on another thread (the window opens the game on
        /// a worker and plays it on its own thread), rather than at the first landing of play.
        /// </summary>
        public void ReadyFor(int thread)
        {
            if (thread != readyOn) ReadyThisThread();
        }

        private void ReadyThisThread()
        {
            readyOn = Environment.CurrentManagedThreadId;
            // Two small circles apart.
            var dot = new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(0.1f, 1f);
            input.ProxyA = Proxy(dot, 0, cornersA);
            input.ProxyB = Proxy(dot, 0, cornersB);
            input.SweepA = default;
            input.SweepB = new Sweep { C0 = new AVector2(1f, 0f), C = new AVector2(1f, 0f) };
            input.TMax = 1f;
            var query = input;
            nkast.Aether.Physics2D.Collision.TimeOfImpact.CalculateTimeOfImpact(out _, ref query);
        }

        /// <summary>How many runs found a contact hit within the step.</summary>
        public int Sweeps { get; private set; }

        /// <summary>How many impacts were solved, all told.</summary>
        public long Impacts { get; private set; }

        /// <summary>Runs the sub-stepping for the step just taken by <paramref name="world"/>; whether anything was hit.</summary>
        public bool Run(World world, float dt, in SolverIterations iterations)
        {
            // Every body starts at the start of the step; a body left in the step's islands is free again.
            var list = world.BodyList;
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                InIsland(b) = false;
                SweepOf(b).Alpha0 = 0f;
            }
            if (!FirstTimes(world)) return false;
            Sweeps++;
            SolveImpacts(world, dt, iterations);
            return true;
        }

        /// <summary>
        /// The first round's times of impact, all worked out at the start of the step and kept on
        /// the contacts as the library keeps them; whether any falls within the step. A contact
        /// the first round does not test keeps none, so a later round tests it again (a body an
        /// impact woke may make it testable).
        /// </summary>
        private bool FirstTimes(World world)
        {
            bool any = false;
            var contacts = world.ContactManager.ContactList;
            for (var c = contacts.Next; c != contacts; c = c.Next)
            {
                SetIslandFlag(c, false);
                ImpactCount(c) = 0;
                SetTimeKnown(c, false);
                TimeOf(c) = 1f;
                if (!c.Enabled || !Sweepable(c, out var a, out var b)) continue;
                float t = Parting(c, a, b) ? 1f : TimeOfImpact(c, a, b, 0f);
                TimeOf(c) = t;
                SetTimeKnown(c, true);
                if (t < 1f && t <= EndOfStep) any = true;
            }
            return any;
        }

        private void SolveImpacts(World world, float dt, in SolverIterations iterations)
        {
            var manager = world.ContactManager;
            var island = world.Island;
            island.Reset(IslandBodies, IslandContacts, 0, manager);
            var contacts = manager.ContactList;
            while (true)
            {
                // The contact hit first; the first of equal times in the list.
                Contact? first = null;
                float firstTime = 1f;
                for (var c = contacts.Next; c != contacts; c = c.Next)
                {
                    if (!c.Enabled || ImpactCount(c) > MostImpactsPerContact) continue;
                    float t;
                    if (TimeKnown(c)) t = TimeOf(c);
                    else
                    {
                        if (!Sweepable(c, out var a, out var b)) continue;
                        // Both bodies to the later of their two starting moments.
                        float alpha = SweepOf(a).Alpha0;
                        if (SweepOf(a).Alpha0 < SweepOf(b).Alpha0)
                        {
                            alpha = SweepOf(b).Alpha0;
                            SweepOf(a).Advance(alpha);
                        }
                        else if (SweepOf(b).Alpha0 < SweepOf(a).Alpha0)
                        {
                            alpha = SweepOf(a).Alpha0;
                            SweepOf(b).Advance(alpha);
                        }
                        t = TimeOfImpact(c, a, b, alpha);
                        TimeOf(c) = t;
                        SetTimeKnown(c, true);
                    }
                    if (t < firstTime)
                    {
                        first = c;
                        firstTime = t;
                    }
                }
                if (first == null || EndOfStep < firstTime) break;

                var bodyA = first.FixtureA.Body;
                var bodyB = first.FixtureB.Body;
                var sweepA = SweepOf(bodyA);
                var sweepB = SweepOf(bodyB);
                Advance(bodyA, firstTime);
                Advance(bodyB, firstTime);
                // At the moment of impact the shapes may turn out not to touch after all.
                UpdateContact(first, manager);
                SetTimeKnown(first, false);
                ImpactCount(first)++;
                if (!first.Enabled || !first.IsTouching)
                {
                    first.Enabled = false;
                    SweepOf(bodyA) = sweepA;
                    SweepOf(bodyB) = sweepB;
                    SynchronizeTransform(bodyA);
                    SynchronizeTransform(bodyB);
                    continue;
                }
                Impacts++;
                bodyA.Awake = true;
                bodyB.Awake = true;
                island.Clear();
                island.Add(bodyA);
                island.Add(bodyB);
                island.Add(first);
                InIsland(bodyA) = true;
                InIsland(bodyB) = true;
                SetIslandFlag(first, true);
                GatherTouching(island, bodyA, firstTime, manager);
                GatherTouching(island, bodyB, firstTime, manager);

                SolveSubStep(island, subStep, (1f - firstTime) * dt, iterations.TOIPositionIterations, iterations.TOIVelocityIterations, IslandIndex(bodyA), IslandIndex(bodyB));

                // The moved bodies' contacts need their times worked out again, from where the bodies now are.
                for (int k = 0; k < island.BodyCount; k++)
                {
                    var body = island.Bodies[k];
                    InIsland(body) = false;
                    if (body.BodyType != BodyType.Dynamic) continue;
                    SynchronizeFixtures(body);
                    for (var edge = body.ContactList; edge != null; edge = edge.Next)
                    {
                        SetTimeKnown(edge.Contact, false);
                        SetIslandFlag(edge.Contact, false);
                    }
                }
                FindNewContacts(manager);
            }
        }

        /// <summary>Adds to the sub-step's island the static and kinematic bodies (and bullets) a moving body of the impact touches at that moment.</summary>
        private static void GatherTouching(Island island, Body body, float time, ContactManager manager)
        {
            if (body.BodyType != BodyType.Dynamic) return;
            for (var edge = body.ContactList; edge != null; edge = edge.Next)
            {
                if (island.BodyCount == island.BodyCapacity || island.ContactCount == island.ContactCapacity) break;
                var contact = edge.Contact;
                if (IslandFlag(contact)) continue;
                var other = edge.Other;
                if (other.BodyType == BodyType.Dynamic && !body.IsBullet && !other.IsBullet) continue;
                if (contact.FixtureA.IsSensor || contact.FixtureB.IsSensor) continue;
                var otherSweep = SweepOf(other);
                if (!InIsland(other)) Advance(other, time);
                UpdateContact(contact, manager);
                if (!contact.Enabled || !contact.IsTouching)
                {
                    SweepOf(other) = otherSweep;
                    SynchronizeTransform(other);
                    continue;
                }
                SetIslandFlag(contact, true);
                island.Add(contact);
                if (InIsland(other)) continue;
                InIsland(other) = true;
                if (other.BodyType != BodyType.Static) other.Awake = true;
                island.Add(other);
            }
        }

        /// <summary>The contact's time of impact within what is left of the step after <paramref name="alpha"/>, as a fraction of the whole step.</summary>
        private float TimeOfImpact(Contact c, Body a, Body b, float alpha)
        {
            input.ProxyA = Proxy(c.FixtureA.Shape, c.ChildIndexA, cornersA);
            input.ProxyB = Proxy(c.FixtureB.Shape, c.ChildIndexB, cornersB);
            input.SweepA = SweepOf(a);
            input.SweepB = SweepOf(b);
            input.TMax = 1f;
            var query = input;
            nkast.Aether.Physics2D.Collision.TimeOfImpact.CalculateTimeOfImpact(out var output, ref query);
            float t = output.T;
            return output.State != TOIOutputState.Touching ? 1f : Math.Min(alpha + (1f - alpha) * t, 1f);
        }

        // How far apart two shapes must be, beyond the closest the sweep lets them come, for the
        // quick answer below; nearer than that the time-of-impact routine decides.
        private const float PartingMargin = 1e-3f;

        /// <summary>
        /// Whether two shapes that only slide during the step (neither turns) start far enough apart
        /// and do not draw nearer at the start: the gap between two convex shapes sliding at steady
        /// velocities can only grow once it grows, so no time of impact falls within the step and
        /// the routine would say so. This answers the common case, a character running along a
        /// floor, with one distance query instead of the routine's search. Only for the first
        /// round, where every body starts at the start of the step.
        /// </summary>
        private bool Parting(Contact c, Body a, Body b)
        {
            ref readonly var sa = ref SweepOf(a);
            ref readonly var sb = ref SweepOf(b);
            if (sa.A0 != sa.A || sb.A0 != sb.A) return false;
            var query = new DistanceInput
            {
                ProxyA = Proxy(c.FixtureA.Shape, c.ChildIndexA, cornersA),
                ProxyB = Proxy(c.FixtureB.Shape, c.ChildIndexB, cornersB),
                UseRadii = false,
            };
            sa.GetTransform(out query.TransformA, 0f);
            sb.GetTransform(out query.TransformB, 0f);
            Distance.ComputeDistance(out var gap, out _, query);
            float skins = ProxyRadius(ref query.ProxyA) + ProxyRadius(ref query.ProxyB);
            // The routine's own "touching": nearer than its target plus its tolerance.
            float touching = MathF.Max(nkast.Aether.Physics2D.Settings.LinearSlop, skins - 3f * nkast.Aether.Physics2D.Settings.LinearSlop)
                + 0.25f * nkast.Aether.Physics2D.Settings.LinearSlop;
            if (!(gap.Distance > touching + PartingMargin)) return false;
            var apart = gap.PointB - gap.PointA;
            var slide = (sb.C - sb.C0) - (sa.C - sa.C0);
            return apart.X * slide.X + apart.Y * slide.Y >= 0f;
        }

        /// <summary>Whether a contact is tested at all: solid, something awake and moving, a static, kinematic or bullet body in it.</summary>
        private static bool Sweepable(Contact c, out Body a, out Body b)
        {
            a = c.FixtureA.Body;
            b = c.FixtureB.Body;
            if (c.FixtureA.IsSensor || c.FixtureB.IsSensor) return false;
            if (!(a.Awake && a.BodyType != BodyType.Static) && !(b.Awake && b.BodyType != BodyType.Static)) return false;
            bool sweepA = (a.IsBullet || a.BodyType != BodyType.Dynamic) && !a.IgnoreCCD;
            bool sweepB = (b.IsBullet || b.BodyType != BodyType.Dynamic) && !b.IgnoreCCD;
            return sweepA || sweepB;
        }
    }

    // ---- the library's members the sweep works on ----

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    private static extern ref Sweep SweepOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_island")]
    private static extern ref bool InIsland(Body body);

    // Marked obsolete for outside callers, but it is where the island put the body.
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IslandIndex")]
    private static extern int IslandIndex(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Advance")]
    private static extern void Advance(Body body, float alpha);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeTransform")]
    private static extern void SynchronizeTransform(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeFixtures")]
    private static extern void SynchronizeFixtures(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toiCount")]
    private static extern ref int ImpactCount(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toi")]
    private static extern ref float TimeOf(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_TOIFlag")]
    private static extern bool TimeKnown(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_TOIFlag")]
    private static extern void SetTimeKnown(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IslandFlag")]
    private static extern bool IslandFlag(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IslandFlag")]
    private static extern void SetIslandFlag(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    private static extern void UpdateContact(Contact contact, ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    private static extern void FindNewContacts(ContactManager manager);

    private static readonly Type StepType = typeof(World).Assembly.GetType("nkast.Aether.Physics2D.Dynamics.TimeStep", throwOnError: true)!;

    private delegate void SubStepCall(Island island, object step, float dt, int positionIterations, int velocityIterations, int indexA, int indexB);

    /// <summary>
    /// The island's sub-step solve, which takes its settings as the library's own step struct:
    /// a call made once that writes them into the kept box (warm starting off, as a sub-step has
    /// it) and passes the box's contents, so no reflection and no new box per impact.
    /// </summary>
    private static readonly SubStepCall SolveSubStep = MakeSubStepCall();

    private static SubStepCall MakeSubStepCall()
    {
        var solve = typeof(Island).GetMethod("SolveTOI", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new MissingMethodException("the physics library's island has no sub-step solve to call");
        FieldInfo Field(string name) => StepType.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new MissingFieldException(StepType.Name, name);
        var call = new DynamicMethod("SolveSubStep", typeof(void),
            new[] { typeof(Island), typeof(object), typeof(float), typeof(int), typeof(int), typeof(int), typeof(int) },
            typeof(World).Module, skipVisibility: true);
        var il = call.GetILGenerator();
        var step = il.DeclareLocal(StepType.MakeByRefType());
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Unbox, StepType);
        il.Emit(OpCodes.Stloc, step);
        void Store(string field, Action load)
        {
            il.Emit(OpCodes.Ldloc, step);
            load();
            il.Emit(OpCodes.Stfld, Field(field));
        }
        Store("positionIterations", () => il.Emit(OpCodes.Ldarg_3));
        Store("velocityIterations", () => il.Emit(OpCodes.Ldarg_S, (byte)4));
        Store("dt", () => il.Emit(OpCodes.Ldarg_2));
        // inv_dt = 1 / dt, worked out from the stored float.
        Store("inv_dt", () =>
        {
            il.Emit(OpCodes.Ldc_R4, 1f);
            il.Emit(OpCodes.Ldloc, step);
            il.Emit(OpCodes.Ldfld, Field("dt"));
            il.Emit(OpCodes.Div);
        });
        Store("dtRatio", () => il.Emit(OpCodes.Ldc_R4, 1f));
        Store("warmStarting", () => il.Emit(OpCodes.Ldc_I4_0));
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloc, step);
        il.Emit(OpCodes.Ldarg_S, (byte)5);
        il.Emit(OpCodes.Ldarg_S, (byte)6);
        il.Emit(OpCodes.Callvirt, solve);
        il.Emit(OpCodes.Ret);
        return (SubStepCall)call.CreateDelegate(typeof(SubStepCall));
    }
}
