/*
 * Checks how the ground enemy patrols, hurts by touch, is knocked back, shows its health and dies.
 * Each test places one enemy with its feet at height 0, steps frames of 0.02 s and reads the
 * controller's fields directly. EnemyRig is used where the enemy can be tested alone, CombatRig
 * where the real character has to be touched or has to block. Damage is often called between
 * frames, so the checks right after it see what the call itself did, before any frame has run.
 */
using System.Numerics;
using Tinderblade.Game.Tests.Combat;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Enemies;

public class GroundEnemyTests
{
    private static BasicEnemyController Enemy(EnemyRig rig, float x, Action<BasicEnemyController>? tune = null) =>
        EnemyBuilders.GroundEnemy(rig.Engine, new Vector2(x, 0f), EnemyRig.Damageable, tune);

    /// <summary>
    /// The same enemy among the character's objects; only the rig and its number for the damageable
    /// layer differ.
    /// </summary>
    private static BasicEnemyController Enemy(CombatRig rig, float x, Action<BasicEnemyController>? tune = null) =>
        EnemyBuilders.GroundEnemy(rig.Engine, new Vector2(x, 0f), CombatRig.DamageableLayer, tune);

    /// <summary>
    /// The expected places follow from the probes: at the ledge the ground probe leaves the floor
    /// at 5 - 0.45 = 4.55, and the wall is found at 5 - (0.4 + 0.3) = 4.3. A frame moves the body 2
    /// x 0.02 = 0.04, so the ranges leave room for a few steps.
    /// </summary>
    [Theory]
    [InlineData(false)] // the floor ends at x = 5
    [InlineData(true)]  // a wall stands at x = 5
    public void It_turns_at_a_ledge_or_a_wall_and_sets_no_walking_velocity_in_that_frame(bool wall)
    {
        using var rig = new EnemyRig();
        rig.Block(-10f, -1f, wall ? 10f : 5f, 0f, "Floor");
        if (wall) rig.Block(5f, 0f, 6f, 3f, "Wall");
        var enemy = Enemy(rig, 3f);
        rig.Run(1);
        Assert.Equal(2f, enemy.aliveRb.Velocity.X, 3);

        // The condition is tested after every frame, so the checks below see the very frame of the
        // turn.
        rig.RunUntil(() => enemy.facingDirection == -1, what: "the turn");
        Assert.Equal(wall, enemy.wallDetected);
        // With the wall the floor runs on to x = 10, so ground is still detected and only the wall
        // can cause the turn; at the ledge it is the other way round.
        Assert.Equal(!wall, !enemy.groundDetected);
        Assert.Equal(2f, enemy.movement.X, 3);         // not written this frame
        Assert.Equal(2f, enemy.aliveRb.Velocity.X, 3); // the body keeps going this frame
        // The turn is a half rotation about the vertical axis, and the absolute value accepts
        // either sign of it.
        Assert.Equal(180f, MathF.Abs(enemy.alive.Transform.EulerAngles.Y), 2);
        Assert.InRange(enemy.alive.Transform.Position.X, wall ? 4.2f : 4.5f, wall ? 4.4f : 4.65f);

        rig.Run(1);
        Assert.Equal(-2f, enemy.aliveRb.Velocity.X, 3);
        Assert.Equal(-1, enemy.facingDirection);
    }

