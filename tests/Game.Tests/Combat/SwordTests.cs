/*
 * Each test builds a CombatRig, runs at least one frame so that the character is set up, and then
 * calls the combat component by hand: AttackButtonDown for a press, CheckAttackHitBox for the hit
 * and FinishAttack1 for the end of a swing. A press is only taken up in a later frame, so a Run
 * stands between it and the asserts on it. Results are read from the component's fields, the
 * animator's booleans, the camera's gains, the mana bar and the messages the damageable probes
 * collect. One frame is 0.02 s of game time, so 50 frames make a second.
 */
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Combat;

/// <summary>The attack button, swings, the hit check, the camera shake and mana.</summary>
public class SwordTests
{
    [Theory]
    [InlineData(6f, true)]
    [InlineData(5.99f, false)]
    public void A_press_needs_six_mana(float mana, bool accepted)
    {
        using var rig = new CombatRig();
        rig.Run(1);
        // Mana is set after the first frame because startup fills it to the capacity of 50, which
        // would hide the limit. Exactly 6 is accepted and 5.99 refused, so the comparison includes
        // the limit.
        rig.PCC.currentMana = mana;
        rig.PCC.myMana = 1000; // no refill worth speaking of during the test
        rig.PCC.AttackButtonDown(null);
        rig.Run(1);
        Assert.Equal(accepted, rig.PCC.isAttacking);
        Assert.Equal(accepted, rig.Anim.GetBool("attack1"));
    }

    /// <summary>
    /// A press made during a swing is kept as one pending flag and not counted. It survives until
    /// the swing ends, however long that takes, and the next frame spends it.
    /// </summary>
    [Fact]
    public void Presses_during_a_swing_give_one_follow_up_the_frame_after_it_ends_and_the_swings_alternate()
    {
        using var rig = new CombatRig();
        rig.Run(1);
        var firsts = new List<bool>();

        rig.PCC.AttackButtonDown(null);
        rig.Run(1);
        Assert.True(rig.PCC.isAttacking);
        firsts.Add(rig.Anim.GetBool("firstAttack"));

        for (int i = 0; i < 3; i++)
        {
            rig.PCC.AttackButtonDown(null);
            rig.Run(20); // longer than inputTimer: a pending press outlives the buffer
        }
        Assert.True(rig.PCC.isAttacking);

        // Ending the swing clears the animator's flag at once, but the pending press starts the
        // next swing only when a frame runs. Hence one assert before Run and two after it.
        rig.PCC.FinishAttack1();
        Assert.False(rig.Anim.GetBool("isAttacking"));
        rig.Run(1);
        Assert.True(rig.PCC.isAttacking);
        Assert.True(rig.Anim.GetBool("isAttacking"));
        firsts.Add(rig.Anim.GetBool("firstAttack"));

        rig.PCC.FinishAttack1();
        rig.Run(5);
        Assert.False(rig.PCC.isAttacking); // the three presses made exactly one follow-up

        rig.PCC.AttackButtonDown(null);
        rig.Run(1);
        firsts.Add(rig.Anim.GetBool("firstAttack"));
        // The first swing, the follow-up and a fresh press after a pause read true, false, true:
        // the alternation goes on across the idle frames and does not start over.
        Assert.Equal(new[] { true, false, true }, firsts);
    }

    [Fact]
    public void A_press_is_ignored_while_combat_is_off()
    {
        using var rig = new CombatRig(tuneCombat: c => c.combatEnabled = false);
        rig.Run(1);
        Assert.False(rig.Anim.GetBool("canAttack"));
        rig.PCC.AttackButtonDown(null);
        rig.Run(3);
        Assert.False(rig.PCC.isAttacking);
    }

    [Fact]
    public void Every_damageable_in_the_circle_gets_the_damage_and_the_characters_x_and_the_camera_shakes_until_the_swing_ends()
    {
        using var rig = new CombatRig();
        rig.Run(10);
        // The probes are placed relative to the x read here, and the same x is expected in the
        // message. Offsets of 0.8 and 1.1 fall inside the hit circle, 5 falls well outside.
        var x = rig.Position.X;
        var a = rig.Damageable("Enemy A", new Vector2(x + 0.8f, 0.8f));
        var b = rig.Damageable("Enemy B", new Vector2(x + 1.1f, 1.0f));
        var far = rig.Damageable("Far", new Vector2(x + 5f, 0.8f));
        // The new colliders get a frame in the world before the hit check looks for them.
        rig.Run(1);

        rig.PCC.AttackButtonDown(null);
        rig.Run(1);
        rig.PCC.CheckAttackHitBox();

        foreach (var probe in new[] { a, b })
        {
            var details = Assert.Single(probe.Received);
            // The message is an array whose order matters: the damage of 10 first, then the
            // character's x, which tells the receiver which side the blow came from.
            Assert.Equal(new[] { 10f, x }, details);
        }
        Assert.Empty(far.Received);
        Assert.Equal(2f, rig.Camera.AmplitudeGain);
        Assert.Equal(2f, rig.Camera.FrequencyGain);

        rig.Run(30); // the shake is not timed: it lasts until the swing ends
        Assert.Equal(2f, rig.Camera.AmplitudeGain);
        rig.PCC.FinishAttack1();
        // Only the amplitude goes back to 0, which is enough to stop the shake; the frequency
        // keeps its 2.
        Assert.Equal(0f, rig.Camera.AmplitudeGain);
        Assert.Equal(2f, rig.Camera.FrequencyGain);
    }

