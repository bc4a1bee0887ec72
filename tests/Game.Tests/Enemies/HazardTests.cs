/*
 * Checks when the touch hazard hurts and what it ignores. Frames are 0.02 s, so a frame number
 * times 0.02 is the game time of a hit; the tests step a fresh rig and compare those numbers.
 */
using System.Numerics;
using Tinderblade.Game.Tests.Combat;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Enemies;

/// <summary>The touch-damage hazard against the real character (CombatRig: at x = 0, 30 health).</summary>
public class HazardTests
{
    // A box wide enough that the thrown-back character stays in it.
    private static TapAttack Spikes(CombatRig rig, float cooldown) =>
        EnemyBuilders.Hazard(rig.Engine, new Vector2(0f, 0f), width: 20f, cooldown);

    /// <summary>
    /// Returns the 1-based frames in which health fell. It needs a rig that has run no frames and a
    /// character at its full 30 health, or the numbers would be shifted.
    /// </summary>
    private static List<int> HitFrames(CombatRig rig, int frames)
    {
        var hits = new List<int>();
        float health = 30f;
        for (int f = 1; f <= frames; f++)
        {
            rig.Run(1);
            if (rig.PS.currentHealth < health)
            {
                hits.Add(f);
                Assert.Equal(health - 1f, rig.PS.currentHealth); // one collider a check
                health = rig.PS.currentHealth;
            }
        }
        return hits;
    }

    /// <summary>
    /// The last touch time starts at 1 s, not 0, so the first hit is due at 1 + 0.5 = 1.5 s, which
    /// is frame 75.
    /// </summary>
    [Fact]
    public void The_first_hit_comes_at_one_plus_the_cooldown_then_one_every_cooldown()
    {
        using var rig = new CombatRig();
        var spikes = Spikes(rig, 0.5f);
        Assert.Equal(new[] { 75, 100, 125 }, HitFrames(rig, 130)); // 1.5 s, 2 s, 2.5 s
        Assert.Equal(2.5f, spikes.lastTouchDamageTime, 4);
    }

    [Fact]
    public void With_no_cooldown_it_hurts_in_every_frame_from_one_second_on()
    {
        using var rig = new CombatRig();
        Spikes(rig, 0f);
        Assert.Equal(Enumerable.Range(50, 11), HitFrames(rig, 60));
    }

    [Fact]
    public void The_sword_does_nothing_to_it_and_a_touch_on_anything_but_the_character_is_skipped()
    {
        using var rig = new CombatRig();
        var spikes = EnemyBuilders.Hazard(rig.Engine, new Vector2(10f, 0f), width: 2f, cooldown: 0f);
        var decoy = rig.Engine.CreateObject("Crate");
        decoy.Layer = CombatRig.PlayerLayer;
        decoy.Transform.Position = new Vector3(10f, 0.5f, 0f);
        decoy.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.5f, 0.5f));
        // 80 frames are 1.6 s, so from frame 50 on the crate lies in the box with no cooldown
        // holding the hazard back.
        rig.Run(80);
        Assert.Equal(1f, spikes.lastTouchDamageTime);
        // The result is the number of receivers: nothing on the hazard answers "Damage".
        Assert.Equal(0, spikes.SceneObject.SendMessage("Damage", EnemyRig.Hit(10f, 0f)));
        Assert.Equal(30f, rig.PS.currentHealth);
    }
}