    [Fact]
    public void Its_wall_ray_points_along_the_roots_right_so_a_wall_ahead_on_the_left_is_only_found_when_the_probe_is_in_it()
    {
        using var rig = new EnemyRig();
        rig.Block(-10f, -1f, 10f, 0f, "Floor");
        rig.Block(-3f, 0f, -2f, 3f, "Left Wall");
        rig.Block(6f, 0f, 7f, 3f, "Right Wall");
        // The long ray separates the two outcomes clearly: if it followed the facing, the left
        // turn would come near -2 + 1.9 = -0.1 instead of -1.625. After the right turn at about
        // 4.1 the probe is at 3.7 and its ray ends at 5.2, short of the wall at 6, so the enemy
        // does not turn again at once.
        var enemy = Enemy(rig, 2f, e => e.wallCheckDistance = 1.5f);

        // Facing right the probe sees the wall 0.4 + 1.5 ahead of the body's middle.
        rig.RunUntil(() => enemy.facingDirection == -1, what: "the turn at the right wall");
        Assert.Equal(6f - 1.9f, enemy.alive.Transform.Position.X, 0.05f);
        // Facing left the ray still points right, back across the body: the left wall counts
        // only once the body is against it and the probe, 0.4 out on that side, is inside it.
        rig.RunUntil(() => enemy.facingDirection == 1, maxFrames: 300, what: "the turn at the left wall");
        Assert.Equal(-2f + 0.375f, enemy.alive.Transform.Position.X, 0.05f);
        // Only "Alive" is rotated by a turn; the root keeps its direction, and the ray with it.
        Assert.Equal(new Vector3(1f, 0f, 0f), enemy.Transform.Right);
    }

    [Fact]
    public void Touch_damage_waits_for_the_cooldown_then_comes_exactly_at_last_plus_cooldown_with_one_frame_of_EnemyAttack()
    {
        using var rig = new CombatRig();
        // Standing still, its box wide enough that the thrown-back character stays inside.
        var enemy = Enemy(rig, 0.6f, e => { e.movementSpeed = 0f; e.touchDamageCooldown = 0.5f; e.touchDamage = 1f; e.touchDamageWidth = 20f; e.touchDamageHeight = 6f; });
        var anim = enemy.GetComponentInChildren<Animator>()!;
        var hits = new List<float>();
        var attackFrames = new List<int>();
        float health = 30f;
        // 85 frames are 1.7 s, enough for the hits at 0.5, 1 and 1.5 s but not for a fourth at 2
        // s.
        for (int frame = 1; frame <= 85; frame++)
        {
            rig.Run(1);
            if (anim.GetBool("EnemyAttack")) attackFrames.Add(frame);
            if (rig.PS.currentHealth < health)
            {
                hits.Add(rig.Engine.Clock.Time);
                Assert.Equal(health - 1f, rig.PS.currentHealth);
                // The time of the hit is stored as the new start of the cooldown, which keeps
                // later hits from drifting.
                Assert.Equal(rig.Engine.Clock.Time, enemy.lastTouchDamageTime);
                health = rig.PS.currentHealth;
            }
        }
        Assert.Equal(new[] { 0.5f, 1f, 1.5f }, hits.Select(t => MathF.Round(t, 4)));
        Assert.Equal(new[] { 25, 50, 75 }, attackFrames); // true in the frame of the hit only
        Assert.Equal(3, rig.Log.Lines(LogLevel.Information).Count(l => l == "EnemyAttack Timer"));
    }