    [Fact]
    public void Two_colliders_of_one_enemy_mean_two_messages_and_a_collider_without_a_receiver_is_reported_and_skipped()
    {
        using var rig = new CombatRig();
        rig.Run(10);
        var x = rig.Position.X;
        // Hits are counted per collider, not per enemy, so two colliders on one object deliver the
        // damage twice for one swing.
        var twice = rig.Damageable("Big", new Vector2(x + 0.8f, 0.8f), colliders: 2);
        var dummy = rig.Engine.CreateObject("Crate");
        dummy.Transform.Position = new Vector3(x + 0.9f, 0.8f, 0f);
        // The crate's collider sits on a child and nothing on the crate receives "Damage". The
        // logged error names the crate, so the message goes to the collider's parent.
        var part = CombatRig.Child(dummy, "Part", Vector3.Zero);
        part.Layer = CombatRig.DamageableLayer;
        part.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.4f, 0.4f));
        // The orphan's collider is on a root object, so there is no parent to send to. If the hit
        // check threw on it, the test would end at that call.
        var orphan = rig.Engine.CreateObject("Orphan");
        orphan.Layer = CombatRig.DamageableLayer;
        orphan.Transform.Position = new Vector3(x + 0.7f, 0.7f, 0f);
        orphan.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.4f, 0.4f));
        rig.Run(1);

        // No press comes first: the hit check does its work whether or not a swing is running.
        rig.PCC.CheckAttackHitBox();

        Assert.Equal(2, twice.Received.Count);
        Assert.Contains(rig.Log.Lines(LogLevel.Error), l => l.Contains("\"Damage\"") && l.Contains("Crate"));
    }

    [Fact]
    public void A_swing_that_hits_nothing_sends_nothing_and_does_not_shake()
    {
        using var rig = new CombatRig();
        rig.Run(10);
        var far = rig.Damageable("Far", new Vector2(rig.Position.X + 5f, 0.8f));
        rig.PCC.AttackButtonDown(null);
        rig.Run(1);
        rig.PCC.CheckAttackHitBox();
        Assert.Empty(far.Received);
        Assert.Equal(0f, rig.Camera.AmplitudeGain);
        Assert.Equal(0f, rig.PCC.ShakeElapsedTime);
    }

    [Fact]
    public void Mana_is_spent_only_when_there_is_enough_and_refills_at_five_percent_a_second_on_the_game_clock()
    {
        using var rig = new CombatRig();
        rig.Run(1);
        Assert.Equal(50f, rig.PCC.currentMana);

        // A cost above the balance takes nothing at all, not even a part: 60 of 50 leaves 50,
        // while 25 leaves 25 and the bar at 25 / 50 = 0.5.
        rig.PCC.ReduceMana(60f);
        Assert.Equal(50f, rig.PCC.currentMana);
        rig.PCC.ReduceMana(25f);
        Assert.Equal(25f, rig.PCC.currentMana);
        Assert.Equal(0.5f, rig.ManaBar.FillAmount, 4);

        rig.Run(50); // 1 s: 5 % of 50
        Assert.Equal(27.5f, rig.PCC.currentMana, 2);
        Assert.Equal(0.55f, rig.ManaBar.FillAmount, 3);

        // With the time scale at 0 the same 50 frames pass without game time, so a paused game
        // refills nothing.
        rig.Engine.Clock.TimeScale = 0f;
        rig.Run(50);
        Assert.Equal(27.5f, rig.PCC.currentMana, 2);
    }

    [Fact]
    public void The_mana_upgrade_refills_the_difference_while_a_full_bar_stays_full()
    {
        using var rig = new CombatRig();
        rig.Run(1);
        // The upgrade raises the capacity from 50 to 55 but leaves the current mana at 50, so the
        // missing 5 have to come from the normal refill.
        rig.PCC.AddAgilityScore();
        Assert.Equal(55, rig.PCC.myMana);
        Assert.Equal("55", rig.ManaText.Text);
        Assert.Equal(55, rig.Store.GetInt("myMana"));

        // 5 of 55 at 5 % of 55 a second: 5 / 2.75 = 1.82 s.
        int frames = rig.RunUntil(() => rig.PCC.currentMana >= 55f, what: "mana at the new capacity");
        Assert.InRange(frames * CombatRig.Dt, 1.78f, 1.86f);
        // The last refill step is cut off at the capacity, so the value is exactly 55 and not
        // slightly above it.
        Assert.Equal(55f, rig.PCC.currentMana);
        Assert.Equal(1f, rig.ManaBar.FillAmount);
    }
}
