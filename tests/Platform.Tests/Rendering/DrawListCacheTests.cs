/*
 * Exercises the draw list that RenderSystem.BuildQueue keeps between builds, by changing a scene
 * and comparing the next list with the scene's current state. Check is the shared judge: it reads
 * the renderers directly, so it need not know what was changed, and Overlaps gives it a separate
 * answer to what a view must hold. One test makes seeded random changes, others go through chosen
 * ones for distant sprites, still maps and still or moving views. Builds are part of each
 * scenario: an extra or missing BuildQueue call alters what the list has kept when the next change
 * arrives.
 */
using System.Numerics;
using Tinderblade.Platform.Tests.Runtime;

namespace Tinderblade.Platform.Tests.Rendering;

/// <summary>
/// The draw list keeps each renderer's draw, bounds, column and place in the order between
/// builds: whatever changes between two builds, the list must show the scene as it is now.
/// </summary>
public class DrawListCacheTests
{
    /// <summary>
    /// 16 pixels at 16 per unit with a centred pivot: one unit square, reaching half a unit each
    /// way from its object.
    /// </summary>
    private static readonly Sprite Small = new("test", "small", "/tmp/test.png", new PixelRect(0, 0, 16, 16), new Vector2(8, 8), 16f);
    // The next frame of an animation: the same size and pivot as Small.
    private static readonly Sprite SmallNext = new("test", "small-next", "/tmp/test.png", new PixelRect(32, 0, 16, 16), new Vector2(8, 8), 16f);
    /// <summary>
    /// Differs from Small in size and pivot: it hangs two units down from its object, so a swap to
    /// it changes the bounds as well as the picture.
    /// </summary>
    private static readonly Sprite Other = new("test", "other", "/tmp/test.png", new PixelRect(16, 0, 16, 32), new Vector2(8, 0), 16f);
    // 80 units wide: reaches a view from far further than a column.
    private static readonly Sprite Banner = new("test", "banner", "/tmp/test.png", new PixelRect(0, 0, 1280, 16), new Vector2(640, 8), 16f);
    private static readonly string[] Layers = { "Background", "Default", "Foreground" };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void After_any_changes_between_builds_the_list_holds_every_sprite_in_view_as_it_now_is_in_order(int seed)
    {
        // The seed fixes the whole run, so a failure can be repeated. Adding or removing one call
        // to random shifts every later choice.
        using var engine = TestEngines.Create();
        var random = new Random(seed);
        var system = engine.System<RenderSystem>();
        var all = new List<SpriteRenderer>();
        var parents = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            var p = engine.CreateObject("parent" + i);
            p.Transform.Position = new Vector3(random.NextSingle() * 100f, 0, 0);
            parents.Add(p);
        }
        SpriteRenderer Make()
        {
            var o = engine.CreateObject("s" + all.Count);
            // About one sprite in four gets a parent, so that moving the parent later shifts it
            // without its own transform being set.
            if (random.Next(4) == 0) o.SetParent(parents[random.Next(parents.Count)], keepWorldPlacement: false);
            o.Transform.Position = new Vector3(random.NextSingle() * 200f - 20f, random.NextSingle() * 20f - 5f, random.Next(3) - 1);
            var r = o.AddComponent<SpriteRenderer>(s =>
            {
                // About one in twenty is a Banner, whose 80 units can reach into a view while its
                // own position lies 40 units outside.
                s.Sprite = random.Next(20) == 0 ? Banner : Small;
                s.OrderInLayer = random.Next(4);
                s.SortingLayer = Layers[random.Next(Layers.Length)];
            });
            all.Add(r);
            return r;
        }
        for (int i = 0; i < 120; i++) Make();

