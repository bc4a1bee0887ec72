/*
 * Sends blows straight into PlayerCombatController.Damage and checks health, knockback, animator
 * flags, sounds and effects. A test lets the character land, raises the shield if needed, places
 * an Attacker relative to it and calls Damage. The outcome depends on three things: whether the
 * character is rolling or dashing, whether the shield is up, and whether it faces the attacker's
 * side. The last two tests cover how long the shield holds and how a collider leads to the
 * character.
 */
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Combat;

/// <summary>The shield and the one entry for blows: ignored, blocked or taken.</summary>
public class HitTests
{
    /// <summary>
    /// The result is what gets passed to Damage. For a pushable attacker that is the child, so
    /// tests reach the probe through Parent. It has no collider, so only the explicit call can hurt
    /// the character.
    /// </summary>
    private static SceneObject Attacker(CombatRig rig, float x, bool pushable)
    {
        var o = rig.Engine.CreateObject(pushable ? "Enemy" : "Hazard");
        o.Transform.Position = new Vector3(x, 0.5f, 0f);
        if (pushable)
        {
            // The blow comes from the enemy's body part; the push finds the enemy above it.
            o.AddComponent<KnockbackProbe>();
            return CombatRig.Child(o, "Alive", Vector3.Zero);
        }
        return o;
    }

    /// <summary>
    /// One frame with the button down turns the character and also moves it a little, so attackers
    /// must be placed from rig.Position after this call.
    /// </summary>
    private static void FaceLeft(CombatRig rig)
    {
        rig.PC.LeftButtonDown();
        rig.Run(1);
        rig.PC.LeftButtonUp();
        rig.Run(10);
        Assert.Equal(-1, rig.PC.facingDirection);
    }

    [Theory]
    // Equal x counts as an attacker on the right: facing right meets it, facing left turns its back.
    [InlineData(1, true)]
    [InlineData(-1, false)]
    public void An_attacker_at_the_characters_x_is_on_the_right(int facing, bool blocked)
    {
        using var rig = new CombatRig();
        rig.Run(10);
        if (facing == -1) FaceLeft(rig);
        rig.PCC.ShieldDefenceOn(null);
        var attacker = Attacker(rig, rig.Position.X, pushable: false);

        rig.PCC.Damage(7f, attacker);

        // Blocked, the health stays at 30; taken, it is 30 - 7 = 23.
        Assert.Equal(blocked ? 30f : 23f, rig.PS.currentHealth);
        Assert.Equal(blocked, rig.Anim.GetBool("BlockEffect"));
        Assert.Equal(!blocked, rig.Anim.GetBool("isHurt"));
        if (!blocked) Assert.Equal(-6f, rig.PC.rb.Velocity.X, 3); // thrown to the left, away from the attacker
    }

    [Fact]
    public void A_blocked_blow_costs_nothing_pushes_a_ground_enemy_back_and_leaves_a_slash_at_the_attacker()
    {
        using var rig = new CombatRig();
        rig.Run(10);
        rig.PCC.ShieldDefenceOn(null);
        // The character starts out facing right, so both attackers stand on the side the shield
        // covers.
        var enemyPart = Attacker(rig, rig.Position.X + 1f, pushable: true);
        var hazard = Attacker(rig, rig.Position.X + 2f, pushable: false);

        rig.PCC.Damage(7f, enemyPart);
        rig.PCC.Damage(7f, hazard);

        Assert.Equal(30f, rig.PS.currentHealth);
        Assert.False(rig.PC.knockback);
        // One push, in direction 1: to the right, away from the character.
        Assert.Equal(new[] { 1 }, enemyPart.Parent!.GetComponent<KnockbackProbe>()!.Pushes); // the hazard is pushed by nothing
        Assert.True(rig.Anim.GetBool("BlockEffect"));
        var slashes = rig.Spawned("slash");
        Assert.Equal(2, slashes.Count);
        // The copies come in the order they were made, so the first slash belongs to the first
        // blow.
        Assert.Equal(enemyPart.Transform.Position, slashes[0].Transform.Position);
        Assert.Equal(hazard.Transform.Position, slashes[1].Transform.Position);
        Assert.Equal(0, rig.HurtSound.PlayCount);

        rig.PCC.ExitShieldState(); // the block flash ends
        Assert.False(rig.Anim.GetBool("BlockEffect"));
    }

    [Fact]
    public void With_the_shield_up_facing_away_the_blow_is_taken_in_full()
    {
        using var rig = new CombatRig();
        rig.Run(10);
        rig.PCC.ShieldDefenceOn(null);
        // Behind the character, which still faces right. The throw is therefore to the right, at
        // 6, and the enemy is not pushed.
        var enemyPart = Attacker(rig, rig.Position.X - 1f, pushable: true);

        rig.PCC.Damage(7f, enemyPart);

        Assert.Equal(23f, rig.PS.currentHealth);
        Assert.True(rig.PC.knockback);
        Assert.Equal(6f, rig.PC.rb.Velocity.X, 3);
        Assert.Empty(enemyPart.Parent!.GetComponent<KnockbackProbe>()!.Pushes);
    }

