/*
 * Checks the climb, dash, roll, knockback and landing dust of the template's character against the
 * engine's real physics. Each test builds its own MovementRig, adds ground only if the move needs
 * it, starts the move through the controller's methods or fields, then steps frames of 0.02 s and
 * compares position, velocity and flags. Ground moves come after Settle, so the fall from the
 * start point cannot disturb the measurements. The rig's animator has no clips, so a test that
 * needs the climb to end must call FinishLedgeClimb itself.
 */
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Player;

public class SpecialMoveTests
{
    /// <summary>
    /// Offsets mirror with the facing while the face at x = 4 stays put. With x1 = 0.4 the hanging
    /// x is 4 - 0.4 = 3.6 facing right and 4 + 0.4 = 4.4 facing left; with x2 = 0.1 the standing x
    /// is 4.1 or 3.9. Heights ignore the facing: 5 - 0.8 = 4.2 and 5 + 1.02 = 6.02.
    /// </summary>
    [Theory]
    // The worked example: both facings snap to the wall face at x = 4 and the row at y = 5.
    [InlineData(1, 0f, 0f, 0f, 0f, 4f, 5f, 4f, 5f)]
    [InlineData(-1, 0f, 0f, 0f, 0f, 4f, 5f, 4f, 5f)]
    // Offsets go back from the face and over it, up from the row.
    [InlineData(1, 0.4f, -0.8f, 0.1f, 1.02f, 3.6f, 4.2f, 4.1f, 6.02f)]
    [InlineData(-1, 0.4f, -0.8f, 0.1f, 1.02f, 4.4f, 4.2f, 3.9f, 6.02f)]
    public void A_detected_ledge_holds_the_character_at_the_hanging_point_until_the_climb_finishes(
        int facing, float x1, float y1, float x2, float y2, float hangX, float hangY, float standX, float standY)
    {
        using var rig = new MovementRig(new Vector2(0f, 20f), pc =>
        {
            // The probe length enters the snapping: 3.7 + 0.5 = 4.2 rounds down to 4 facing right,
            // and 3.7 - 0.5 = 3.2 rounds up to 4 facing left. The tuning is applied to the
            // prototype before the character is instantiated.
            pc.wallCheckDistance = 0.5f;
            (pc.ledgeClimbXOffset1, pc.ledgeClimbYOffset1, pc.ledgeClimbXOffset2, pc.ledgeClimbYOffset2) = (x1, y1, x2, y2);
        });
        rig.Run(1);
        if (facing == -1)
        {
            // The button stays down for one frame because the turn is expected only after a frame
            // has run.
            rig.PC.LeftButtonDown();
            rig.Run(1);
            rig.PC.LeftButtonUp();
        }
        Assert.Equal(facing, rig.PC.GetFacingDirection());

        // Detection is set by hand, so the test needs no wall and the corner is the same for both
        // facings. The next frame turns it into the two ledge positions.
        rig.PC.ledgeDetected = true;
        rig.PC.ledgePosBot = new Vector2(3.7f, 5.2f);
        rig.Run(1);

        AssertNear(new Vector2(hangX, hangY), rig.PC.ledgePos1);
        AssertNear(new Vector2(standX, standY), rig.PC.ledgePos2);
        rig.Run(30); // gravity acts between frames; every frame puts the character back
        AssertNear(rig.PC.ledgePos1, rig.Position);
        Assert.False(rig.PC.canMove);
        Assert.False(rig.PC.canFlip);
        Assert.True(rig.Anim.GetBool("canClimbLedge"));

        Assert.Equal(1, rig.Player.SendMessage("FinishLedgeClimb")); // the climb animation's last event
        AssertNear(rig.PC.ledgePos2, rig.Position);
        Assert.True(rig.PC.canMove && rig.PC.canFlip);
        Assert.False(rig.PC.ledgeDetected);
        Assert.False(rig.Anim.GetBool("canClimbLedge"));
    }

    [Fact]
    public void Jumping_at_a_two_unit_ledge_finds_it_and_the_climb_ends_standing_on_top()
    {
        // Starts half a unit above the floor, so Settle has a short fall to a real landing.
        using var rig = new MovementRig(new Vector2(0f, 0.5f));
        rig.Block(-20f, -2f, 20f, 0f, "Floor");
        rig.Block(3f, 0f, 8f, 2f, "Ledge");
        rig.Settle();
        rig.PC.RightButtonDown();
        rig.RunUntil(() => rig.PC.isTouchingWall, what: "reaching the wall");
        rig.Run(3);
        Assert.False(rig.PC.ledgeDetected); // standing, both probes see the wall

        rig.PC.JumpButtonDown(null);
        rig.RunUntil(() => rig.PC.canClimbLedge, what: "finding the ledge");
        rig.Run(5);
        // The hanging point is 0.4 before the face and 1.8 below the top, here (2.6, 0.2). Five
        // frames after detection it must still hold against gravity.
        AssertNear(new Vector2(3f - 0.4f, 2f - 1.8f), rig.Position);

        // Without this call the climb would go on holding the character, as no clip raises the
        // event here.
        rig.PC.FinishLedgeClimb();
        rig.PC.RightButtonUp();
        rig.Settle();
        Assert.Equal(2f, rig.Position.Y, 0.02f);
        Assert.InRange(rig.Position.X, 3f, 3.5f); // on top, having drifted a little with its old speed
    }

