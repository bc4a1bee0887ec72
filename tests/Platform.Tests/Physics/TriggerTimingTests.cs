using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Tinderblade.Platform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Tinderblade.Platform.Tests.Physics;

/// <summary>
/// The world follows trigger contacts itself rather than leaving them to the physics library; a
/// trigger must still enter on the very step the library's own trigger contact starts touching.
/// Each case plays the same two bodies in the world and in a bare library world with a library
/// trigger, and compares the steps of every entry.
/// </summary>
public class TriggerTimingTests
{
    public enum Case { BoxThroughCircle, TriggerBallOntoBox, TeleportInAndOut, GrazingTheEdge, SlowBoxAcrossCircle }

    private const int Steps = 120;

    [Theory]
    [InlineData(Case.BoxThroughCircle)]
    [InlineData(Case.TriggerBallOntoBox)]
    [InlineData(Case.TeleportInAndOut)]
    [InlineData(Case.GrazingTheEdge)]
    [InlineData(Case.SlowBoxAcrossCircle)]
    public void A_trigger_enters_on_the_same_steps_as_the_library_s_own_trigger_contact(Case which)
    {
        var expected = Bare(which);
        Assert.NotEmpty(expected); // each case enters at least once
        Assert.Equal(expected, Wrapped(which));
    }

    // The moving body: where it starts, its velocity, and where it is put at given steps.
    private static (Vector2 Start, Vector2 Velocity, (int Step, Vector2 To)[] Teleports, Vector2 StillAt, bool MoverIsTrigger, bool StillIsCircle) Setup(Case which) => which switch
    {
        Case.BoxThroughCircle => (new(-5, 0), new(10, 0), [], Vector2.Zero, false, true),
        Case.TriggerBallOntoBox => (new(0, 4), new(0, -3), [], Vector2.Zero, true, false),
        Case.TeleportInAndOut => (new(-5, 0), Vector2.Zero, [(10, Vector2.Zero), (30, new(-5, 0)), (31, new(0.2f, 0)), (60, new(9, 9)), (90, new(0, 0.3f))], Vector2.Zero, false, true),
        // A walker's pace, off the circle's centre line, put back out and in again: the circle's
        // answer is kept while its centre moves too little to change it, and must still come on time.
        Case.SlowBoxAcrossCircle => (new(-1.6f, 0.3f), new(1.5f, 0), [(70, new(-1.3f, -0.4f))], Vector2.Zero, false, true),
        // Slides past the box so that the two skins only just meet.
        _ => (new(-5, 1.015f), new(4, 0), [], Vector2.Zero, false, false),
    };

    private static List<int> Bare(Case which)
    {
        var s = Setup(which);
        var world = new World(AVector2.Zero);
        var still = world.CreateBody(AVector2.Zero, 0f, BodyType.Static);
        still.SleepingAllowed = false;
        var stillFixture = still.CreateFixture(s.StillIsCircle ? new CircleShape(0.5f, 1f) : Box(1f, 1f));
        stillFixture.IsSensor = !s.MoverIsTrigger;
        var mover = world.CreateBody(new AVector2(s.Start.X, s.Start.Y), 0f, BodyType.Dynamic);
        mover.SleepingAllowed = false;
        mover.IgnoreGravity = true;
        mover.FixedRotation = true;
        var moverFixture = mover.CreateFixture(s.MoverIsTrigger ? new CircleShape(0.5f, 1f) : Box(1f, 1f));
        moverFixture.IsSensor = s.MoverIsTrigger;
        mover.LinearVelocity = new AVector2(s.Velocity.X, s.Velocity.Y);

        var enters = new List<int>();
        bool was = false;
        for (int step = 1; step <= Steps; step++)
        {
            foreach (var (at, to) in s.Teleports)
                if (at == step) mover.SetTransform(new AVector2(to.X, to.Y), 0f);
            world.Step(PhysicsFixtures.Step);
            bool now = false;
            for (var c = world.ContactList.Next; c != world.ContactList; c = c.Next) now |= c.IsTouching;
            if (now && !was) enters.Add(step);
            was = now;
        }
        return enters;
    }

    private static List<int> Wrapped(Case which)
    {
        var s = Setup(which);
        using var engine = PhysicsFixtures.Create(gravity: 0f);
        var enters = new List<int>();
        var still = s.StillIsCircle
            ? engine.Ball("Still", Vector2.Zero, 0.5f, trigger: !s.MoverIsTrigger)
            : engine.Box("Still", Vector2.Zero, Vector2.One, trigger: !s.MoverIsTrigger);
        still.AddComponent<StepLog>(l => l.steps = enters);
        var mover = s.MoverIsTrigger
            ? engine.Ball("Mover", s.Start, 0.5f, body: RigidbodyType2D.Dynamic, trigger: true)
            : engine.Box("Mover", s.Start, Vector2.One, body: RigidbodyType2D.Dynamic);
        var rb = mover.Body();
        rb.FixedRotation = true;
        rb.Velocity = s.Velocity;
        for (int step = 1; step <= Steps; step++)
        {
            foreach (var (at, to) in s.Teleports)
                if (at == step) rb.Position = to;
            engine.Run(1);
        }
        return enters;
    }

    private static PolygonShape Box(float w, float h) => new(PolygonTools.CreateRectangle(w / 2, h / 2), 1f);

    private sealed class StepLog : Behaviour
    {
        public List<int>? steps;
        private int step;

        protected internal override void OnPhysicsStep() => step++;

        protected internal override void OnTriggerEnter(Collider other) => steps?.Add(step);
    }
}
