using System.Numerics;
using Tinderblade.Game.Tests.Player;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Level;

/// <summary>The character standing on both kinds of moving platform, at the window's frame rate.</summary>
public class RidingTests
{
    private const float Frame = 1f / 60f;

    public static TheoryData<bool, float, float> Platforms => new()
    {
        { false, 4f, 0f },   // moved in physics steps, sideways
        { false, 0f, 3f },   // moved in physics steps, up and down
        { true, 4f, 0f },    // moved in frames, sideways
        { true, 0f, 3f },    // moved in frames, up and down
        { true, -3f, 2f },   // moved in frames, on a slant
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void The_character_rides_a_full_cycle_without_sliding(bool bossGated, float bx, float by)
    {
        using var rig = new MovementRig(new Vector2(0.3f, 3.5f));
        var holder = PlatformRig.Holder(rig.Engine, new Vector3(0, 2, 0));
        var node = PlatformRig.Node(holder);
        float speed = 2.5f;
        if (bossGated) PlatformRig.AddGated(holder, new Vector3(bx, by, 0), speed);
        else PlatformRig.AddMoving(holder, new Vector3(bx, by, 0), speed);
        rig.Settle();
        var offset = rig.Position - node.Position.XY();
        Assert.Equal(0.25f, offset.Y, 0.03f); // standing on the top face

        if (bossGated) holder.GetComponent<PlatformMovement>()!.AfterBossDead();
        float cycle = 2f * new Vector2(bx, by).Length() / speed;
        int frames = (int)(cycle / Frame) + 30;
        float worst = 0f;
        for (int i = 0; i < frames; i++)
        {
            rig.Engine.Frame(Frame);
            var now = rig.Position - node.Position.XY();
            worst = MathF.Max(worst, Vector2.Distance(now, offset));
            Assert.True(rig.PC.isGrounded, $"off the platform at frame {i}, {now - offset} from where it stood");
        }
        Assert.True(worst < 0.02f, $"moved {worst} against the platform");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Jumping_off_keeps_the_jumps_own_speed(bool bossGated)
    {
        using var rig = new MovementRig(new Vector2(0.3f, 3.5f));
        var holder = PlatformRig.Holder(rig.Engine, new Vector3(0, 2, 0));
        if (bossGated) PlatformRig.AddGated(holder, new Vector3(8, 0, 0), 3f).AfterBossDead();
        else PlatformRig.AddMoving(holder, new Vector3(8, 0, 0), 3f);
        rig.Settle();
        rig.Engine.Frame(Frame);
        rig.PC.JumpButtonDown(null);
        for (int i = 0; i < 10 && rig.PC.isGrounded; i++) rig.Engine.Frame(Frame);
        Assert.False(rig.PC.isGrounded);
        float x = rig.Position.X;
        for (int i = 0; i < 10; i++)
        {
            rig.Engine.Frame(Frame);
            Assert.Equal(0f, rig.Velocity.X, 0.001f);
        }
        // Straight up and down again: the platform's speed is not the character's.
        Assert.Equal(x, rig.Position.X, 0.01f);
    }
}