    [Fact]
    public void A_second_hit_restarts_the_knockback_which_then_ends_at_its_duration_and_walking_resumes()
    {
        using var rig = new EnemyRig();
        rig.Block(-10f, -1f, 10f, 0f, "Floor");
        var enemy = Enemy(rig, 0f);
        rig.Run(10);
        var anim = enemy.GetComponentInChildren<Animator>()!;
        float x = enemy.alive.Transform.Position.X;

        // The attacker stands 1 to the left, so the throw goes right. The message goes to the
        // root, where the controller is, and not to the body.
        enemy.SceneObject.SendMessage("Damage", EnemyRig.Hit(10f, x - 1f), requireReceiver: true);
        Assert.Equal(BasicEnemyController.State.Knockback, enemy.currentState);
        Assert.Equal(new Vector2(6f, 3f), enemy.aliveRb.Velocity);
        Assert.True(anim.GetBool("Knockback"));
        rig.Run(5);

        // This hit comes 5 frames (0.1 s) into the first knockback, from the right. Had it not
        // restarted the timer, the state would end 0.15 s from here, below the range checked
        // further down.
        enemy.Damage(EnemyRig.Hit(10f, enemy.alive.Transform.Position.X + 1f));
        float restart = enemy.knockbackStartTime;
        Assert.Equal(rig.Time, restart);
        Assert.Equal(new Vector2(-6f, 3f), enemy.movement);
        Assert.True(anim.GetBool("Knockback"));

        rig.RunUntil(() => enemy.currentState == BasicEnemyController.State.Moving, what: "the knockback's end");
        // The first frame at or past the restart plus the duration (frames fall every 0.02 s).
        Assert.InRange(rig.Time, restart + 0.25f - 1e-4f, restart + 0.25f + EnemyRig.Dt - 1e-4f);
        Assert.False(anim.GetBool("Knockback"));
        // Waits for the landing, since vertical speed is exactly 0 only on the floor. The enemy
        // walks right again although it was last thrown left: knockback does not change its
        // facing.
        rig.RunUntil(() => enemy.aliveRb.Velocity.Y == 0f && enemy.aliveRb.Velocity.X == 2f, what: "walking again");
        Assert.Equal(40f, enemy.currentHealth);
    }

    [Fact]
    public void Knocked_back_it_deals_no_touch_damage_and_its_touches_resume_the_frame_after_walking_does()
    {
        using var rig = new CombatRig();
        // Knocked back on the spot, its box over the character, no cooldown: only the state holds it.
        var enemy = Enemy(rig, 0.6f, e => { e.movementSpeed = 0f; e.touchDamageCooldown = 0f; e.touchDamage = 1f; e.touchDamageWidth = 20f; e.touchDamageHeight = 6f; e.knockbackSpeed = Vector2.Zero; });
        rig.Run(3);
        enemy.Damage(EnemyRig.Hit(1f, 5f));
        // Read after the hit, because with no cooldown the three frames before may already have
        // cost health.
        float health = rig.PS.currentHealth;
        int frames = rig.RunUntil(() => enemy.currentState == BasicEnemyController.State.Moving, what: "the knockback's end");
        // 0.25 s is 12.5 frames, so the end is due on the 13th; 12 allows for rounding in the
        // clock.
        Assert.True(frames >= 12, $"the knockback lasted {frames} frames");
        Assert.Equal(health, rig.PS.currentHealth); // nothing while knocked back, nor in the frame it ends
        rig.Run(1);
        Assert.Equal(health - 1f, rig.PS.currentHealth);
    }

    /// <summary>
    /// Worked through: 100 - 30 leaves 70, and 70 / 50 = 1.4 is cut to 1. Both 100 - 60 and 50 - 10
    /// leave 40, giving 0.8 for different maximums. 50 - 40 leaves 10, giving 0.2.
    /// </summary>
    [Theory]
    // The bar divides by 50 whatever the maximum, and shows no more than full.
    [InlineData(100f, 30f, 1f)]
    [InlineData(100f, 60f, 0.8f)]
    [InlineData(50f, 10f, 0.8f)]
    [InlineData(50f, 40f, 0.2f)]
    public void The_health_bar_appears_at_the_first_hit_and_fills_to_health_over_fifty(float maxHealth, float damage, float fill)
    {
        using var rig = new EnemyRig();
        rig.Block(-10f, -1f, 10f, 0f, "Floor");
        var enemy = Enemy(rig, 0f, e => e.maxHealth = maxHealth);
        rig.Run(1);
        var bar = enemy.healthBar!;
        Assert.False(bar.Enabled);
        Assert.Equal(1f, bar.FillAmount);

        enemy.Damage(EnemyRig.Hit(damage, -5f));
        Assert.True(bar.Enabled);
        Assert.Equal(fill, bar.FillAmount, 4);
        Assert.Contains($"Enemy health{maxHealth - damage}", rig.Info);
    }

