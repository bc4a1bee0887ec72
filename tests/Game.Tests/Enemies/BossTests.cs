/*
 * Checks the boss's zone, chase, turning, strikes, knockback and death by playing frames and
 * reading the controller's state between them. Boss builds it round a fixed home point at x = 8,
 * and PutPlayer moves the character and plays one frame so that the boss reacts. The body,
 * boss.alive, walks away from the home point, but distance and facing are still judged from that
 * point, which decides where the tests put the character. Tests with a platform build it and play
 * a frame before they read PlatformMovement.instance.
 */
using System.Numerics;
using Tinderblade.Game.Tests.Combat;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Enemies;

/// <summary>The boss against the real character (CombatRig: the character at x = 0 on a long floor, 30 health).</summary>
public class BossTests
{
    private const float Home = 8f;

    /// <summary>
    /// A zone 6 wide round x = 8 reaches from 5 to 11, so a character at x = 0 starts outside it.
    /// The tune callback changes the controller's values for a single test.
    /// </summary>
    private static BossController Boss(CombatRig rig, Action<BossController>? tune = null) =>
        EnemyBuilders.Boss(rig.Engine, new Vector2(Home, 0f), CombatRig.DamageableLayer, zoneWidth: 6f, tune);

    private static void PutPlayer(CombatRig rig, float x)
    {
        var body = rig.Player.GetComponent<Rigidbody2D>()!;
        // Only x changes; keeping the body's own y leaves the character at its height above the
        // floor.
        body.Position = new Vector2(x, body.Position.Y);
        // The boss notices the new place only when a frame runs, so callers can assert straight
        // after this.
        rig.Run(1);
    }

    /// <summary>The boss-gated platform, as the level objects' tests build it.</summary>
    private static PlatformMovement Platform(Engine engine)
    {
        var holder = engine.CreateObject("Boss Platform");
        EnemyRig.Child(holder, "Platform");
        EnemyRig.Child(holder, "End B");
        return Level.PlatformRig.AddGated(holder, new Vector3(0f, 4f, 0f), 2f);
    }

    [Fact]
    public void It_waits_until_the_character_enters_its_zone_and_then_chases_even_after_it_leaves()
    {
        using var rig = new CombatRig();
        var boss = Boss(rig);
        rig.Run(60); // the character is 8 away, outside the zone
        Assert.False(boss.inRange);
        Assert.Equal(Home, boss.alive.Transform.Position.X, 3);
        Assert.Equal(0f, boss.alive.Transform.Position.Y, 1); // resting on the floor
        Assert.False(boss.GetComponent<Game.Boss>()!.isFlipped);
        Assert.False(boss.aliveAnim!.GetBool("canWalk"));

        PutPlayer(rig, 5.5f); // inside the zone's left edge at x = 5
        Assert.True(boss.inRange);
        // Back at x = 0 the character is outside the zone again, so the movement measured below
        // shows that entering once is enough.
        PutPlayer(rig, 0f);
        rig.Run(1); // the frame-time chase: one physics step's worth per frame
        float x0 = boss.alive.Transform.Position.X;
        rig.Run(10);
        // Ten frames at 5 units a second, counted from x0, which is read once the chase is already
        // under way.
        Assert.Equal(x0 - 10 * 5f * CombatRig.Dt, boss.alive.Transform.Position.X, 0.01f);
        Assert.True(boss.aliveAnim.GetBool("canWalk"));
    }

    [Fact]
    public void A_character_within_attack_distance_of_the_home_point_is_neither_chased_nor_struck_wherever_the_body_is()
    {
        using var rig = new CombatRig();
        var boss = Boss(rig, b => b.touchDamageCooldown = 0f);
        rig.Run(1);
        // The body at 11 and the character at 6.5 are 4.5 apart, but the character is only 1.5
        // from the home point. A chase judged from the body would show as a change in the body's
        // x.
        boss.aliveRb.Position = new Vector2(Home + 3f, 0f); // the body far from home
        PutPlayer(rig, Home - 1.5f);
        Assert.True(boss.inRange);
        rig.Run(150);
        Assert.Equal(Home + 3f, boss.alive.Transform.Position.X, 0.01f);
        Assert.Equal(30f, rig.PS.currentHealth);
        Assert.False(boss.aliveAnim!.GetBool("canWalk"));
    }

