using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Enemies;

/// <summary>
/// The shipped ground enemy on its rounds, as the levels carry it: it turns at what the sword can
/// break (a vase, a chest, the dummy) as it does at walls, and walks through its fellows instead
/// of pushing against them, so that no enemy ends up marching on the spot.
/// </summary>
public class PatrolTests
{
    private static ContentRig Floor(out float leftWall, out float rightWall)
    {
        var rig = new ContentRig();
        rig.Ground(-30f, -2f, 30f, 0f);
        (leftWall, rightWall) = (-8f, 10f);
        rig.Ground(leftWall - 1f, 0f, leftWall, 4f, "Left Wall");
        rig.Ground(rightWall, 0f, rightWall + 1f, 4f, "Right Wall");
        return rig;
    }

    private static float X(SceneObject enemy) => enemy.FindChild("Alive")!.Transform.Position.X;

    [Theory]
    // Ahead of it as it sets off to the right, and behind it, met on its way back.
    [InlineData("enemies/vase", 3f)]
    [InlineData("enemies/vase", -3f)]
    [InlineData("enemies/chest", 3f)]
    [InlineData("enemies/chest", -3f)]
    [InlineData("enemies/dummy", 3f)]
    [InlineData("enemies/dummy", -3f)]
    public void A_breakable_in_its_way_turns_the_enemy_back_from_either_side(string obstacle, float at)
    {
        using var rig = Floor(out var leftWall, out var rightWall);
        rig.Place(obstacle, at, 0f);
        var enemy = rig.Place("enemies/ground_enemy", 0f, 0f);
        float lowest = float.MaxValue, highest = float.MinValue, lastLow = float.MaxValue, lastHigh = float.MinValue;
        for (var frame = 0; frame < 900; frame++)
        {
            rig.Run(1);
            var x = X(enemy);
            (lowest, highest) = (MathF.Min(lowest, x), MathF.Max(highest, x));
            if (frame >= 600) (lastLow, lastHigh) = (MathF.Min(lastLow, x), MathF.Max(lastHigh, x));
        }
        // It never gets past the obstacle, walks the whole way to the wall on the other side, and
        // is still going to and fro at the end instead of pressing against either.
        if (at > 0f)
        {
            Assert.True(highest < at, $"reached {highest}, past the {obstacle} at {at}");
            Assert.True(lowest < leftWall + 1f, $"went back no further than {lowest}");
        }
        else
        {
            Assert.True(lowest > at, $"reached {lowest}, past the {obstacle} at {at}");
            Assert.True(highest > rightWall - 1f, $"went no further than {highest}");
        }
        Assert.True(lastHigh - lastLow > 2f, $"moved only between {lastLow} and {lastHigh} in the last seconds");
        Assert.Empty(rig.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void An_enemy_that_falls_into_a_pit_is_removed_whole_as_are_dropped_coins()
    {
        using var rig = new ContentRig();
        rig.Ground(-30f, -2f, 0f, 0f);
        rig.Place("kit/killzone", 0f, -8f);
        // Placed over the pit, past the floor's end.
        var enemy = rig.Place("enemies/ground_enemy", 5f, 0f);
        var body = enemy.FindChild("Alive")!;
        var drop = rig.Place("enemies/coin_drop", 8f, 0f);
        rig.Run(150);
        Assert.True(body.IsDestroyed && enemy.IsDestroyed, $"the body gone {body.IsDestroyed}, the enemy gone {enemy.IsDestroyed}");
        // The coins of a drop are bodies of their own, each removed as it falls in.
        var coins = drop.SelfAndDescendants().Where(o => o.GetComponent<Rigidbody2D>() != null).ToList();
        Assert.All(coins, c => Assert.True(c.IsDestroyed, $"{c.Name} is still falling"));
        Assert.Empty(rig.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void Two_enemies_meeting_walk_through_each_other_and_on_to_their_walls()
    {
        using var rig = Floor(out var leftWall, out var rightWall);
        // The second turns at the right wall first and comes back towards the first.
        var first = rig.Place("enemies/ground_enemy", -6f, 0f);
        var second = rig.Place("enemies/ground_enemy", 8f, 0f);
        var crossed = false;
        for (var frame = 0; frame < 400 && !crossed; frame++)
        {
            rig.Run(1);
            crossed = X(first) > X(second) + 1f;
        }
        Assert.True(crossed, $"still apart at {X(first)} and {X(second)}");
        Assert.True(X(first) < rightWall && X(second) > leftWall);
    }
}
