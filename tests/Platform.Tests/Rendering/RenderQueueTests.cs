/*
 * Pins down what RenderSystem.BuildQueue returns for small scenes built by hand: the order of the
 * draws, what a view leaves out, and where the corners of sprites and tiles fall. Each test makes
 * its own engine, adds renderers through local helpers and reads the list by source name or corner
 * position. Where a test builds more than once, the later builds follow changes to the same scene,
 * so its steps depend on their order. FullSorts is read in one of them to see that an unchanged
 * scene causes no new sort.
 */
using System.Numerics;
using Tinderblade.Platform.Tests.Runtime;

namespace Tinderblade.Platform.Tests.Rendering;

public class RenderQueueTests
{
    // 16x32 frame with its pivot at the bottom centre: one unit wide, two tall.
    private static readonly Sprite Tall = new("test", "tall", "/tmp/test.png", new PixelRect(0, 0, 16, 32), new Vector2(8, 32), 16f);

    [Fact]
    public void Queue_sorts_by_layer_then_order_then_depth_and_skips_what_is_hidden()
    {
        using var engine = TestEngines.Create();
        SpriteRenderer Make(string name, string layer, int order, float z = 0)
        {
            var o = engine.CreateObject(name);
            o.Transform.Position = new Vector3(0, 0, z);
            return o.AddComponent<SpriteRenderer>(r => { r.Sprite = Tall; r.SortingLayer = layer; r.OrderInLayer = order; });
        }
        // Added in an order unlike the expected one, so the result cannot come from creation
        // order.
        var front = Make("front", "Foreground", 0);
        var high = Make("high", "Default", 5);
        var far = Make("far", "Default", 0, z: 3);
        var near = Make("near", "Default", 0, z: -1);
        // Order 9 is the highest here and still draws first, because the layer outranks the order.
        var back = Make("back", "Background", 9);
        var disabled = Make("disabled", "Default", 0);
        disabled.Enabled = false;
        var hidden = Make("hidden", "Default", 0);
        hidden.SceneObject.SetActive(false);
        // The third way to be left out, after a disabled component and an inactive object: no
        // sprite to draw.
        Make("empty", "Default", 0).Sprite = null;

        var names = engine.System<RenderSystem>().BuildQueue().Select(d => d.Source.Name).ToArray();
        // Far at z 3 comes before near at z -1: within one layer and order, larger z is drawn
        // earlier.
        Assert.Equal(new[] { "back", "far", "near", "high", "front" }, names);

        disabled.Enabled = true;
        Assert.Contains("disabled", engine.System<RenderSystem>().BuildQueue().Select(d => d.Source.Name));
    }

    [Fact]
    public void Sprites_out_of_view_are_left_out_and_an_unchanged_order_is_not_sorted_again()
    {
        using var engine = TestEngines.Create();
        SpriteRenderer Make(string name, float x, int order)
        {
            var o = engine.CreateObject(name);
            o.Transform.Position = new Vector3(x, 0, 0);
            return o.AddComponent<SpriteRenderer>(r => { r.Sprite = Tall; r.OrderInLayer = order; });
        }
        var a = Make("a", 1, 2);
        var b = Make("b", 2, 1);
        var far = Make("far", 50, 0);
        // It starts at 10.4 - 0.5 = 9.9, inside a view that ends at 10, although its own position
        // lies outside.
        Make("edge", 10.4f, 3); // half a unit wide: its left half reaches into the view
        var system = engine.System<RenderSystem>();
        var view = new Rect(0, -1, 10, 5);
        string[] Names() => system.BuildQueue(view).Select(d => d.Source.Name).ToArray();

        Assert.Equal(new[] { "b", "a", "edge" }, Names());
        // Taken after the first build, which may sort; the next one has nothing new and must leave
        // the count alone.
        int sorts = system.FullSorts;
        Assert.Equal(new[] { "b", "a", "edge" }, Names());
        Assert.Equal(sorts, system.FullSorts);

        b.OrderInLayer = 5;
        Assert.Equal(new[] { "a", "edge", "b" }, Names());
        // Comes into view with order 0, below the others, so it has to be placed at the front and
        // not added at the end.
        far.Transform.Position = new Vector3(5, 0, 0);
        Assert.Equal(new[] { "far", "a", "edge", "b" }, Names());
        a.SortingLayer = "Foreground";
        Assert.Equal(new[] { "far", "edge", "b", "a" }, Names());
        // Only the layer order changes, no renderer does: a is alone in Foreground and goes from
        // last to first.
        system.SortingLayers.Set(new[] { "Foreground", "Default" });
        Assert.Equal(new[] { "a", "far", "edge", "b" }, Names());
        Assert.Equal(4, system.BuildQueue().Count); // no view: everything
    }