    [Fact]
    public void A_raised_shield_throws_the_enemy_back_the_way_the_character_faces_and_costs_no_health()
    {
        using var rig = new CombatRig();
        rig.Run(10);
        rig.PCC.ShieldDefenceOn(null);
        // The box reaches 1.5 to each side of x = 1, so it covers the character at 0. The enemy
        // keeps its ordinary knockback speed, which the blocked touch uses.
        var enemy = Enemy(rig, 1f, e => { e.movementSpeed = 0f; e.touchDamageCooldown = 0.1f; e.touchDamageWidth = 3f; });
        rig.RunUntil(() => enemy.currentState == BasicEnemyController.State.Knockback, maxFrames: 20, what: "the blocked touch");

        Assert.Equal(30f, rig.PS.currentHealth);
        Assert.True(rig.Anim.GetBool("BlockEffect"));
        Assert.Equal(1, enemy.damageDirection); // the character faces right
        Assert.Equal(new Vector2(6f, 3f), enemy.movement);
        Assert.True(enemy.GetComponentInChildren<Animator>()!.GetBool("EnemyAttack"));
    }

    [Fact]
    public void Death_at_exactly_zero_leaves_one_set_of_effects_and_one_coin_drop_however_many_lethal_hits_land_in_that_frame()
    {
        using var rig = new EnemyRig();
        rig.Block(-10f, -1f, 10f, 0f, "Floor");
        var enemy = Enemy(rig, 0f);
        rig.Run(10);
        var at = enemy.alive.Transform.Position;

        enemy.Damage(EnemyRig.Hit(60f, at.X)); // the attacker at its very x pushes to the right
        Assert.Equal(1, enemy.damageDirection);
        Assert.Equal(BasicEnemyController.State.Dead, enemy.currentState);
        // Both calls arrive before a frame has run, while the dead enemy still exists; neither may
        // change its state or spawn anything more.
        enemy.Damage(EnemyRig.Hit(60f, at.X)); // a second collider of the same enemy in the swing
        enemy.ShieldKnockback(-1);

        Assert.Equal(0f, enemy.currentHealth);
        Assert.Equal(BasicEnemyController.State.Dead, enemy.currentState);
        foreach (var name in new[] { "Slash", "Blood", "Points", "Chunks", "DeathBlood", "Coin Drop" })
            Assert.Equal(1, rig.Count(name));
        Assert.Equal(at, rig.All("Coin Drop")[0].Transform.Position);
        Assert.Equal(1, enemy.ShootAudioSource!.PlayCount);
        Assert.Equal(1, enemy.ReloadAudioSource!.PlayCount);
        Assert.Single(rig.Info, l => l == "Coin Drop");
        Assert.True(enemy.SceneObject.IsAlive());

        rig.Run(1);
        Assert.False(enemy.SceneObject.IsAlive()); // removed at the end of that frame
    }

    [Fact]
    public void A_touch_on_something_of_the_characters_layers_that_is_not_the_character_is_skipped()
    {
        using var rig = new EnemyRig();
        rig.Block(-10f, -1f, 10f, 0f, "Floor");
        var decoy = rig.Engine.CreateObject("Crate");
        decoy.Layer = EnemyRig.PlayerLayer;
        decoy.Transform.Position = new Vector3(0.3f, 0.5f, 0f);
        decoy.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.5f, 0.5f));
        // The touch box spans x from -0.5 to 0.5 and the crate from 0.05 to 0.55, so they do
        // overlap. 20 frames are 0.4 s, well past the cooldown.
        var enemy = Enemy(rig, 0f, e => { e.movementSpeed = 0f; e.touchDamageCooldown = 0.1f; });
        rig.Run(20);
        // Still at its starting value: a skipped touch does not start a cooldown.
        Assert.Equal(0f, enemy.lastTouchDamageTime);
        Assert.False(enemy.GetComponentInChildren<Animator>()!.GetBool("EnemyAttack"));
        Assert.DoesNotContain("EnemyAttack Timer", rig.Info);
    }
}
