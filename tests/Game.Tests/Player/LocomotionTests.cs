using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Player;

public class LocomotionTests
{
    /// <summary>A long floor with its top at y = 0 from x = -20 to x = 20.</summary>
    private static MovementRig OnFloor(float x = 0f, Action<PlayerController>? tune = null)
    {
        var rig = new MovementRig(new Vector2(x, 0.5f), tune);
        rig.Block(-20f, -2f, 20f, 0f, "Floor");
        rig.Settle();
        return rig;
    }

    [Theory]
    [InlineData(true, false, -1)]
    [InlineData(false, true, 1)]
    [InlineData(true, true, -1)] // left wins
    public void Direction_buttons_steer_and_turn_the_character(bool left, bool right, int expected)
    {
        using var rig = OnFloor();
        if (left) rig.PC.LeftButtonDown();
        if (right) rig.PC.RightButtonDown();
        rig.Run(10);

        Assert.Equal(expected, rig.PC.GetFacingDirection());
        Assert.Equal(expected * rig.PC.movementSpeed * rig.PC.runSpeed, rig.Velocity.X, 0.001f);
        Assert.Equal(expected, MathF.Sign(rig.Position.X));
        Assert.Equal(expected, MathF.Sign(rig.Player.Transform.Right.X)); // the probes point the way it faces
        Assert.True(rig.PC.isWalking);

        rig.PC.LeftButtonUp();
        rig.PC.RightButtonUp();
        rig.Run(2);
        Assert.Equal(0f, rig.Velocity.X);
        Assert.False(rig.PC.isWalking);
    }

    [Fact]
    public void The_on_screen_jump_is_cut_in_its_own_frame_and_the_jump_key_one_frame_later()
    {
        using var rig = OnFloor();
        rig.PC.JumpButtonDown(null);
        rig.Run(1);
        Assert.Equal(rig.PC.jumpForce * rig.PC.variableJumpHeightMultiplier, rig.Velocity.Y);
        Assert.False(rig.PC.jump);
        rig.RunUntil(() => !rig.PC.isGrounded, 5, "leaving the ground");
        rig.Settle();

        rig.PressKey(Key.Space);
        rig.Run(1);
        Assert.Equal(rig.PC.jumpForce, rig.Velocity.Y); // not cut while the key is going down
        rig.ReleaseKey(Key.Space);
        var before = rig.Velocity.Y;
        rig.Run(1);
        // One physics step of gravity, then halved by the cut.
        Assert.Equal((before - 9.81f * rig.Body.GravityScale * MovementRig.Dt) * rig.PC.variableJumpHeightMultiplier, rig.Velocity.Y, 0.01f);
    }

    [Fact]
    public void A_jump_key_pressed_against_a_wall_is_not_cut()
    {
        using var rig = OnFloor();
        rig.Block(0.5f, 0f, 3f, 6f, "Wall");
        rig.PC.RightButtonDown();
        rig.RunUntil(() => rig.PC.isTouchingWall, what: "reaching the wall");
        rig.PC.RightButtonUp();
        rig.Run(2);

        rig.PressKey(Key.Space);
        rig.Run(1);
        rig.ReleaseKey(Key.Space);
        Assert.Equal(rig.PC.jumpForce, rig.Velocity.Y);
        rig.Run(3);
        // Wall contact disarmed the cut: only gravity slows the rise.
        Assert.False(rig.PC.checkJumpMultiplier);
        Assert.Equal(rig.PC.jumpForce - 9.81f * rig.Body.GravityScale * 3 * MovementRig.Dt, rig.Velocity.Y, 0.01f);
    }

    [Fact]
    public void Walking_off_an_edge_keeps_the_air_jump_and_a_press_with_none_left_waits_for_the_ground()
    {
        using var rig = new MovementRig(new Vector2(0f, 0.5f));
        rig.Block(-20f, -2f, 2f, 0f, "Ledge");
        rig.Block(2f, -12f, 20f, -10f, "Pit");
        rig.Settle();

        rig.PC.RightButtonDown();
        rig.RunUntil(() => !rig.PC.isGrounded && rig.Velocity.Y < -1f, what: "falling off the edge");
        Assert.Equal(1, rig.PC.amountOfJumpsLeft);

        rig.PC.JumpButtonDown(null);
        rig.Run(1);
        Assert.True(rig.Velocity.Y > 0f);
        Assert.Equal(0, rig.PC.amountOfJumpsLeft);

        rig.PC.RightButtonUp(); // no input in the air: the drag slows the run each step
        rig.Run(1); // the frame reads the buttons after its physics step
        var runSpeed = rig.Velocity.X;
        rig.Run(3);
        Assert.Equal(runSpeed * MathF.Pow(rig.PC.airDragMultiplier, 3), rig.Velocity.X, 0.001f);

        rig.RunUntil(() => rig.Velocity.Y < 0f, what: "the top of the air jump");
        rig.PC.JumpButtonDown(null);
        rig.Run(5);
        Assert.True(rig.Velocity.Y < 0f); // no jumps left: nothing happens in the air
        Assert.True(rig.PC.jump);

        rig.RunUntil(() => rig.Velocity.Y > 0f, what: "the waiting jump");
        Assert.True(rig.PC.isGrounded);
        Assert.True(rig.Position.Y < -9.9f);
        Assert.False(rig.PC.jump);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(7, true)] // 0.14 s before landing, inside the 0.15 s buffer
    [InlineData(9, false)]
    public void A_jump_key_pressed_shortly_before_landing_is_served_on_landing(int framesEarly, bool served)
    {
        // The air jump is spent first, so the second press can only be buffered.
        static MovementRig Drop()
        {
            var rig = new MovementRig(new Vector2(0f, 8f));
            rig.Block(-20f, -2f, 20f, 0f, "Floor");
            rig.Run(1);
            rig.PC.JumpButtonDown(null);
            rig.Run(1);
            return rig;
        }

        int landing;
        using (var dry = Drop())
            landing = dry.RunUntil(() => dry.PC.isGrounded, what: "landing");

        using var rig = Drop();
        rig.Run(landing - framesEarly - 1);
        Assert.False(rig.PC.isGrounded);
        rig.PressKey(Key.Space);
        rig.Run(1);
        rig.ReleaseKey(Key.Space);
        Assert.True(rig.PC.isAttemptingToJump);
        rig.Run(framesEarly + 2);

        Assert.Equal(served, rig.Velocity.Y > 1f);
        Assert.Equal(served, !rig.PC.isAttemptingToJump);
    }