    [Fact]
    public void An_object_turned_about_y_draws_mirrored_and_flipX_undoes_it()
    {
        using var engine = TestEngines.Create();
        var o = engine.CreateObject("hero");
        o.Transform.Position = new Vector3(10, 5, 0);
        var r = o.AddComponent<SpriteRenderer>(x => x.Sprite = Tall);
        var system = engine.System<RenderSystem>();

        var upright = system.BuildQueue()[0];
        var c = upright.Corners();
        // One unit wide and two tall, standing on its position: x 9.5 to 10.5 and y 5 to 7.
        Assert.Equal(new Vector2(9.5f, 7f), c.TopLeft);
        Assert.Equal(new Vector2(10.5f, 5f), c.BottomRight);
        Assert.False(upright.Decompose().Mirrored);

        // Half a turn about y swaps left and right and leaves y alone; the sine of 180 degrees is
        // not exactly zero in floats, hence the tolerance below.
        o.Transform.Rotate(0, 180, 0);
        var turned = system.BuildQueue()[0];
        var t = turned.Corners();
        AssertNear(new Vector2(10.5f, 7f), t.TopLeft); // the texture's left edge is now on the right
        Assert.True(turned.Decompose().Mirrored);
        // The half turn must come out as mirroring alone and not as a rotation in the plane too.
        Assert.Equal(0f, turned.Decompose().Rotation, 3);

        // Flipping mirrors once more, and two mirrorings cancel out.
        r.FlipX = true;
        Assert.False(system.BuildQueue()[0].Decompose().Mirrored);
    }

    [Fact]
    public void Tile_map_fills_cells_down_from_its_top_left_corner_whatever_the_tile_pivot()
    {
        using var engine = TestEngines.Create();
        var ground = new Sprite("tiles", "ground", "/tmp/t.png", new PixelRect(0, 0, 16, 16), new Vector2(8, 8), 16f);
        var o = engine.CreateObject("map");
        o.Transform.Position = new Vector3(100, 0, 0);
        o.AddComponent<TileMapRenderer>(t =>
        {
            t.Rows = new List<string> { "#  ", "## ", "###" };
            t.Legend = new Dictionary<string, Sprite> { ["#"] = ground };
        });
        var draws = engine.System<RenderSystem>().BuildQueue();
        Assert.Equal(6, draws.Count);
        // Column c of row r has its bottom-left corner at (100 + c, -r - 1). The tile's centred
        // pivot must not shift this by half a unit.
        var bottomLefts = draws.Select(d => d.Corners().BottomLeft).ToHashSet();
        Assert.Contains(new Vector2(100, -1), bottomLefts); // the top row's only tile
        Assert.Contains(new Vector2(102, -3), bottomLefts); // bottom row, third column
        // The blank third column of the middle row, which must give no draw.
        Assert.DoesNotContain(new Vector2(102, -2), bottomLefts);
        Assert.All(draws, d => Assert.Equal(new Vector2(1, 1), d.Corners().TopRight - d.Corners().BottomLeft));
    }

