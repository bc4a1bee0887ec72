/*
 * Checks the pool of after-images that the character leaves behind: how it fills, grows and reuses
 * its objects, and what an image takes from the character when it is handed out. Each test builds
 * a MovementRig, adds the pool and runs one frame before using it. From then on Run moves time
 * forward, which fades the images and sends them back to the pool by themselves.
 */
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Player;

public class AfterImageTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the level may store the template inactive
    public void The_pool_starts_with_ten_idle_images_and_grows_by_ten_when_an_eleventh_is_taken(bool templateActive)
    {
        using var rig = new MovementRig(new Vector2(0f, 20f));
        var pool = rig.AddPool(templateActive);
        rig.Run(1);
        Assert.Same(pool, PlayerAfterImagePool.Instance);
        Assert.Equal(10, pool.SceneObject.Children.Count);
        Assert.All(pool.SceneObject.Children, c => Assert.False(c.ActiveSelf));

        // ToList matters: without it each later pass over the sequence would take ten more images
        // from the pool.
        var first = Enumerable.Range(0, 10).Select(_ => pool.GetFromPool()).ToList();
        Assert.Equal(10, first.Distinct().Count());
        Assert.All(first, o => Assert.True(o.ActiveInHierarchy));
        Assert.Equal(0, pool.AvailableCount);

        var eleventh = pool.GetFromPool();
        Assert.Equal(20, pool.SceneObject.Children.Count);
        Assert.DoesNotContain(eleventh, first);
        Assert.True(eleventh.ActiveInHierarchy);
        // The empty pool added ten and handed one out, leaving nine.
        Assert.Equal(9, pool.AvailableCount);
    }

    [Fact]
    public void An_image_fades_where_it_was_put_returns_after_its_time_and_comes_back_with_the_sprite_of_that_moment()
    {
        using var rig = new MovementRig(new Vector2(2f, 20f));
        var pool = rig.AddPool();
        pool.SceneObject.Transform.Position = new Vector3(100f, 50f, 0f); // images are placed in the world, not under the pool
        rig.Run(1);

        // Taking all ten empties the pool, so the image handed out later must be one that came
        // back.
        var taken = Enumerable.Range(0, 10).Select(_ => pool.GetFromPool()).ToList();
        var image = taken[0];
        var sprite = image.GetComponent<SpriteRenderer>()!;
        var fader = image.GetComponent<PlayerAfterImageSprite>()!;
        var placedAt = rig.Player.Transform.Position;
        Assert.Equal(placedAt, image.Transform.Position);
        Assert.Same(MovementRig.StandSprite, sprite.Sprite);
        Assert.Equal(0.8f, fader.Alpha);

        rig.Run(4); // the character falls on; the image stays
        Assert.True(image.ActiveSelf);
        Assert.Equal(placedAt, image.Transform.Position);
        // Four frames of 0.02 s at 0.85 a second take 0.068 off, leaving 0.732.
        Assert.Equal(0.8f - 0.85f * 4 * MovementRig.Dt, fader.Alpha, 0.0001f);
        Assert.Equal(new Color(1f, 1f, 1f, fader.Alpha), sprite.Color);

        rig.Run(1); // 0.1 s after it was taken
        Assert.All(taken, o => Assert.False(o.ActiveSelf));
        Assert.Equal(10, pool.AvailableCount);

        // Sprite and facing change while the images lie idle, so the next one taken shows whether
        // it copies them afresh or keeps its old look.
        rig.Renderer.Sprite = MovementRig.RunSprite;
        rig.PC.LeftButtonDown();
        rig.Run(2);
        Assert.Equal(-1, rig.PC.GetFacingDirection());
        var again = pool.GetFromPool();
        Assert.Same(image, again); // the first to come back is the first to go out again
        Assert.Same(MovementRig.RunSprite, sprite.Sprite);
        Assert.Equal(0.8f, fader.Alpha);
        Assert.True(Vector3.Distance(rig.Player.Transform.Position, again.Transform.Position) < 1e-4f);
        Assert.True(again.Transform.IsMirrored); // turned like the character
    }
}