        var view = new Rect();
        for (int step = 0; step < 300; step++)
        {
            // One to eleven changes pile up before the next build, and the same renderer may be
            // hit more than once.
            for (int k = random.Next(1, 12); k > 0; k--)
            {
                var r = all[random.Next(all.Count)];
                switch (random.Next(12))
                {
                    // A move of up to 30 units either way, against at most half a unit in the next
                    // case: long jumps and small drifts are both covered.
                    case 0: r.Transform.Position += new Vector3(random.NextSingle() * 60f - 30f, random.NextSingle() * 4f - 2f, 0); break;
                    case 1: r.Transform.Position += new Vector3(random.NextSingle() - 0.5f, 0, 0); break;
                    // Three sprites and null: the swap may keep the bounds, change them, or take
                    // the renderer out of the list.
                    case 2: r.Sprite = random.Next(4) switch { 0 => Small, 1 => SmallNext, 2 => Other, _ => null }; break;
                    case 3: r.OrderInLayer = random.Next(4); break;
                    case 4: r.SortingLayer = Layers[random.Next(Layers.Length)]; break;
                    case 5: r.Enabled = !r.Enabled; break;
                    // Hides through the object, where the case above hides through the component;
                    // the two switches combine, so one may be turned back on while the other is
                    // still off.
                    case 6: r.SceneObject.SetActive(!r.SceneObject.ActiveSelf); break;
                    case 7: r.Color = new Color(random.NextSingle(), 1, 1, 1); r.FlipX = !r.FlipX; break;
                    // Ignores the renderer picked above: the children of the parent move although
                    // nothing on them is touched.
                    case 8: parents[random.Next(parents.Count)].Transform.Position += new Vector3(random.NextSingle() * 40f - 20f, 0, 0); break;
                    case 9: r.Transform.LocalScale = new Vector3(random.Next(1, 4), 1, 1); break;
                    case 10: r.Transform.Position = new Vector3(r.Transform.Position.X, r.Transform.Position.Y, random.Next(3) - 1); break;
                    case 11: Make(); break;
                }
            }
            // Six times in 300 steps, first at step 49. The order of the names changes while the
            // renderers keep theirs, so their layer indices must be looked up afresh.
            if (step % 50 == 49) system.SortingLayers.Set(random.Next(2) == 0 ? Layers : Layers.Reverse());
            if (step % 7 == 0)
            {
                var gone = all[random.Next(all.Count)];
                gone.SceneObject.Destroy();
                // Taken out of the expected renderers as well, so that Check no longer demands it;
                // a frame then runs before the next build.
                all.Remove(gone);
                engine.Frame(1f / 60f);
            }
            // Now and then the camera stands still over whatever changed since the last build.
            if (step == 0 || random.Next(3) != 0) view = new Rect(random.NextSingle() * 160f - 10f, random.NextSingle() * 6f - 3f, 20f, 11.25f);
            // Step 0 must set a view, as the one it starts with is empty. After that about one
            // step in three keeps the last view.
            Check(system, all, view);
            // Without a view the list must hold every visible renderer, and this build also comes
            // between two that have views.
            if (step % 25 == 0) Check(system, all, null);
        }
    }

    /// <summary>
    /// Compares one build with the live renderers: what is listed must be visible and up to date,
    /// what is visible in the view must be listed, and neighbours must be in order. A null view
    /// stands for the whole scene. Sprites listed outside the view do not fail here, so a test that
    /// forbids them must compare the list itself.
    /// </summary>
    private static void Check(RenderSystem system, List<SpriteRenderer> all, Rect? view)
    {
        var list = system.BuildQueue(view);
        var drawn = new HashSet<SpriteRenderer>();
        foreach (var d in list)
        {
            // A map gives one draw per tile with the same source, so the once-only rule below
            // cannot apply to it. Its tiles still take part in the order check.
            if (d.Source is TileMapRenderer) continue;
            var r = Assert.IsType<SpriteRenderer>(d.Source);
            Assert.True(drawn.Add(r), $"{r.Name} is in the list twice");
            Assert.True(r.IsVisible, $"{r.Name} is drawn while hidden");
            // Compared by identity: Small and SmallNext have equal size and pivot, so a stale
            // frame would not show up in the bounds.
            Assert.Same(r.Sprite, d.Sprite);
            Assert.Equal(r.Transform.LocalToWorld, d.World);
            Assert.Equal((r.Color, r.FlipX, r.OrderInLayer), (d.Color, d.FlipX, d.OrderInLayer));
            // The draw carries the layer's index and the renderer its name, so the index is worked
            // out again from the present layer order.
            Assert.Equal(system.SortingLayers.IndexOf(r.SortingLayer), d.SortingLayer);
        }
        foreach (var r in all)
            if (r.IsVisible && (view is not { } v || Overlaps(r, v)))
                Assert.True(drawn.Contains(r), $"{r.Name} at {r.Transform.Position} is in view but not in the list");
        for (int i = 1; i < list.Count; i++)
        {
            var (a, b) = (list[i - 1], list[i]);
            // M43 is the depth. It is negated because larger z is drawn first: z 3 gives -3, which
            // sorts before z -1 with 1. Equal keys pass in either order.
            var before = (a.SortingLayer, a.OrderInLayer, -a.World.M43);
            var after = (b.SortingLayer, b.OrderInLayer, -b.World.M43);
            Assert.True(before.CompareTo(after) <= 0, $"{a.Source.Name} is drawn before {b.Source.Name} out of order");
        }
    }

    /// <summary>
    /// Tests the upright box around the sprite's placed corners against the view; touching edges
    /// count as overlap. The sprite must not be null, which Check relies on IsVisible to rule out.
    /// </summary>
    private static bool Overlaps(SpriteRenderer r, Rect view)
    {
        var m = r.Transform.LocalToWorld;
        var b = r.Sprite!.LocalBounds;
        // All four corners are needed, since turning or mirroring can make any of them the
        // outermost.
        var corners = new[] { b.Min, b.Max, new Vector2(b.X, b.Y + b.Height), new Vector2(b.X + b.Width, b.Y) }.Select(c => Vector2.Transform(c, m)).ToList();
        return corners.Max(c => c.X) >= view.X && corners.Min(c => c.X) <= view.X + view.Width
            && corners.Max(c => c.Y) >= view.Y && corners.Min(c => c.Y) <= view.Y + view.Height;
    }

    [Fact]
    public void Sprites_however_far_apart_show_in_a_view_over_them_and_only_there()
    {
        using var engine = TestEngines.Create();
        var system = engine.System<RenderSystem>();
        // At 1e9 neighbouring floats lie 64 apart, so places[i] - 5f rounds back to 1e9 and the
        // view starts right at the sprite's position. It must still be found there.
        var places = new[] { 0f, -300f, 5000f, 70_000f, -2_000_000f, 1e9f };
        var sprites = places.Select((x, i) =>
        {
            var o = engine.CreateObject("sprite " + i);
            o.Transform.Position = new Vector3(x, 0, 0);
            return o.AddComponent<SpriteRenderer>(r => r.Sprite = Small);
        }).ToList();
        // The first round looks at the places as given, the second at their mirror images: 5000
        // has become -5000.
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < places.Length; i++)
                Assert.Equal(new[] { "sprite " + i }, system.BuildQueue(new Rect(places[i] - 5f, -5f, 10f, 10f)).Select(d => d.Source.Name));
            // Moved by a long way: found where they went, no longer where they were.
            foreach (var s in sprites) s.Transform.Position = new Vector3(-s.Transform.Position.X, 0, 0);
            places = places.Select(x => -x).ToArray();
        }
    }

    [Fact]
    public void A_still_map_keeps_its_tiles_until_it_moves_or_its_rows_colour_or_legend_change()
    {
        using var engine = TestEngines.Create();
        var ground = new Sprite("tiles", "ground", "/tmp/t.png", new PixelRect(0, 0, 16, 16), new Vector2(8, 8), 16f);
        var grass = new Sprite("tiles", "grass", "/tmp/t.png", new PixelRect(16, 0, 16, 16), new Vector2(8, 8), 16f);
        var o = engine.CreateObject("map");
        var map = o.AddComponent<TileMapRenderer>(t =>
        {
            // Row 0 fills y -1 to 0 and row 1 fills y -2 to -1. The two tiles above and four below
            // make the six expected first.
            t.Rows = new List<string> { "##  ", "####" };
            t.Legend = new Dictionary<string, Sprite> { ["#"] = ground };
        });
        var before = engine.CreateObject("before").AddComponent<SpriteRenderer>(r => { r.Sprite = Small; r.OrderInLayer = -1; });
        var system = engine.System<RenderSystem>();
        var view = new Rect(-1, -3, 10, 4);
        // Each call is a build of its own, so every assertion below also moves the kept list on by
        // one build.
        List<(string, Vector2, Color)> Tiles() => system.BuildQueue(view).Where(d => d.Source == map)
            .Select(d => (d.Sprite.Frame, d.Corners().BottomLeft, d.Color)).ToList();

        Assert.Equal(6, Tiles().Count);
        o.Transform.Position = new Vector3(3, 0, 0);
        Assert.Contains(("ground", new Vector2(3, -1), Color.White), Tiles());
        // A build with nothing changed, its result dropped: the next one then meets a map that has
        // stood still.
        Tiles();
        Assert.Contains(("ground", new Vector2(3, -1), Color.White), Tiles()); // still now: its tiles made again where it stands
        // Edits the list in place without assigning Rows, so the change has to be noticed from the
        // row's text. The tile in column 3 lands at x 3 + 3 = 6.
        map.Rows[0] = "   #";
        Assert.Equal(new[] { ("ground", new Vector2(6, -1), Color.White) }, Tiles().Where(t => t.Item2.Y == -1));
        map.Color = new Color(1, 0, 0, 1);
        Assert.All(Tiles(), t => Assert.Equal(new Color(1, 0, 0, 1), t.Item3));
        // The cells stay as they were and only the sprite behind the sign differs.
        map.Legend = new Dictionary<string, Sprite> { ["#"] = grass };
        Assert.All(Tiles(), t => Assert.Equal("grass", t.Item1));
        // Hidden, moved while hidden, and shown again: its kept tiles follow it.
        map.Enabled = false;
        Assert.Empty(Tiles());
        o.Transform.Position = new Vector3(1, 0, 0);
        map.Enabled = true;
        // Column 3 of a map now at x 1 gives 4. Three builds cover the first after it is shown and
        // the ones that find it still.
        for (int i = 0; i < 3; i++) Assert.Contains(("grass", new Vector2(4, -1), new Color(1, 0, 0, 1)), Tiles());
        // A sprite before the map leaving and coming back moves the map's tiles along the list.
        before.Enabled = false;
        // One tile in the top row and four in the bottom one; the sprite is gone.
        Assert.Equal(5, system.BuildQueue(view).Count);
        before.Enabled = true;
        var list = system.BuildQueue(view);
        Assert.Same(before, list[0].Source);
        Assert.All(list.Skip(1), d => Assert.Equal("grass", d.Sprite.Frame));
    }

    // A still camera over a scene whose sprites only animate: a build puts in just the new frames.
    [Fact]
    public void Under_a_still_view_each_build_shows_the_frames_and_tiles_as_they_now_are()
    {
        using var engine = TestEngines.Create();
        var system = engine.System<RenderSystem>();
        var tile = new Sprite("tiles", "ground", "/tmp/t.png", new PixelRect(0, 0, 16, 16), new Vector2(8, 8), 16f);
        var map = engine.CreateObject("map").AddComponent<TileMapRenderer>(t =>
        {
            t.Rows = new List<string> { "## #", "####" };
            t.Legend = new Dictionary<string, Sprite> { ["#"] = tile };
            t.OrderInLayer = 1;
        });
        var sprites = new List<SpriteRenderer>();
        for (int i = 0; i < 6; i++)
        {
            var o = engine.CreateObject("s" + i);
            // Some before the map's tiles in the list, some after, one far out of view.
            o.Transform.Position = new Vector3(i == 5 ? 400f : i * 1.5f, 0.5f, 0f);
            // Orders run 0, 1, 2, 0, 1, 2 around the map's 1, so sprites fall before, level with
            // and after its tiles.
            sprites.Add(o.AddComponent<SpriteRenderer>(r => { r.Sprite = Small; r.OrderInLayer = i % 3; }));
        }
        var view = new Rect(-2f, -3f, 12f, 6f);
        var random = new Random(4);
        for (int step = 0; step < 60; step++)
        {
            foreach (var r in sprites)
                if (random.Next(3) == 0) r.Sprite = ReferenceEquals(r.Sprite, Small) ? SmallNext : Small;
            // Edited in place every tenth step. Both texts hold three tiles, so the map keeps
            // seven and only their cells differ; the text may also come out unchanged.
            if (step % 10 == 9) map.Rows[0] = random.Next(2) == 0 ? "# ##" : "## #";
            Check(system, sprites, view);
            // A second build under the same view with nothing changed since the one inside Check,
            // so what was kept is read back too.
            var tiles = system.BuildQueue(view).Where(d => d.Source == map).Select(d => d.Corners().BottomLeft).ToList();
            // Column x of row y has its bottom-left corner at (x, -y - 1): column 2 of row 1 lies
            // at (2, -2).
            var expected = map.Rows.SelectMany((row, y) => row.Select((c, x) => (c, x)).Where(t => t.c == '#').Select(t => new Vector2(t.x, -y - 1))).ToList();
            // Both sides are sorted because only the set of cells matters here, not their order in
            // the list.
            Assert.Equal(expected.OrderBy(v => (v.Y, v.X)), tiles.OrderBy(v => (v.Y, v.X)));
        }
    }

    [Fact]
    public void A_view_moving_along_a_still_map_shows_the_cells_under_it_each_time()
    {
        using var engine = TestEngines.Create();
        var tiles = Enumerable.Range(0, 10).ToDictionary(i => i.ToString(), i => new Sprite("tiles", "t" + i, "/tmp/t.png", new PixelRect(i * 16, 0, 16, 16), new Vector2(8, 8), 16f));
        var map = engine.CreateObject("map").AddComponent<TileMapRenderer>(t =>
        {
            // Sixty cells reading 0 to 9 over and over, so a neighbouring cell shows another
            // sprite and a list left from the last view cannot pass.
            t.Rows = new List<string> { string.Concat(Enumerable.Range(0, 60).Select(i => (i % 10).ToString())) };
            t.Legend = tiles;
        });
        var system = engine.System<RenderSystem>();
        for (float x = 0f; x < 40f; x += 1f)
        {
            // The same number of cells in every view: only which cells they are changes.
            var seen = system.BuildQueue(new Rect(x + 0.5f, -0.5f, 3f, 0.2f));
            // The cells under the view and one more on each side: at x 5 the view spans 5.5 to
            // 8.5, over cells 5 to 8, so 4 to 9 are expected. At x 0 there is no cell -1 and five
            // remain.
            var expected = Enumerable.Range((int)x - 1, 6).Where(c => c >= 0).Select(c => $"t{c % 10}@{c}");
            Assert.Equal(expected, seen.Select(d => $"{d.Sprite.Frame}@{d.Corners().BottomLeft.X}"));
        }
    }
    // Sprites far from the view that move within their column are worked out only when a view
    // comes near them: whatever happened to them out there must show when it does.
    [Theory]
    [InlineData("moved within its column")]
    [InlineData("moved within its column, then into view")]
    [InlineData("moved from far away into view in one step")]
    [InlineData("new frame, then moved within its column")]
    [InlineData("the next frame of the same size")]
    [InlineData("moved, then the next frame of the same size, then into view")]
    [InlineData("moved, then a new frame of another size")]
    [InlineData("moved nearer the camera and in front of the others")]
    [InlineData("moved, then scaled past a column's reach")]
    [InlineData("moved, then given a parent that takes it into view")]
    [InlineData("moved, then hidden")]
    [InlineData("a second renderer on it, then moved into view")]
    [InlineData("moved about its column while the view comes and goes")]
    [InlineData("moved about its column, then scaled past a column's reach")]
    [InlineData("moved about its column, then given a wide template's placement")]
    [InlineData("moved about its column, then given a parent that takes it into view")]
    [InlineData("moved about its column, hidden, shown, and moved about again")]
    public void A_sprite_changed_while_far_from_the_view_shows_as_it_now_is_when_the_view_comes(string change)
    {
        using var engine = TestEngines.Create();
        var system = engine.System<RenderSystem>();
        var near = engine.CreateObject("near");
        near.Transform.Position = new Vector3(5f, 2f, 0f);
        var neighbour = near.AddComponent<SpriteRenderer>(r => { r.Sprite = Small; r.OrderInLayer = 1; });
        var far = engine.CreateObject("far");
        far.Transform.Position = new Vector3(500f, 2f, 0f);
        var sprite = far.AddComponent<SpriteRenderer>(r => r.Sprite = Small);
        var atNear = new Rect(0f, 0f, 20f, 11.25f);
        var atFar = new Rect(490f, 0f, 20f, 11.25f);
        // The sprite is first out of view, then drawn, then out of view again for three still
        // builds, so the list knows it before anything changes.
        Check(system, new List<SpriteRenderer> { neighbour, sprite }, atNear);
        Check(system, new List<SpriteRenderer> { neighbour, sprite }, atFar);
        for (int i = 0; i < 3; i++) Check(system, new List<SpriteRenderer> { neighbour, sprite }, atNear);

        var t = far.Transform;
        var both = new List<SpriteRenderer> { neighbour, sprite };
        // Moves that keep it in its column after the first are seen by the transform alone.
        void Wander(float from)
        {
            for (int i = 0; i < 4; i++) t.Position = new Vector3(from + i * 0.5f, 1f + i * 0.25f, 0f);
        }
        // The labels must match the InlineData texts to the letter: a text without a case changes
        // nothing, and the checks below would run on an untouched sprite.
        switch (change)
        {
            case "moved within its column": t.Position = new Vector3(502f, 3f, 0f); break;
            // Both moves fall between two builds, so the list must end up with the second place.
            case "moved within its column, then into view": t.Position = new Vector3(502f, 3f, 0f); t.Position = new Vector3(8f, 3f, 0f); break;
            case "moved from far away into view in one step": t.Position = new Vector3(9f, 1f, 0f); break;
            case "new frame, then moved within its column": sprite.Sprite = Other; t.Position = new Vector3(501f, 1f, 0f); break;
            case "the next frame of the same size": sprite.Sprite = SmallNext; break;
            case "moved, then the next frame of the same size, then into view":
                t.Position = new Vector3(501f, 1f, 0f);
                sprite.Sprite = SmallNext;
                t.Position = new Vector3(10f, 1f, 0f);
                break;
            case "moved, then a new frame of another size": t.Position = new Vector3(501f, 1f, 0f); sprite.Sprite = Other; break;
            case "moved nearer the camera and in front of the others": t.Position = new Vector3(501f, 1f, -1f); sprite.OrderInLayer = 2; break;
            // One unit wide times 1000 reaches 500 units each way: from x 1 to 1001, into the near
            // view although its position stays at 501.
            case "moved, then scaled past a column's reach": t.Position = new Vector3(501f, 1f, 0f); t.LocalScale = new Vector3(1000f, 1f, 1f); break;
            case "moved, then given a parent that takes it into view":
                // Its own place stays in the far column; the parent's takes it into view.
                t.Position = new Vector3(501f, 1f, 0f);
                var carrier = engine.CreateObject("carrier");
                carrier.Transform.Position = new Vector3(-495f, 0f, 0f);
                // The local place is kept, so in the world it comes to 501 - 495 = 6, inside the
                // near view.
                far.SetParent(carrier, keepWorldPlacement: false);
                break;
            case "moved, then hidden": t.Position = new Vector3(501f, 1f, 0f); sprite.Enabled = false; break;
            case "a second renderer on it, then moved into view":
                // Two renderers now share one transform, and a single move has to carry both. The
                // new one joins the list given to Check, or its absence would go unnoticed.
                both.Add(far.AddComponent<SpriteRenderer>(r => { r.Sprite = Other; r.OrderInLayer = 3; }));
                Check(system, both, atFar);
                Check(system, both, atNear);
                t.Position = new Vector3(9f, 1f, 0f);
                break;
            case "moved about its column while the view comes and goes":
                foreach (var view in new[] { atFar, atNear, atNear, atFar, atFar, atNear })
                {
                    // The start depends on the view, 504.9 for the far one and 500 for the near
                    // one, so the sprite has moved before each build even when the view repeats.
                    Wander(500f + view.X / 100f);
                    Check(system, both, view);
                }
                Wander(501f);
                break;
            case "moved about its column, then scaled past a column's reach": Wander(501f); t.LocalScale = new Vector3(1000f, 1f, 1f); break;
            case "moved about its column, then given a wide template's placement":
                // As a pooled effect is set back to its template.
                Wander(501f);
                var template = new SceneObject("template");
                template.Transform.LocalPosition = new Vector3(501f, 1f, 0f);
                template.Transform.LocalScale = new Vector3(1000f, 1f, 1f);
                // Place and scale arrive together through a copy, not through the setters used in
                // the other cases; the result again spans x 1 to 1001.
                t.CopyLocalFrom(template.Transform);
                break;
            case "moved about its column, then given a parent that takes it into view":
                Wander(501f);
                var ferry = engine.CreateObject("ferry");
                ferry.Transform.Position = new Vector3(-495f, 0f, 0f);
                // The last local x of 502.5 becomes 7.5 in the world. The moves that follow are
                // made with the parent in place.
                far.SetParent(ferry, keepWorldPlacement: false);
                Wander(500f);
                break;
            case "moved about its column, hidden, shown, and moved about again":
                Wander(501f);
                sprite.Enabled = false;
                // Built while hidden and again once shown, so the list has to drop the sprite and
                // take it back before it moves on.
                Check(system, both, atNear);
                sprite.Enabled = true;
                Check(system, both, atNear);
                Wander(500f);
                break;
        }
        // Built once with the view elsewhere, then over each place it may now be.
        Check(system, both, new Rect(200f, 0f, 20f, 11.25f));
        Check(system, both, atNear);
        Check(system, both, atFar);
        // With no view, whatever was put off for distant sprites has to be settled; the near view
        // afterwards must still come out right.
        Check(system, both, null);
        Check(system, both, atNear);
    }
}
