/*
 * Checks where a parallax layer stands for a given camera, which copies of its sprite fill a view,
 * and in what order several layers draw. Layer builds a lone layer without an engine, enough for
 * the placement tests; the draw order test needs an engine and its ParallaxLayers system. Two
 * results are kept between calls, a layer's copies and the system's order, so those tests first
 * ask once, then change something and ask again.
 */
using System.Numerics;
using Tinderblade.Platform.Tests.Runtime;

namespace Tinderblade.Platform.Tests.Rendering;

public class ParallaxLayerTests
{
    // 64 x 32 pixels at 16 per unit: 4 x 2 units, pivot at the bottom-left corner.
    private static readonly Sprite Hills = new("bg", "hills", "bg.png", new PixelRect(0, 0, 64, 32), new Vector2(0, 32), 16f);
    /// <summary>
    /// Six units wide with its pivot at the top centre, so a swap from Hills changes both the
    /// spacing and the offset of the copies.
    /// </summary>
    private static readonly Sprite Wide = new("bg", "wide", "bg.png", new PixelRect(0, 0, 96, 32), new Vector2(48, 0), 16f);

    private static ParallaxLayer Layer(Vector2 at, Vector2 factor, bool repeatX = true, bool repeatY = false)
    {
        var o = new SceneObject("bg");
        o.Transform.LocalPosition = new Vector3(at, 0);
        return o.AddComponent<ParallaxLayer>(l => { l.Sprite = Hills; l.Factor = factor; l.RepeatX = repeatX; l.RepeatY = repeatY; });
    }

    [Theory]
    [InlineData(0f, 0f, 10f)] // stays with the camera
    [InlineData(1f, 0f, 0f)] // stays with the level
    [InlineData(0.25f, 0f, 7.5f)]
    public void The_layer_follows_the_camera_by_one_minus_its_factor(float factor, float layerX, float expectedX)
    {
        var layer = Layer(new Vector2(layerX, 0), new Vector2(factor, 1));
        // The anchor is the layer's place plus the camera's times one minus the factor: 10 * 0.75
        // = 7.5 for a factor of 0.25. The y factor of 1 keeps y at 0.
        Assert.Equal(expectedX, layer.AnchorFor(new Vector2(10, 3)).X, 4);
        Assert.Equal(0f, layer.AnchorFor(new Vector2(10, 3)).Y, 4);
    }

    [Fact]
    public void Copies_cover_the_whole_view_and_no_more_than_needed()
    {
        var layer = Layer(Vector2.Zero, new Vector2(0.5f, 1));
        var view = new Rect(93.3f, -1f, 20f, 11.25f);
        var camera = new Vector2(103.3f, 4.6f);
        var copies = layer.CopiesCovering(view, camera);
        // The pivot of Hills is its left edge, so a copy's X is also where it starts. The anchor
        // is 51.65 and the step 4, which gives six copies from 91.65 to 111.65.
        var lefts = copies.Select(c => c.X).OrderBy(x => x).ToList();
        Assert.True(lefts[0] <= view.X && lefts[^1] + 4 >= view.X + view.Width, "the view is covered");
        // The first copy must end inside the view and the last begin inside it, so neither could
        // be dropped.
        Assert.True(lefts[0] + 4 > view.X && lefts[^1] < view.X + view.Width, "no copy lies wholly outside");
        Assert.All(lefts.Zip(lefts.Skip(1)), pair => Assert.Equal(4f, pair.Second - pair.First, 3));
    }

    [Fact]
    public void Without_repeat_there_is_one_copy_and_repeat_y_tiles_upwards_too()
    {
        var view = new Rect(-10, -10, 20, 20);
        Assert.Single(Layer(Vector2.Zero, Vector2.One, repeatX: false).CopiesCovering(view, Vector2.Zero));
        var tiled = Layer(Vector2.Zero, Vector2.One, repeatX: true, repeatY: true);
        var both = tiled.CopiesCovering(view, Vector2.Zero);
        Assert.Equal(6 * 10, both.Count); // lefts -12 to 8, bottoms -10 to 8
        // The window's reused list holds this frame's copies only.
        var reused = new List<Vector2> { new(99, 99) };
        // The list comes in with a stale entry, which has to be gone afterwards: this overload
        // replaces the contents and does not add to them.
        tiled.CopiesCovering(view, Vector2.Zero, reused);
        Assert.Equal(both, reused);
    }

