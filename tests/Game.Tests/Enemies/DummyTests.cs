/*
 * Tests a dummy that hits knock back and that breaks into two flying pieces when its health
 * reaches zero. Dummy builds the body, the pieces and a floor, and waits until the body rests. The
 * tests then send hits made of an amount and an attacker's x, compare velocities at once, before
 * physics changes them, and play frames only to see how the motion goes on or ends. Breaking hides
 * the body but keeps the object, so later hits still reach it.
 */
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Enemies;

public class DummyTests
{
    private static CombatDummyController Dummy(EnemyRig rig, bool applyKnockback, float health = 30f)
    {
        rig.Block(-20f, -1f, 20f, 0f, "Floor");
        var root = rig.Engine.CreateObject("Dummy");
        // A centre at y = 1 with a box 2 high puts the body's feet on the floor's top at y = 0.
        var alive = EnemyRig.Child(root, "Alive", new Vector3(0f, 1f, 0f));
        alive.Layer = EnemyRig.Damageable;
        alive.AddComponent<Rigidbody2D>(rb => rb.FixedRotation = true);
        alive.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.8f, 2f));
        EnemyRig.AddAnimator(alive, "  playerOnLeft: bool\n  damage: trigger");
        // Each piece has a rigidbody of its own because the break gives the two different
        // velocities.
        foreach (var name in new[] { "Broken Top", "Broken Bottom" })
        {
            var piece = EnemyRig.Child(root, name);
            piece.Layer = EnemyRig.Damageable;
            piece.AddComponent<Rigidbody2D>();
            piece.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.8f, 0.6f));
        }
        var dummy = root.AddComponent<CombatDummyController>(d =>
        {
            d.maxHealth = health;
            // The two pairs of speeds differ, so a test can tell which one a piece received: the
            // bottom gets 4 and 2, the top 6 and 5.
            d.knockbackSpeedX = 4f;
            d.knockbackSpeedY = 2f;
            d.knockbackDuration = 0.2f;
            d.knockbackDeathSpeedX = 6f;
            d.knockbackDeathSpeedY = 5f;
            d.deathTorque = 3f;
            d.applyKnockback = applyKnockback;
            d.hitParticle = EnemyRig.Marker("Spark");
        });
        rig.Run(1);
        // The tests compare velocities exactly and keep the body's position as a reference, so it
        // has to be at rest first. The condition reads rbAlive, which is why a start-up frame
        // comes before it.
        rig.RunUntil(() => MathF.Abs(dummy.rbAlive.Velocity.Y) < 1e-3f, what: "the dummy settling");
        return dummy;
    }

    [Fact]
    public void Start_up_shows_the_whole_dummy_and_hides_the_pieces()
    {
        using var rig = new EnemyRig();
        var dummy = Dummy(rig, true);
        Assert.Equal(30f, dummy.currentHealth);
        Assert.True(dummy.aliveGO.ActiveSelf);
        Assert.False(dummy.brokenTopGO.ActiveSelf);
        Assert.False(dummy.brokenBotGO.ActiveSelf);
        Assert.Null(dummy.pc); // no object named "Player" here; nothing reads it
    }

    [Theory]
    // attacker x, dummy x 0: left of it pushes right; the same x counts as from the right.
    [InlineData(-1f, 1, true)]
    [InlineData(0f, -1, false)]
    [InlineData(2f, -1, false)]
    public void A_hit_knocks_the_dummy_away_from_the_attacker_and_the_stop_keeps_the_fall(float attackerX, int direction, bool onLeft)
    {
        using var rig = new EnemyRig();
        var dummy = Dummy(rig, true);
        var anim = dummy.aliveAnim!;
        dummy.SceneObject.SendMessage("Damage", EnemyRig.Hit(10f, attackerX), requireReceiver: true);

        Assert.Equal(direction, dummy.playerFacingDirection);
        Assert.Equal(onLeft, dummy.playerOnLeft);
        Assert.Equal(onLeft, anim.GetBool("playerOnLeft"));
        Assert.True(anim.GetTrigger("damage"));
        Assert.Equal(1, rig.Count("Spark"));
        Assert.True(dummy.knockback);
        // An attacker at -1 gives direction 1 and a velocity of (4, 2); one at 0 or 2 gives -1 and
        // (-4, 2).
        Assert.Equal(new Vector2(4f * direction, 2f), dummy.rbAlive.Velocity);

        float start = dummy.knockbackStart;
        rig.RunUntil(() => !dummy.knockback, what: "the knockback's end");
        // The end is timed from knockbackStart: 0.2 s is ten frames of 0.02 s.
        Assert.Equal(start + 0.2f, rig.Time, 1e-4f);
        Assert.Equal(0f, dummy.rbAlive.Velocity.X);
        Assert.True(dummy.rbAlive.Velocity.Y != 0f); // still in the air: only the sideways motion stops
    }

    [Fact]
    public void A_second_hit_restarts_the_knockback_and_replaces_its_velocity()
    {
        using var rig = new EnemyRig();
        var dummy = Dummy(rig, true);
        dummy.Damage(EnemyRig.Hit(5f, -1f));
        // Five frames are 0.1 s, half the knockback, so the second hit lands while the first is
        // still running.
        rig.Run(5);
        dummy.Damage(EnemyRig.Hit(5f, 1f));
        float second = dummy.knockbackStart;
        // The velocity is set and not added; a sum would have cancelled the first hit's sideways
        // 4.
        Assert.Equal(new Vector2(-4f, 2f), dummy.rbAlive.Velocity);
        rig.RunUntil(() => !dummy.knockback, what: "the knockback's end");
        Assert.Equal(second + 0.2f, rig.Time, 1e-4f);
    }

    [Fact]
    public void Without_knockback_hits_animate_but_never_move_the_dummy()
    {
        using var rig = new EnemyRig();
        var dummy = Dummy(rig, false);
        var x = dummy.aliveGO.Transform.Position.X;
        dummy.Damage(EnemyRig.Hit(10f, -1f));
        // 20 frames are 0.4 s, twice the knockback's duration, so a delayed push would show too.
        rig.Run(20);
        Assert.False(dummy.knockback);
        Assert.True(dummy.aliveAnim!.GetTrigger("damage"));
        Assert.Equal(x, dummy.aliveGO.Transform.Position.X, 1e-4f);
        Assert.Equal(Vector2.Zero, dummy.rbAlive.Velocity);
    }

    [Theory]
    [InlineData(-1f, 1)]
    [InlineData(0f, -1)]
    public void Health_at_exactly_zero_breaks_it_into_pieces_flying_from_the_attacker(float attackerX, int direction)
    {
        using var rig = new EnemyRig();
        var dummy = Dummy(rig, true);
        // Kept before the hit, because the pieces must appear where the body stood.
        var at = dummy.aliveGO.Transform.Position;
        dummy.Damage(EnemyRig.Hit(30f, attackerX));

        Assert.False(dummy.knockback); // a breaking hit does not knock the body back
        Assert.False(dummy.aliveGO.ActiveSelf);
        Assert.True(dummy.brokenTopGO.ActiveInHierarchy && dummy.brokenBotGO.ActiveInHierarchy);
        Assert.Equal(at, dummy.brokenTopGO.Transform.Position);
        Assert.Equal(at, dummy.brokenBotGO.Transform.Position);
        Assert.Equal(new Vector2(4f * direction, 2f), dummy.rbBrokenBot.Velocity);
        Assert.Equal(6f * direction, dummy.rbBrokenTop.Velocity.X, 1e-4f);
        Assert.Equal(5f, dummy.rbBrokenTop.Velocity.Y, 1e-4f);
        // The impulse torque spins the top piece against the side it flies to.
        float spin = dummy.rbBrokenTop.AngularVelocity;
        // The impulse of 3 over the inertia gives radians per second, while AngularVelocity is in
        // degrees, hence Rad2Deg. A piece flying right, direction 1, gets a negative spin.
        Assert.Equal(3f * -direction / dummy.rbBrokenTop.Inertia * GameMath.Rad2Deg, spin, 0.01f);

        rig.Run(30);
        Assert.True(dummy.SceneObject.IsAlive()); // the dummy is never removed
        Assert.True(MathF.Sign(dummy.brokenTopGO.Transform.Position.X - at.X) == direction);
    }

    [Fact]
    public void A_hit_after_the_break_launches_the_pieces_again_from_where_the_dummy_stood()
    {
        using var rig = new EnemyRig();
        var dummy = Dummy(rig, true);
        var at = dummy.aliveGO.Transform.Position;
        dummy.Damage(EnemyRig.Hit(30f, -1f));
        rig.Run(40);
        Assert.NotEqual(at, dummy.brokenTopGO.Transform.Position);

        // Health is not held at zero: it goes from 0 to -1, which runs the break again. The
        // direction comes from the new attacker at x = 5, so the pieces now fly left.
        dummy.Damage(EnemyRig.Hit(1f, 5f));
        Assert.Equal(-1f, dummy.currentHealth);
        // The hidden body has stayed in place, so it supplies the same starting point again.
        Assert.Equal(at, dummy.brokenTopGO.Transform.Position);
        Assert.Equal(new Vector2(-4f, 2f), dummy.rbBrokenBot.Velocity);
        Assert.Equal(2, rig.Count("Spark"));
    }
}