    [Fact]
    public void It_turns_once_each_time_the_character_changes_sides_of_the_home_point()
    {
        using var rig = new CombatRig();
        var boss = Boss(rig, b => b.attackDistance = 10f); // close enough to home: only turning
        var look = boss.GetComponent<Game.Boss>()!;
        PutPlayer(rig, Home - 2f);
        rig.Run(5);
        var turns = new List<string>();
        // Each note reads flag:Y angle:Z scale, because one turn changes all three together: the
        // flag, 180 degrees about Y and the sign of the Z scale.
        void Note() => turns.Add($"{look.isFlipped}:{MathF.Round(boss.Transform.EulerAngles.Y)}:{boss.Transform.LocalScale.Z}");

        Note();
        PutPlayer(rig, Home + 2f);
        rig.Run(5);
        Note();
        PutPlayer(rig, Home); // at exactly the home point's x nothing changes
        rig.Run(5);
        Note();
        PutPlayer(rig, Home - 2f);
        rig.Run(5);
        Note();
        Assert.Equal(new[] { "False:0:1", "True:180:-1", "True:180:-1", "False:0:1" }, turns);
    }

    [Fact]
    public void The_first_strike_comes_at_the_level_cooldown_plus_the_rest_and_the_next_a_rest_after_it()
    {
        using var rig = new CombatRig();
        // Cooldown 0.5 and rest 1 from the level: the first strike at 1.5, then one every second.
        var boss = Boss(rig, b => b.touchDamage = 1f);
        PutPlayer(rig, Home - 3f);
        var strikes = new List<float>();
        float health = 30f;
        // The loop ends at 2.7 s, after the strike due at 2.5 and well before a third at 3.5.
        while (rig.Engine.Clock.Time < 2.7f)
        {
            rig.Run(1);
            // A strike is recognised by the drop in health; storing the new value below makes each
            // drop count once.
            if (rig.PS.currentHealth < health)
            {
                strikes.Add(MathF.Round(rig.Engine.Clock.Time, 3));
                health = rig.PS.currentHealth;
                Assert.Equal(rig.Engine.Clock.Time, boss.touchDamageCooldown); // the strike's time lands in the cooldown field
                Assert.False(boss.aliveAnim!.GetBool("canWalk"));
            }
        }
        Assert.Equal(new[] { 1.5f, 2.5f }, strikes);
        // Despite its name this field holds the rest of 1 s, and a strike leaves it alone. The
        // next strike is due at touchDamageCooldown plus this rest: 1.5 + 1 = 2.5.
        Assert.Equal(1f, boss.lastTouchDamageTime);
    }