    [Fact]
    public void A_dash_leaves_images_at_its_start_and_at_every_spacing_and_ends_at_a_wall()
    {
        using var rig = new MovementRig(new Vector2(0f, 0.5f));
        rig.Block(-20f, -2f, 20f, 0f, "Floor");
        // A wall the dash reaches before its time is up.
        var wallAt = 0.7f * rig.PC.dashSpeed * rig.PC.dashTime;
        rig.Block(wallAt, 0f, wallAt + 2f, 6f, "Wall");
        var pool = rig.AddPool();
        rig.Settle();
        var images = new List<(SceneObject Image, float X)>();
        var shown = new Dictionary<SceneObject, float>();
        // Records each placing of an image once. An image is new if it was not showing at the last
        // look or has changed x; forgetting inactive ones lets a reused image count again.
        void Watch()
        {
            foreach (var image in pool.SceneObject.Children)
            {
                var x = image.Transform.Position.X;
                if (!image.ActiveSelf) shown.Remove(image);
                else if (!shown.TryGetValue(image, out var seenAt) || seenAt != x)
                {
                    shown[image] = x;
                    images.Add((image, x));
                }
            }
        }

        var startX = rig.Position.X;
        rig.PC.DashButtonDown(null);
        var frames = 0;
        // One frame runs before the dash status is first read, so the press has been handled by
        // then.
        do
        {
            rig.Run(1);
            Watch();
            frames++;
        }
        while (rig.PC.GetDashStatus());

        Assert.True(frames < rig.PC.dashTime / MovementRig.Dt, $"the dash should stop at the wall before its {rig.PC.dashTime} s are up, it took {frames} frames");
        Assert.True(rig.PC.isTouchingWall);
        Assert.True(rig.Position.X > wallAt - 1f);
        Assert.Equal(startX, images[0].X, 0.01f);
        // An image can come up to one frame's travel after the spacing is reached. At 22 units a
        // second a frame covers 0.44, so gaps lie between 0.5 and 0.94.
        for (int i = 1; i < images.Count; i++)
            Assert.InRange(images[i].X - images[i - 1].X, rig.PC.distanceBetweenImages, rig.PC.distanceBetweenImages + rig.PC.dashSpeed * MovementRig.Dt);
        // One at the start, then one every 0.5 to 0.9 units of the way to the wall.
        var travelled = rig.Position.X - startX;
        var widest = rig.PC.distanceBetweenImages + rig.PC.dashSpeed * MovementRig.Dt;
        // The casts drop the unfinished last gap. For 2.7 units travelled, 2.7 / 0.94 gives 2 and
        // 2.7 / 0.5 gives 5, so 3 to 6 images pass.
        Assert.InRange(images.Count, 1 + (int)(travelled / widest), 1 + (int)(travelled / rig.PC.distanceBetweenImages));
        Assert.Equal(10, pool.SceneObject.Children.Count); // reused, none made during the dash

        var count = images.Count;
        rig.Run(20);
        Watch();
        Assert.Equal(count, images.Count);
        Assert.True(rig.PC.canMove && rig.PC.canFlip);
        Assert.Equal(0f, rig.Velocity.X);

        rig.PC.DashButtonDown(null); // within the cooldown: dropped, not kept
        rig.Run(1);
        Assert.False(rig.PC.GetDashStatus());
        Assert.False(rig.PC.dashbutton);
        rig.Run(40);
        Assert.False(rig.PC.GetDashStatus());
    }

