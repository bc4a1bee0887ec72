using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Player;

/// <summary>The character as content/templates/player.yaml makes it, played with the keys.</summary>
public class ShippedCharacterTests
{
    [Fact]
    public void The_templates_character_runs_at_its_speed_and_a_tapped_jump_rises_the_height_its_notes_give()
    {
        using var rig = new ContentRig();
        rig.Ground(-30f, -2f, 30f, 0f);
        var player = rig.Character(0f, 0.5f);
        var pc = player.GetComponent<PlayerController>()!;
        var body = player.GetComponent<Rigidbody2D>()!;
        rig.RunUntil(() => pc.isGrounded && MathF.Abs(body.Velocity.Y) < 0.01f, what: "landing");
        var ground = player.Transform.Position.Y;

        rig.Engine.Input.QueueKey(Key.Right, down: true);
        rig.Run(20);
        Assert.Equal(pc.movementSpeed * pc.runSpeed, body.Velocity.X, 0.001f);
        rig.Engine.Input.QueueKey(Key.Right, down: false);
        rig.Run(5);

        // A tap of the jump key: cut one frame after it went down, about 2.8 units high (see the template).
        rig.Engine.Input.QueueKey(Key.Space, down: true);
        rig.Run(1);
        rig.Engine.Input.QueueKey(Key.Space, down: false);
        var apex = ground;
        rig.RunUntil(() =>
        {
            apex = MathF.Max(apex, player.Transform.Position.Y);
            return body.Velocity.Y < 0f;
        }, what: "the top of the jump");
        Assert.InRange(apex - ground, 2.5f, 3.1f);
        Assert.Empty(rig.Log.Lines(LogLevel.Error));
    }
}
