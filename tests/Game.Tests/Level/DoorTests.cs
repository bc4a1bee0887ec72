/*
 * Moves the character in and out of the shipped door template on the real physics, and checks the
 * key count, the animator, the Blocker and the panel's position. Each test builds its own
 * PickupRig, places doors and keys, and uses Visit and Leave to make separate entries into the
 * door's trigger. The DoorOpen flag is expected within the two frames of a visit, whereas the
 * "open" state and the cleared Blocker are checked only after 60 more.
 */
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Level;

/// <summary>The key-locked door of the shipped template: keys, who opens it, and what it blocks.</summary>
public class DoorTests
{
    /// <summary>
    /// The animator sits on the child named Door, not on the placed root. A template without that
    /// child ends in a null reference here and not in a failed assertion.
    /// </summary>
    private static Animator DoorAnimator(SceneObject doorway) => doorway.FindChild("Door")!.GetComponent<Animator>()!;

    private static bool IsOpen(SceneObject doorway) => DoorAnimator(doorway).GetBool("DoorOpen");

    [Fact]
    public void A_key_opens_the_door_once_and_the_open_door_lets_the_character_through()
    {
        using var rig = new PickupRig();
        var key = rig.Place("pickups/key", -5f, 0.5f);
        var door = rig.Place("level/door", 0f);

        rig.Visit(rig.Player, -1.2f); // on the doorstep without a key
        Assert.False(IsOpen(door));
        // The log line proves that x = -1.2 reaches the trigger, so the door stayed shut for want
        // of a key and not because the contact was missed.
        Assert.Contains("PlayerEnter DoorOpen", rig.Log.Lines(LogLevel.Information));
        rig.Leave(rig.Player);

        rig.Visit(rig.Player, -5f);
        Assert.True(key.IsDestroyed);
        Assert.Equal(1, rig.Stats!.keycoins);
        rig.Visit(rig.Player, -1.2f);
        Assert.True(IsOpen(door));
        Assert.Equal(0, rig.Stats.keycoins);
        // The flag is already set, but the animation needs time: 60 frames of 0.02 s give it 1.2 s
        // to reach its open state.
        rig.Run(60);
        Assert.Equal("open", DoorAnimator(door).CurrentStateName);
        Assert.False(door.FindChild("Door")!.FindChild("Blocker")!.ActiveSelf);

        // Walking on, straight through.
        rig.Body.Velocity = new Vector2(4f, 0f);
        // One push will do, as the body has no gravity: 4 units a second for 50 frames of 0.02 s
        // is 4 units, from -1.2 to about 2.8, well beyond the 1.5 asked for.
        rig.Run(50);
        Assert.True(rig.Player.Transform.Position.X > 1.5f, $"stopped at {rig.Player.Transform.Position.X}");
    }

    [Fact]
    public void A_shut_door_bars_the_way()
    {
        using var rig = new PickupRig();
        rig.Place("level/door", 0f);
        rig.Visit(rig.Player, -3f);
        for (int i = 0; i < 100; i++)
        {
            // The speed is set anew before every frame so that the character is still pushing when
            // the loop ends. Unhindered, 100 frames would take it 8 units, from -3 to far beyond
            // the door.
            rig.Body.Velocity = new Vector2(4f, 0f);
            rig.Run(1);
        }
        // Against the Blocker: half a unit from the middle, and half the body.
        Assert.Equal(-0.85f, rig.Player.Transform.Position.X, 0.05f);
    }

    [Fact]
    public void Two_doors_and_one_key_open_the_first_door_only()
    {
        using var rig = new PickupRig(keys: 1);
        var first = rig.Place("level/door", 0f);
        var second = rig.Place("level/door", 10f);
        rig.Run(1);
        rig.Visit(rig.Player, -1.2f);
        rig.Leave(rig.Player);
        // The doorstep of the second door: 1.2 to the left of its middle at 10, as -1.2 is for the
        // first.
        rig.Visit(rig.Player, 8.8f);
        Assert.True(IsOpen(first));
        Assert.False(IsOpen(second));
        Assert.Equal(0, rig.Stats!.keycoins);
    }