    [Fact]
    public void Tiles_keep_their_row_order_and_sort_with_sprites_as_one_map_unless_the_map_is_turned_out_of_the_plane()
    {
        using var engine = TestEngines.Create();
        var ground = new Sprite("tiles", "ground", "/tmp/t.png", new PixelRect(0, 0, 16, 16), new Vector2(8, 8), 16f);
        TileMapRenderer Map(string name, int order, params string[] rows) =>
            engine.CreateObject(name).AddComponent<TileMapRenderer>(t =>
            {
                t.Rows = rows.ToList();
                t.Legend = new Dictionary<string, Sprite> { ["#"] = ground };
                t.OrderInLayer = order;
            });
        SpriteRenderer Sprite(string name, int order, float z = 0f)
        {
            var o = engine.CreateObject(name);
            o.Transform.Position = new Vector3(0, 0, z);
            return o.AddComponent<SpriteRenderer>(r => { r.Sprite = Tall; r.OrderInLayer = order; });
        }
        Map("front", 2, "##");
        Sprite("between", 1);
        Map("back", 0, "# #", " # ");
        Sprite("first", -1);
        var system = engine.System<RenderSystem>();

        string Describe(SpriteDraw d) => d.Source is TileMapRenderer ? $"{d.Source.Name}@{d.Corners().BottomLeft.X},{d.Corners().BottomLeft.Y}" : d.Source.Name;
        // Tiles come row by row, left to right within a row, and a map's tiles stay together
        // between the sprites ordered before and after it.
        Assert.Equal(new[] { "first", "back@0,-1", "back@2,-1", "back@1,-2", "between", "front@0,-1", "front@1,-1" },
            system.BuildQueue().Select(Describe));

        // Turned about y, the map's cells lie at different depths, and a sprite between them sorts between them.
        engine.FindObject("back")!.Transform.LocalEulerAngles = new Vector3(0, 60, 0);
        engine.FindObject("between")!.GetComponent<SpriteRenderer>()!.OrderInLayer = 0;
        engine.FindObject("between")!.Transform.Position = new Vector3(0, 0, -0.5f);
        // Order 0 now holds the three tiles of the back map and the sprite, so depth alone decides
        // among these four.
        var order = system.BuildQueue().Where(d => d.OrderInLayer == 0).Select(d => (d.Source.Name, Z: d.World.Translation.Z)).ToList();
        Assert.Equal(4, order.Count);
        Assert.Equal(order.OrderByDescending(x => x.Z).Select(x => x.Name), order.Select(x => x.Name));
        Assert.Equal("between", order[1].Name);
    }

    [Theory]
    [InlineData(0f, 1f, 15)] // upright: the three cells under the view, a cell of margin around them
    [InlineData(0f, -1f, 15)] // mirrored by its scale, still upright
    [InlineData(30f, 1f, 700)] // turned: every cell
    public void A_view_leaves_out_the_cells_of_an_upright_map_far_from_it(float turn, float scaleX, int expected)
    {
        using var engine = TestEngines.Create();
        var ground = new Sprite("tiles", "ground", "/tmp/t.png", new PixelRect(0, 0, 16, 16), new Vector2(8, 8), 16f);
        var o = engine.CreateObject("map");
        o.Transform.Position = new Vector3(scaleX < 0 ? 50 : -50, 3, 0);
        // A scale of -1 runs the map leftwards from x 50 to -50, so both upright cases cover the
        // same ground: x -50 to 50 and y -4 to 3.
        o.Transform.LocalScale = new Vector3(scaleX, 1, 1);
        o.Transform.LocalEulerAngles = new Vector3(0, 0, turn);
        o.AddComponent<TileMapRenderer>(t =>
        {
            t.Rows = Enumerable.Repeat(new string('#', 100), 7).ToList();
            t.Legend = new Dictionary<string, Sprite> { ["#"] = ground };
        });
        var system = engine.System<RenderSystem>();
        var view = new Rect(-1.5f, 1.2f, 2f, 0.6f); // x -1.5 to 0.5 and y 1.2 to 1.8: cells of the second row

        Assert.Equal(700, system.BuildQueue().Count);
        var seen = system.BuildQueue(view);
        // The view meets the cells starting at x -2, -1 and 0 in one row. A cell of margin all
        // round makes 5 columns by 3 rows, 15 cells.
        Assert.Equal(expected, seen.Count);
        if (turn != 0f) return;
        // Mirroring puts a tile's bottom-left corner on its right, so the smaller x is taken as
        // the cell's start. Rounding lets the exact lookups below match.
        var cells = seen.Select(d => (X: MathF.Round(MathF.Min(d.Corners().BottomLeft.X, d.Corners().BottomRight.X), 3), Y: MathF.Round(d.Corners().BottomLeft.Y, 3))).ToHashSet();
        foreach (var x in new[] { -2f, -1f, 0f }) Assert.Contains((x, 1f), cells); // every cell that meets the view
        // The margin may reach one cell out, to starts at -3 and 1 and a bottom at 0, but no
        // further.
        Assert.DoesNotContain(cells, c => c.X < -3f || c.X > 1f || c.Y < 0f);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        // For corners that went through a rotation, where exact equality would fail on rounding.
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
