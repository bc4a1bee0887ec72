/*
 * Checks what a struck enemy does, using characters and enemies that ContentRig places from the
 * game's content. The HitStop tests freeze an enemy, by a sword blow or by calling Freeze, and
 * follow its position, animator speed and behaviours until they are restored. The damage points
 * test calls the enemy's Damage directly and compares the digits shown with the sprites in the
 * assets.
 */
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Combat;

public class HitStopTests
{
    [Fact]
    public void A_struck_enemy_holds_still_for_its_frames_then_takes_its_knockback_and_the_clock_runs_on()
    {
        using var rig = new ContentRig();
        rig.Ground(-30f, -2f, 30f, 0f);
        var player = rig.Character(0f, 0.5f);
        var enemy = rig.Place("enemies/ground_enemy", 1.2f, 0f);
        var body = enemy.FindChild("Alive")!;
        var anim = body.GetComponent<Animator>()!;
        var stop = enemy.GetComponent<HitStop>()!;
        var controller = enemy.GetComponent<BasicEnemyController>()!;
        // The character is placed above the ground, so the test waits for it to land before noting
        // any positions.
        rig.RunUntil(() => player.GetComponent<PlayerController>()!.isGrounded, what: "standing");
        rig.Run(10);

        var at = body.Transform.Position;
        double time = rig.Engine.Clock.Time;
        // Called directly instead of through a swing, so the blow lands at a known moment and the
        // frames can be counted from it.
        player.GetComponent<PlayerCombatController>()!.CheckAttackHitBox();
        Assert.Equal(stop.frames, stop.FramesLeft);
        // With fewer than two frames the loop below would not run and the hold would go unchecked.
        Assert.True(stop.frames >= 2);
        // Stops one frame short because the last frame already ends the hold: with 4 frames, three
        // are checked here and the fourth releases the enemy.
        for (int i = 0; i < stop.frames - 1; i++)
        {
            rig.Run(1);
            Assert.Equal(at.X, body.Transform.Position.X, 3);
            Assert.Equal(0f, anim.Speed);
            Assert.False(controller.Enabled);
        }
        // Only the enemy is held. The game's time scale stays at 1 and the clock has moved on by
        // frames - 1 steps.
        Assert.Equal(1f, rig.Engine.Clock.TimeScale);
        Assert.Equal(time + stop.frames * ContentRig.Dt - ContentRig.Dt, rig.Engine.Clock.Time, 3);

        rig.Run(1);
        Assert.Equal(0, stop.FramesLeft);
        Assert.Equal(1f, anim.Speed);
        Assert.True(controller.Enabled);
        rig.Run(5);
        // the blow's knockback, held through the stop, throws the body away from the sword
        Assert.True(body.Transform.Position.X > at.X + 0.1f, $"{body.Transform.Position.X} after {at.X}");
        Assert.Empty(rig.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_fighter_switched_off_during_its_stop_is_given_back_its_gravity_animation_and_behaviours()
    {
        using var rig = new ContentRig();
        rig.Ground(-30f, -2f, 30f, 0f);
        var enemy = rig.Place("enemies/ground_enemy", 1.2f, 0f);
        rig.Run(5);
        var stop = enemy.GetComponent<HitStop>()!;
        var rb = enemy.FindChild("Alive")!.GetComponent<Rigidbody2D>()!;
        // Read before the freeze, which sets it to 0, so the test knows the value that has to come
        // back.
        float gravity = rb.GravityScale;
        stop.Freeze();
        Assert.Equal(0f, rb.GravityScale);
        // No frame runs after this, so everything must be given back while the object is being
        // switched off.
        enemy.SetActive(false);
        Assert.Equal(gravity, rb.GravityScale);
        Assert.True(enemy.GetComponent<BasicEnemyController>()!.Enabled);
        Assert.Equal(1f, enemy.FindChild("Alive")!.GetComponent<Animator>()!.Speed);
    }
}

public class DamagePointsTests
{
    /// <summary>
    /// The first digit goes to Tens and the second to Ones: 25 shows 2 and 5. A single digit such
    /// as 7 also goes to Tens, and Ones is hidden.
    /// </summary>
    [Theory]
    [InlineData(10f, "effects/points_1", "effects/points_0")]
    [InlineData(25f, "effects/points_2", "effects/points_5")]
    [InlineData(7f, "effects/points_7", null)]
    public void The_floating_points_of_a_blow_show_its_damage(float damage, string tens, string? ones)
    {
        using var rig = new ContentRig();
        rig.Ground(-30f, -2f, 30f, 0f);
        var enemy = rig.Place("enemies/ground_enemy", 3f, 0f);
        rig.Run(2);
        enemy.GetComponent<BasicEnemyController>()!.Damage([damage, 0f]);
        // Looked up before another frame runs, so the points must appear within the call to
        // Damage.
        var points = rig.Engine.FindObject("Points")!;
        var sheetTens = points.FindChild("Tens")!.GetComponent<SpriteRenderer>()!;
        var sheetOnes = points.FindChild("Ones")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(rig.Engine.Assets.Get<Sprite>(tens), sheetTens.Sprite);
        if (ones == null) Assert.False(sheetOnes.Enabled);
        else Assert.Equal(rig.Engine.Assets.Get<Sprite>(ones), sheetOnes.Sprite);
    }
}