    [Fact]
    public void An_enemy_or_a_falling_coin_entering_the_door_uses_no_key()
    {
        using var rig = new PickupRig(keys: 1);
        var door = rig.Place("level/door", 0f);
        rig.Run(1);
        // Both stand on the very spot where the character would open the door, and a key is in
        // stock, so only who enters can make the difference.
        foreach (var (name, tag, layer) in new[] { ("Enemy", "Enemy", "Enemy"), ("Coin Drop", "Untagged", "Coin") })
        {
            var other = rig.Other(name, tag, layer);
            rig.Visit(other, -1.2f);
            other.DestroyNow();
        }
        Assert.False(IsOpen(door));
        Assert.Equal(1, rig.Stats!.keycoins);
    }

    [Fact]
    public void An_open_door_stays_open_and_takes_no_further_key()
    {
        using var rig = new PickupRig(keys: 2);
        var door = rig.Place("level/door", 0f);
        rig.Run(1);
        rig.Visit(rig.Player, -1.2f);
        Assert.True(IsOpen(door));
        Assert.Equal(1, rig.Stats!.keycoins);

        rig.Leave(rig.Player);
        rig.Visit(rig.Player, -1.2f); // again, with a key to spare
        Assert.Equal(1, rig.Stats.keycoins);

        // Brings the spare key down from 1 to 0, so that the last entry meets an open door with no
        // key in hand.
        rig.Stats.MinusKeyValue(1);
        rig.Leave(rig.Player);
        rig.Visit(rig.Player, -1.2f); // and with none: it does not shut behind the character
        Assert.True(IsOpen(door));
        rig.Run(60);
        Assert.Equal("open", DoorAnimator(door).CurrentStateName);
    }

    [Fact]
    public void A_key_taken_in_the_frame_the_door_is_entered_counts_from_the_next_entry()
    {
        using var rig = new PickupRig();
        // The key lies on the doorstep: both triggers are entered in the same step.
        rig.Place("pickups/key", -1.2f, 0.5f);
        var door = rig.Place("level/door", 0f);
        rig.Run(1);
        // One visit leaves the key counted and the door still shut. The character has to leave and
        // enter again before the door takes that key.
        rig.Visit(rig.Player, -1.2f);
        Assert.Equal(1, rig.Stats!.keycoins);
        Assert.False(IsOpen(door));

        rig.Leave(rig.Player);
        rig.Visit(rig.Player, -1.2f);
        Assert.True(IsOpen(door));
        Assert.Equal(0, rig.Stats.keycoins);
    }

    [Fact]
    public void The_door_shudders_as_it_opens_and_comes_to_rest_in_its_place()
    {
        using var rig = new PickupRig(keys: 1);
        var doorway = rig.Place("level/door", 3f, 1f);
        var panel = doorway.FindChild("Door")!.Transform;
        rig.Run(1);
        // The doorway stands at x = 3, so its doorstep is at 1.8.
        rig.Visit(rig.Player, 1.8f);
        var offsets = new List<Vector3>();
        for (int i = 0; i < 10; i++)
        {
            // Every frame is sampled, because a check at the end would miss a short shudder: at
            // least one offset must differ from zero, and none may pass 0.0625 on either axis.
            rig.Run(1);
            offsets.Add(panel.LocalPosition);
        }
        Assert.Contains(offsets, o => o != Vector3.Zero);
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) <= 0.0625f && MathF.Abs(o.Y) <= 0.0625f, $"shook to {o}"));
        rig.Run(40);
        // Exact equality is meant: any remainder of the shaking would leave the panel out of
        // place. With a zero offset its world position is the doorway's own, (3, 1, 0).
        Assert.Equal(Vector3.Zero, panel.LocalPosition);
        Assert.Equal(new Vector3(3f, 1f, 0f), panel.Position);
    }
}