    [Fact]
    public void A_roll_on_the_ground_advances_at_roll_speed_while_invincible_for_its_time()
    {
        using var rig = new MovementRig(new Vector2(0f, 0.5f));
        rig.Block(-20f, -2f, 20f, 0f, "Floor");
        rig.Settle();
        var startX = rig.Position.X;

        rig.PC.RollButtonDown(null);
        // The animator flag is expected straight from the button call, before a frame has run.
        Assert.True(rig.Anim.GetBool("isRoll"));
        rig.Run(1);
        Assert.True(rig.PC.isRolling);
        Assert.True(rig.PCC.isInvincible);
        Assert.Equal(rig.PC.rollSpeed * MovementRig.Dt, rig.Position.X - startX, 0.01f);

        // The added 1 is the frame already run above, which moved the character too.
        var frames = 1 + rig.RunUntil(() => !rig.PC.isRolling, what: "the end of the roll");
        // inputTimer serves as the roll's length: 0.4 s over 0.02 s is 20 frames, with one frame
        // of slack for rounding in the countdown.
        Assert.Equal(rig.PC.inputTimer / MovementRig.Dt, frames, 1f);
        Assert.False(rig.PCC.isInvincible);
        Assert.False(rig.Anim.GetBool("isRoll"));
        // The step in which the time runs out still moves.
        Assert.Equal(rig.PC.rollSpeed * MovementRig.Dt * frames, rig.Position.X - startX, 0.05f);
        rig.Run(5);
        Assert.Equal(rig.PC.rollSpeed * MovementRig.Dt * frames, rig.Position.X - startX, 0.05f);
    }

    [Fact]
    public void A_roll_pressed_in_the_air_ends_at_the_next_physics_step_and_clears_invincibility()
    {
        // No ground is built, so the character is still falling when the roll is pressed.
        using var rig = new MovementRig(new Vector2(0f, 20f));
        rig.Run(2);
        rig.PCC.isInvincible = true; // whatever set it, the roll's end clears it

        rig.PC.RollButtonDown(null);
        Assert.True(rig.Anim.GetBool("isRoll"));
        Assert.True(rig.PC.isRolling);
        rig.Run(1);

        Assert.False(rig.PC.isRolling);
        Assert.False(rig.Anim.GetBool("isRoll"));
        Assert.False(rig.PCC.isInvincible);
    }

    [Fact]
    public void Knockback_holds_its_speed_without_steering_and_its_end_clears_only_the_horizontal_speed()
    {
        using var rig = new MovementRig(new Vector2(0f, 40f));
        rig.Run(2);
        rig.PC.Knockback(-1);
        var knockback = rig.PC.knockbackSpeed;
        // Two frames of falling came first, so this exact match shows that knockback replaces the
        // velocity and does not add to it.
        Assert.Equal(new Vector2(-knockback.X, knockback.Y), rig.Velocity);

        rig.PC.RightButtonDown(); // neither steers nor turns the character while it lasts
        // Nine frames are 0.18 s, the last whole frame before the 0.2 s are up.
        rig.Run(9);
        Assert.True(rig.PC.knockback);
        Assert.Equal(-knockback.X, rig.Velocity.X); // no air drag either
        Assert.Equal(1, rig.PC.GetFacingDirection());

        rig.PC.RightButtonUp();
        rig.Run(1); // 0.2 s
        Assert.False(rig.PC.knockback);
        Assert.Equal(0f, rig.Velocity.X);
        // Gravity keeps acting throughout, so the upward speed has lost gravity times duration and
        // is not reset with the horizontal speed.
        Assert.Equal(knockback.Y - 9.81f * rig.Body.GravityScale * rig.PC.knockbackDuration, rig.Velocity.Y, 0.05f);
    }

    [Fact]
    public void A_dust_cloud_comes_on_the_first_grounded_frame_and_on_each_landing()
    {
        var dust = new SceneObject("Dust");
        // The long lifetime keeps earlier clouds alive, so the count is a running total of
        // landings.
        dust.AddComponent<DestroyThisAfter>(d => d.lifetime = 10f);
        using var rig = new MovementRig(new Vector2(0f, 3f), pc => pc.dustCloud = new Template("Dust", dust));
        rig.Block(-20f, -2f, 20f, 0f, "Floor");
        int Clouds() => rig.Engine.FindComponents<DestroyThisAfter>().Count;

        rig.RunUntil(() => Clouds() > 0, what: "the first cloud");
        Assert.True(rig.PC.isGrounded);
        rig.Run(20);
        Assert.Equal(1, Clouds());

        rig.PC.JumpButtonDown(null);
        // Waiting for take-off first makes sure the next grounded frame is a new landing.
        rig.RunUntil(() => !rig.PC.isGrounded, what: "take-off");
        rig.RunUntil(() => Clouds() == 2, what: "the landing cloud");
        var cloud = rig.Engine.FindComponents<DestroyThisAfter>()[1].SceneObject;
        // Compared in the frame the cloud appears, before the character can move away from it.
        Assert.Equal(rig.PC.groundCheck.Transform.Position, cloud.Transform.Position);
        rig.Run(20);
        Assert.Equal(2, Clouds());
    }

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers both axes together.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.001f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
