using System.Numerics;
using System.Runtime.InteropServices;

namespace Tinderblade.Platform;

/// <summary>
/// Keeps the enabled sprite and tile-map renderers and, on request, lists what to draw this
/// frame in draw order: sorting layer, then order in layer, then farther z first, then the
/// order in which the renderers were enabled; a tile map's tiles of one depth keep their row by
/// row order.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    private readonly List<Component> renderers = new();
    private readonly Dictionary<Component, long> sequence = new();
    // Draws in the order the renderers give them, and the sort keys over them: one key per
    // sprite, and one per tile map whose tiles share a depth, so a level of a thousand tiles
    // sorts a handful of keys rather than a thousand matrices.
    private readonly List<SpriteDraw> unsorted = new();
    private readonly List<SortKey> keys = new();
    private readonly List<SpriteDraw> queue = new();
    // The renderers in the order of the last sort: walked in that order, a frame whose order has
    // not changed gives its keys already sorted, and a look along them replaces the sort.
    private List<Component> drawOrder = new();
    private List<Component> nextOrder = new();
    private readonly HashSet<Component> placed = new();
    private long nextSequence;
    // Each character's sprite, looked up once per map and frame rather than once per cell; the
    // stamp says which entries are this map's.
    private readonly Sprite?[] tileSprites = new Sprite?[128];
    private readonly int[] tileStamps = new int[128];
    private int tileStamp;

    private readonly record struct SortKey(int SortingLayer, int OrderInLayer, float Z, long Seq, int First, int Count);

    public SortingLayers SortingLayers { get; } = new();

    /// <summary>Every renderer that is enabled on an active object, in the order they were enabled.</summary>
    public IReadOnlyList<Component> Renderers => renderers;

    /// <summary>How many draw-list builds had to sort (the rest found their order unchanged).</summary>
    public int FullSorts { get; private set; }

    internal void Add(Component renderer)
    {
        if (sequence.ContainsKey(renderer)) return;
        sequence[renderer] = nextSequence++;
        renderers.Add(renderer);
        drawOrder.Add(renderer);
    }

    internal void Remove(Component renderer)
    {
        if (!sequence.Remove(renderer)) return;
        renderers.Remove(renderer);
        drawOrder.Remove(renderer);
    }

    /// <summary>
    /// What to draw now, back to front. With <paramref name="visible"/> (a world rectangle), the
    /// sprites and the cells of an upright tile map that lie wholly outside it are left out,
    /// before anything is sorted. The list is reused; read it before the next call.
    /// </summary>
    public IReadOnlyList<SpriteDraw> BuildQueue(Rect? visible = null)
    {
        unsorted.Clear();
        keys.Clear();
        for (int i = 0; i < drawOrder.Count; i++)
        {
            var r = drawOrder[i];
            if (!r.IsActiveAndEnabled) continue;
            switch (r)
            {
                case SpriteRenderer s when s.Sprite != null:
                    var world = s.Transform.LocalToWorld;
                    if (visible is { } view && !MayShow(s.Sprite, world, view)) continue;
                    var draw = new SpriteDraw(s.Sprite, world, s.Sprite.Pivot, s.Color, s.FlipX, s.FlipY,
                        LayerOf(s), s.OrderInLayer, s);
                    keys.Add(new SortKey(draw.SortingLayer, draw.OrderInLayer, world.Translation.Z, sequence[r], unsorted.Count, 1));
                    unsorted.Add(draw);
                    break;
                case TileMapRenderer t:
                    AddTiles(t, visible);
                    break;
            }
        }
        if (!InOrder())
        {
            keys.Sort(compare);
            FullSorts++;
            RememberOrder();
        }
        queue.Clear();
        // Spans, not the indexer: a draw is a matrix and more, and every copy of it costs.
        var draws = CollectionsMarshal.AsSpan(unsorted);
        foreach (var key in keys) queue.AddRange(draws.Slice(key.First, key.Count));
        return queue;
    }

    private static readonly Comparison<SortKey> compare = static (a, b) =>
    {
        int c = a.SortingLayer.CompareTo(b.SortingLayer);
        if (c != 0) return c;
        c = a.OrderInLayer.CompareTo(b.OrderInLayer);
        if (c != 0) return c;
        c = b.Z.CompareTo(a.Z); // larger z is farther from the camera: drawn first
        if (c != 0) return c;
        c = a.Seq.CompareTo(b.Seq);
        return c != 0 ? c : a.First.CompareTo(b.First);
    };

    private bool InOrder()
    {
        var k = CollectionsMarshal.AsSpan(keys);
        for (int i = 1; i < k.Length; i++)
            if (compare(k[i - 1], k[i]) > 0) return false;
        return true;
    }

    // The sorted renderers first, then those that gave no key this time (out of view, hidden),
    // in their old order.
    private void RememberOrder()
    {
        nextOrder.Clear();
        placed.Clear();
        var draws = CollectionsMarshal.AsSpan(unsorted);
        for (int i = 0; i < keys.Count; i++)
        {
            var source = draws[keys[i].First].Source;
            if (placed.Add(source)) nextOrder.Add(source);
        }
        for (int i = 0; i < drawOrder.Count; i++)
            if (placed.Add(drawOrder[i])) nextOrder.Add(drawOrder[i]);
        (drawOrder, nextOrder) = (nextOrder, drawOrder);
    }

    private int LayerOf(SpriteRenderer s)
    {
        if (!ReferenceEquals(s.resolvedLayer, s.SortingLayer) || s.resolvedLayerVersion != SortingLayers.Version)
        {
            s.resolvedLayerIndex = SortingLayers.IndexOf(s.SortingLayer, Engine.Log);
            s.resolvedLayer = s.SortingLayer;
            s.resolvedLayerVersion = SortingLayers.Version;
        }
        return s.resolvedLayerIndex;
    }

    /// <summary>
    /// Whether a sprite can reach the view: a circle about its position that holds the frame
    /// however the sprite is turned, scaled or mirrored.
    /// </summary>
    private static bool MayShow(Sprite sprite, in Matrix4x4 world, Rect view)
    {
        var pivot = sprite.Pivot;
        float w = sprite.Rect.Width, h = sprite.Rect.Height;
        float reach = (MathF.Max(MathF.Abs(pivot.X), MathF.Abs(w - pivot.X)) + MathF.Max(MathF.Abs(pivot.Y), MathF.Abs(h - pivot.Y))) / sprite.PixelsPerUnit;
        float scale = MathF.Max(MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12), MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22));
        reach *= scale;
        if (!float.IsFinite(reach)) return true;
        float x = world.M41, y = world.M42;
        return x + reach >= view.X && x - reach <= view.X + view.Width && y + reach >= view.Y && y - reach <= view.Y + view.Height;
    }

    private void AddTiles(TileMapRenderer t, Rect? visible)
    {
        var mapWorld = t.Transform.LocalToWorld;
        int layer = SortingLayers.IndexOf(t.SortingLayer, Engine.Log);
        long seq = sequence[t];
        int first = unsorted.Count;
        var rows = t.Rows;
        float cellSize = t.CellSize;
        var color = t.Color;
        int order = t.OrderInLayer;
        tileStamp++;
        var (colFrom, colTo, rowFrom, rowTo) = (0, int.MaxValue, 0, rows.Count);
        if (visible is { } view) VisibleCells(mapWorld, cellSize, view, ref colFrom, ref colTo, ref rowFrom, ref rowTo);
        for (int row = rowFrom; row < rowTo; row++)
        {
            var line = rows[row];
            for (int col = colFrom; col < line.Length && col < colTo; col++)
            {
                var sprite = TileSprite(t, line[col]);
                if (sprite == null) continue;
                // Tiles fill their cell from its bottom-left corner whatever the frame's own pivot.
                var corner = t.CellBottomLeft(col, row);
                // Scaled so that a tile of any pixel size fills exactly one cell.
                float sx = cellSize * sprite.PixelsPerUnit / sprite.Rect.Width, sy = cellSize * sprite.PixelsPerUnit / sprite.Rect.Height;
                var cell = new Matrix4x4(sx, 0f, 0f, 0f, 0f, sy, 0f, 0f, 0f, 0f, 1f, 0f, corner.X, corner.Y, 0f, 1f);
                unsorted.Add(new SpriteDraw(sprite, cell * mapWorld, new Vector2(0f, sprite.Rect.Height), color, false, false, layer, order, t));
            }
        }
        // A map turned out of the screen's plane has tiles at different depths: each sorts on its own.
        var tiles = CollectionsMarshal.AsSpan(unsorted)[first..];
        if (tiles.IsEmpty) return;
        float z = tiles[0].World.M43;
        bool flat = true;
        for (int i = 1; i < tiles.Length && flat; i++) flat = tiles[i].World.M43.CompareTo(z) == 0;
        if (flat)
        {
            keys.Add(new SortKey(layer, order, z, seq, first, tiles.Length));
            return;
        }
        for (int i = 0; i < tiles.Length; i++) keys.Add(new SortKey(layer, order, tiles[i].World.M43, seq, first + i, 1));
    }

    /// <summary>
    /// Narrows the cells to those near the view, for a map that is not turned (its cells are
    /// upright rectangles in the world); a level is much wider than the screen. A cell of margin
    /// on every side keeps rounding from dropping an edge cell.
    /// </summary>
    private static void VisibleCells(in Matrix4x4 map, float cellSize, Rect view, ref int colFrom, ref int colTo, ref int rowFrom, ref int rowTo)
    {
        if (map.M12 != 0f || map.M21 != 0f || map.M11 == 0f || map.M22 == 0f) return;
        // World to the map's own units, then to cells: cell (col, row) spans x col..col + 1 and y -row - 1..-row.
        float x0 = (view.X - map.M41) / map.M11 / cellSize, x1 = (view.X + view.Width - map.M41) / map.M11 / cellSize;
        float y0 = (view.Y - map.M42) / map.M22 / cellSize, y1 = (view.Y + view.Height - map.M42) / map.M22 / cellSize;
        float left = MathF.Floor(MathF.Min(x0, x1)) - 1f, right = MathF.Ceiling(MathF.Max(x0, x1)) + 1f;
        float top = MathF.Floor(-MathF.Max(y0, y1)) - 1f, bottom = MathF.Ceiling(-MathF.Min(y0, y1)) + 1f;
        if (!float.IsFinite(left) || !float.IsFinite(right) || !float.IsFinite(top) || !float.IsFinite(bottom)) return;
        colFrom = (int)Math.Clamp(left, 0f, 1e9f);
        colTo = (int)Math.Clamp(right, 0f, 1e9f);
        rowFrom = Math.Min(rowTo, (int)Math.Clamp(top, 0f, 1e9f));
        rowTo = Math.Min(rowTo, (int)Math.Clamp(bottom, 0f, 1e9f));
    }

    private Sprite? TileSprite(TileMapRenderer t, char c)
    {
        if (c == ' ') return null;
        if (c >= tileSprites.Length) return t.SpriteFor(c);
        if (tileStamps[c] != tileStamp)
        {
            tileStamps[c] = tileStamp;
            tileSprites[c] = t.SpriteFor(c);
        }
        return tileSprites[c];
    }
}