    // The copies are kept while the camera stands still: whatever changes after they were worked
    // out must show the next time, as a layer that never worked any out would give them.
    [Theory]
    [InlineData("nothing")]
    [InlineData("the view")]
    [InlineData("the camera")]
    [InlineData("the layer moved")]
    [InlineData("the parent scaled")]
    [InlineData("the sprite")]
    [InlineData("no sprite")]
    [InlineData("the factor")]
    [InlineData("repeat x")]
    [InlineData("repeat y")]
    public void Copies_kept_for_a_still_camera_follow_every_change(string change)
    {
        var parent = new SceneObject("backdrop");
        var layer = Layer(new Vector2(1f, 0.5f), new Vector2(0.5f, 0.25f));
        layer.SceneObject.SetParent(parent, keepWorldPlacement: false);
        var view = new Rect(93.3f, -1f, 20f, 11.25f);
        var camera = new Vector2(103.3f, 4.6f);
        var reused = new List<Vector2>();
        layer.CopiesCovering(view, camera, reused);
        // The second call with equal arguments lets the layer answer from what it kept, before the
        // change is made.
        layer.CopiesCovering(view, camera, reused);
        switch (change)
        {
            case "the view": view = view with { X = 103.3f }; break;
            // Only the camera differs, not the view: 1.6 units at a factor of 0.5 shift the copies
            // by 0.8, which is no whole step of 4.
            case "the camera": camera = new Vector2(104.9f, 4.6f); break;
            case "the layer moved": layer.Transform.LocalPosition = new Vector3(3f, 0.5f, 0f); break;
            // Nothing on the layer itself is set, yet its copies grow from 4 x 2 to 8 x 3 units
            // and its place moves with the scale.
            case "the parent scaled": parent.Transform.LocalScale = new Vector3(2f, 1.5f, 1f); break;
            case "the sprite": layer.Sprite = Wide; break;
            case "no sprite": layer.Sprite = null; break;
            case "the factor": layer.Factor = new Vector2(0.8f, 0.25f); break;
            case "repeat x": layer.RepeatX = false; break;
            case "repeat y": layer.RepeatY = true; break;
        }
        layer.CopiesCovering(view, camera, reused);
        // Copied out because the next call refills the same list. That call checks that the new
        // copies are kept correctly as well.
        var afterChange = reused.ToList();
        layer.CopiesCovering(view, camera, reused);

        // The same layer made afresh, where it now stands.
        var fresh = new SceneObject("fresh");
        fresh.Transform.LocalScale = parent.Transform.LocalScale;
        // The twin has answered no call before, so its copies are worked out from the present
        // state alone. Its local place is set after the parent, to match the layer's.
        var twin = Layer(Vector2.Zero, layer.Factor, layer.RepeatX, layer.RepeatY);
        twin.Sprite = layer.Sprite;
        twin.SceneObject.SetParent(fresh, keepWorldPlacement: false);
        twin.Transform.LocalPosition = layer.Transform.LocalPosition;
        var expected = twin.CopiesCovering(view, camera);
        Assert.Equal(expected, afterChange);
        Assert.Equal(expected, reused);
        // Two empty lists would be equal too, so there must be copies wherever there is a sprite.
        if (change != "no sprite") Assert.NotEmpty(reused);
    }

    [Fact]
    public void Layers_draw_by_order_then_as_they_appeared_and_hidden_ones_not_at_all()
    {
        using var engine = TestEngines.Create();
        ParallaxLayer Add(string name, int order, bool active = true)
        {
            var o = engine.CreateObject(name);
            var l = o.AddComponent<ParallaxLayer>(p => { p.Sprite = Hills; p.Order = order; });
            o.SetActive(active);
            return l;
        }
        // Created out of draw order on purpose for the check: clouds and mist share order 1, and
        // clouds comes first because it was added first.
        var hills = Add("hills", 2);
        var sky = Add("sky", 0);
        Add("clouds", 1);
        var mist = Add("mist", 1);
        var hidden = Add("hidden", 0, active: false);
        var layers = engine.GetSystem<ParallaxLayers>()!;
        string[] Names() => layers.InDrawOrder().Select(l => l.SceneObject.Name).ToArray();
        Assert.Equal(new[] { "sky", "clouds", "mist", "hills" }, Names());

        // The order is kept between frames: each change below must show in the next one.
        hills.Order = -1;
        Assert.Equal(new[] { "hills", "sky", "clouds", "mist" }, Names());
        mist.Sprite = null;
        Assert.Equal(new[] { "hills", "sky", "clouds" }, Names());
        hidden.SceneObject.SetActive(true);
        // Shares order 0 with sky and was added after it, so it goes between sky and clouds.
        Assert.Equal(new[] { "hills", "sky", "hidden", "clouds" }, Names());
        sky.Enabled = false;
        Assert.Equal(new[] { "hills", "hidden", "clouds" }, Names());
        Add("haze", 5);
        Assert.Equal(new[] { "hills", "hidden", "clouds", "haze" }, Names());
    }
}