    [Fact]
    public void A_taken_blow_flinches_for_one_frame_with_its_sound_and_a_log_line()
    {
        using var rig = new CombatRig();
        rig.Run(10);
        rig.PCC.Damage(5f, Attacker(rig, rig.Position.X + 1f, pushable: false));
        // Checked before another frame runs: the flag, the sound, the log line and the health bar
        // all change within the call to Damage. Only the flag is cleared by the next frame.
        Assert.True(rig.Anim.GetBool("isHurt"));
        Assert.Equal(1, rig.HurtSound.PlayCount);
        Assert.Contains("Player is hurt", rig.Log.Lines(LogLevel.Information));
        Assert.Equal(25f, rig.HealthBar.Value);
        rig.Run(1);
        Assert.False(rig.Anim.GetBool("isHurt"));
    }

    [Theory]
    [InlineData("rolling")]
    [InlineData("dashing")]
    public void A_blow_while_rolling_or_dashing_changes_nothing(string move)
    {
        using var rig = new CombatRig();
        rig.Run(10);
        rig.PCC.ShieldDefenceOn(null); // not even the block shows
        if (move == "rolling")
        {
            rig.PC.RollButtonDown(null);
            // Two frames let the move begin. The assertion after it makes sure that the blows
            // really meet a roll, and the dash branch does the same with its own flag.
            rig.Run(2);
            Assert.True(rig.PCC.isInvincible);
        }
        else
        {
            rig.PC.DashButtonDown(null);
            rig.Run(2);
            Assert.True(rig.PC.isDashing);
        }
        // No frame runs between this and the last assertions, so the velocity must match exactly,
        // without a tolerance.
        var velocity = rig.PC.rb.Velocity;

        // One blow from each side: without the roll or dash the shield would block the first and
        // the second would be taken. At 50 against 30 health, a single one getting through could
        // not go unnoticed.
        rig.PCC.Damage(50f, Attacker(rig, rig.Position.X + 1f, pushable: true));
        rig.PCC.Damage(50f, Attacker(rig, rig.Position.X - 1f, pushable: false));

        Assert.Equal(30f, rig.PS.currentHealth);
        Assert.False(rig.Anim.GetBool("isHurt"));
        Assert.False(rig.Anim.GetBool("BlockEffect"));
        Assert.Equal(0, rig.HurtSound.PlayCount);
        Assert.Empty(rig.Spawned("slash"));
        Assert.False(rig.PC.knockback);
        Assert.Equal(velocity, rig.PC.rb.Velocity);
        Assert.False(rig.Blood.Enabled);
    }

    [Theory]
    // A fresh start: the budget is shieldTime less a counter at 0.
    [InlineData(0f, 2f)]
    // Ten seconds down bank ten more.
    [InlineData(10f, 12f)]
    public void The_shield_holds_for_its_budget_plus_the_time_it_spent_down(float downFirst, float expectedHold)
    {
        using var rig = new CombatRig(tuneCombat: c => c.shieldTimer = 0f);
        rig.Run(1);
        // Set again after the first frame, which may already have moved it, so that the time spent
        // down is counted from exactly 0.
        rig.PCC.shieldTimer = 0f;
        // Ten seconds are 10 / 0.02 = 500 frames. Rounding comes before the cast because the cast
        // cuts off the fraction, and a quotient just under 500 would become 499.
        rig.Run((int)MathF.Round(downFirst / CombatRig.Dt));

        rig.PCC.ShieldDefenceOn(null);
        Assert.True(rig.Anim.GetBool("BlockIdle"));
        int frames = rig.RunUntil(() => !rig.PCC.BlockIdle, what: "the shield dropping");
        // A hold of 2 s is about 100 frames and one of 12 s about 600. The margin of 0.05 s allows
        // two frames either way.
        Assert.InRange(frames * CombatRig.Dt, expectedHold - 0.05f, expectedHold + 0.05f);
        Assert.False(rig.Anim.GetBool("BlockIdle"));
    }

    [Fact]
    public void Only_a_collider_of_the_character_leads_to_its_combat_behaviour()
    {
        using var rig = new CombatRig();
        rig.Run(1);
        var wall = rig.Engine.FindObject("Floor")!.GetComponent<BoxCollider2D>();
        // The floor has a collider but no combat behaviour on it, and a missing collider is
        // accepted too: both give null instead of an exception.
        Assert.Null(PlayerCombatController.Of(wall));
        Assert.Null(PlayerCombatController.Of(null));
        Assert.Same(rig.PCC, PlayerCombatController.Of(rig.Player.GetComponent<BoxCollider2D>()));
        // This collider sits on a child without a combat behaviour of its own, so the lookup has
        // to go up to the character.
        var sword = CombatRig.Child(rig.Player, "Blade", Vector3.Zero).AddComponent<CircleCollider2D>();
        Assert.Same(rig.PCC, PlayerCombatController.Of(sword));
        Assert.Same(rig.PCC, PlayerCombatController.instance);
    }
}