    /// <summary>In the air beside a wall whose face is at x = 3, pressing into it.</summary>
    private static MovementRig AgainstWall(Action<PlayerController>? tune = null)
    {
        var rig = new MovementRig(new Vector2(3f - MovementRig.BodySize.X / 2f - 0.05f, 10f), tune);
        rig.Block(3f, -2f, 5f, 30f, "Wall");
        rig.Block(-20f, -2f, 3f, 0f, "Floor");
        rig.PC.RightButtonDown();
        rig.RunUntil(() => (rig.PC.isTouchingWall && rig.Velocity.Y < -3f) || rig.PC.isWallSliding, what: "falling along the wall");
        return rig;
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(40f, false)] // an input of 40 never equals the facing of 1
    public void Wall_slide_caps_the_fall_only_when_the_run_speed_is_one(float runSpeed, bool slides)
    {
        using var rig = AgainstWall(pc => pc.runSpeed = runSpeed);
        rig.Run(20);

        Assert.Equal(slides, rig.PC.isWallSliding);
        var oneStepOfGravity = 9.81f * rig.Body.GravityScale * MovementRig.Dt;
        var speed = rig.Velocity.Y;
        rig.Run(1);
        if (slides)
        {
            // Capped before each world step, which adds one step of gravity on top.
            Assert.Equal(speed, rig.Velocity.Y, 0.001f);
            Assert.InRange(speed, -rig.PC.wallSlideSpeed - oneStepOfGravity - 0.001f, -rig.PC.wallSlideSpeed);
        }
        else Assert.Equal(speed - oneStepOfGravity, rig.Velocity.Y, 0.01f);
        Assert.True(rig.PC.isTouchingWall);
    }

    [Fact]
    public void A_wall_jump_pushes_off_and_pressing_back_towards_the_wall_stops_its_rise_once()
    {
        using var rig = AgainstWall();
        rig.Run(5);
        Assert.True(rig.PC.isWallSliding);
        var wallX = rig.Position.X;

        rig.PC.RightButtonUp();
        rig.PC.LeftButtonDown();
        rig.PressKey(Key.Space);
        rig.Run(1);
        rig.ReleaseKey(Key.Space);

        Assert.True(rig.PC.hasWallJumped);
        Assert.Equal(-1, rig.PC.lastWallJumpDirection); // it faced the wall, to the right
        Assert.Equal(rig.PC.amountOfJumps - 1, rig.PC.amountOfJumpsLeft);
        var up = rig.PC.wallJumpForce * rig.PC.wallJumpDirection.Normalized().Y;
        Assert.Equal(up, rig.Velocity.Y, 0.01f);

        rig.Run(10);
        Assert.Equal(-1, rig.PC.GetFacingDirection());
        Assert.True(rig.Position.X < wallX - 0.5f);
        Assert.True(rig.Velocity.Y > 0f);

        rig.PC.LeftButtonUp();
        rig.PC.RightButtonDown();
        rig.Run(1);
        Assert.Equal(0f, rig.Velocity.Y);
        Assert.False(rig.PC.hasWallJumped);
        rig.Run(1);
        Assert.True(rig.Velocity.Y < 0f); // stopped once, then gravity as usual
    }

    [Fact]
    public void Holding_away_from_a_wall_in_the_air_locks_steering_and_turning_until_the_ground()
    {
        using var rig = AgainstWall();
        rig.PC.RightButtonUp();
        rig.PC.LeftButtonDown();
        for (int i = 0; i < 10; i++)
        {
            rig.Run(1);
            Assert.True(rig.PC.isTouchingWall && !rig.PC.isGrounded);
            Assert.Equal(1, rig.PC.GetFacingDirection());
            Assert.False(rig.PC.canMove);
            Assert.Equal(0f, rig.Velocity.X, 0.001f);
        }

        rig.RunUntil(() => rig.PC.isGrounded, what: "reaching the floor");
        // The lock is no longer renewed: it runs out after its 0.1 s and the character turns and runs.
        rig.RunUntil(() => rig.PC.GetFacingDirection() == -1, maxFrames: 7, what: "the turn");
        rig.Run(2);
        Assert.Equal(-rig.PC.movementSpeed, rig.Velocity.X, 0.001f);
    }
}