    [Fact]
    public void A_strike_hurts_once_per_collider_of_the_character_in_the_circle_and_skips_anything_else_there()
    {
        using var rig = new CombatRig();
        // With a second collider on the character, one strike of 1 damage lands twice: 30 - 2 =
        // 28.
        rig.Player.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(0.5f, 0.5f); c.Offset = new Vector2(0f, 1.2f); });
        var decoy = rig.Engine.CreateObject("Crate");
        // The crate shares the character's layer and its x, so the layer alone cannot tell the two
        // apart; if it counted as a hit, the health would not be 28.
        decoy.Layer = CombatRig.PlayerLayer;
        decoy.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(0.5f, 0.5f); c.IsTrigger = false; });
        var boss = Boss(rig, b => { b.touchDamage = 1f; b.touchDamageCooldown = 0f; b.lastTouchDamageTime = 0.3f; b.attackRange = 3f; });
        PutPlayer(rig, Home - 3f);
        decoy.Transform.Position = new Vector3(Home - 3f, 0.5f, 0f);
        // Stopping at the first drop keeps a later strike out of the sum.
        rig.RunUntil(() => rig.PS.currentHealth < 30f, what: "the first strike");
        Assert.Equal(28f, rig.PS.currentHealth);
        Assert.True(boss.aliveAnim!.GetTrigger("EnemyAttack"));
    }

    [Fact]
    public void A_hit_shows_the_health_display_and_knocks_the_body_back_without_stopping_the_chase()
    {
        using var rig = new CombatRig();
        var boss = Boss(rig);
        rig.Run(1);
        var display = boss.BossHeathObject!;
        Assert.False(display.ActiveSelf);
        Assert.Equal(100f, boss.BossHeathBar!.Value);

        // No frame runs between this message and the checks, so the velocity read below is the
        // knockback itself, before physics or the chase can change it.
        boss.SceneObject.SendMessage("Damage", EnemyRig.Hit(10f, Home), requireReceiver: true);
        Assert.True(display.ActiveSelf);
        Assert.Equal(90f, boss.BossHeathBar.Value);
        Assert.Equal(1, boss.damageDirection); // an attacker at the body's x pushes it right
        Assert.Equal(new Vector2(2f, 0f), boss.aliveRb.Velocity);
        Assert.True(boss.aliveAnim!.GetTrigger("Knockback"));
        Assert.Equal(BossController.State.Knockback, boss.currentState);
        Assert.Contains("Enemy health90", rig.Log.Lines(LogLevel.Information));
        foreach (var name in new[] { "Slash", "Blood", "Points" }) Assert.Single(rig.Spawned(name));
    }

    [Fact]
    public void Its_death_releases_the_platform_once_leaves_one_coin_drop_and_takes_its_display_however_many_lethal_hits_land()
    {
        using var rig = new CombatRig();
        var platform = Platform(rig.Engine);
        var boss = Boss(rig);
        rig.Run(1);
        Assert.Same(platform, PlatformMovement.instance);

        // Both hits land before a frame runs, so the boss object still exists for the second one.
        // That hit must be turned away as a whole: health stays at 0 instead of falling to -100,
        // and each effect appears once.
        boss.Damage(EnemyRig.Hit(100f, 0f)); // to exactly 0
        boss.Damage(EnemyRig.Hit(100f, 0f)); // a second collider in the same swing
        Assert.True(platform.Bossdead);
        Assert.Equal(BossController.State.Dead, boss.currentState);
        Assert.Equal(0f, boss.currentHealth);
        foreach (var name in new[] { "Coin Drop", "Chunks", "DeathBlood", "Slash" }) Assert.Single(rig.Spawned(name));
        Assert.Single(rig.Log.Lines(LogLevel.Information), l => l == "Coin Drop");

        // The removal takes effect in the next frame, and the health display goes with the boss.
        rig.Run(1);
        Assert.False(boss.SceneObject.IsAlive());
        Assert.False(boss.BossHeathObject.IsAlive());
        rig.Run(30);
        Assert.NotEqual(Vector3.Zero, Level.PlatformRig.Node(platform.SceneObject).LocalPosition); // on its way
    }

    [Theory]
    [InlineData(false)] // the level has no gated platform
    [InlineData(true)]  // it had one, destroyed before the boss falls
    public void Without_a_live_platform_the_death_skips_the_release(bool destroyed)
    {
        using var rig = new CombatRig();
        // Null when the level has no platform; the null-conditional uses below then do nothing.
        var platform = destroyed ? Platform(rig.Engine) : null;
        var boss = Boss(rig);
        rig.Run(1);
        platform?.SceneObject.Destroy();
        rig.Run(1);

        boss.Damage(EnemyRig.Hit(500f, 0f));
        Assert.Single(rig.Spawned("Coin Drop"));
        // A destroyed component can still be read as a plain object, and its flag must have stayed
        // false.
        Assert.False(platform?.Bossdead ?? false);
        rig.Run(1);
        Assert.False(boss.SceneObject.IsAlive());
    }

    [Fact]
    public void After_a_reload_the_new_levels_platform_is_the_one_released()
    {
        using var rig = new CombatRig(extra: (engine, scene, roots) => { });
        var first = Platform(rig.Engine);
        rig.Run(1);
        Assert.Same(first, PlatformMovement.instance);

        // The instance is reached through the type and not through the scene, so a reference to
        // the first platform could outlive this load. The death below must release the second one.
        rig.Engine.Scenes.LoadSceneNow("arena");
        rig.Bind();
        var second = Platform(rig.Engine);
        var boss = Boss(rig);
        rig.Run(1);
        Assert.Same(second, PlatformMovement.instance);
        boss.Damage(EnemyRig.Hit(500f, 0f));
        Assert.True(second.Bossdead);
    }
}
