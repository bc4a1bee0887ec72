using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>
/// Keeps the enabled sprite and tile-map renderers and, on request, lists what to draw this
/// frame in draw order: sorting layer, then order in layer, then farther z first, then the
/// order in which the renderers were enabled.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    private readonly List<Component> renderers = new();
    private readonly Dictionary<Component, long> sequence = new();
    private readonly List<(SpriteDraw Draw, float Z, long Seq)> scratch = new();
    private readonly List<SpriteDraw> queue = new();
    private long nextSequence;

    public SortingLayers SortingLayers { get; } = new();

    /// <summary>Every renderer that is enabled on an active object, in the order they were enabled.</summary>
    public IReadOnlyList<Component> Renderers => renderers;

    internal void Add(Component renderer)
    {
        if (sequence.ContainsKey(renderer)) return;
        sequence[renderer] = nextSequence++;
        renderers.Add(renderer);
    }

    internal void Remove(Component renderer)
    {
        if (sequence.Remove(renderer)) renderers.Remove(renderer);
    }

    /// <summary>What to draw now, back to front. The list is reused; read it before the next call.</summary>
    public IReadOnlyList<SpriteDraw> BuildQueue()
    {
        scratch.Clear();
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            switch (r)
            {
                case SpriteRenderer s when s.Sprite != null:
                    var world = s.Transform.LocalToWorld;
                    scratch.Add((new SpriteDraw(s.Sprite, world, s.Sprite.Pivot, s.Color, s.FlipX, s.FlipY,
                        SortingLayers.IndexOf(s.SortingLayer, Engine.Log), s.OrderInLayer, s), world.Translation.Z, sequence[r]));
                    break;
                case TileMapRenderer t:
                    AddTiles(t);
                    break;
            }
        }
        scratch.Sort(static (a, b) =>
        {
            int c = a.Draw.SortingLayer.CompareTo(b.Draw.SortingLayer);
            if (c != 0) return c;
            c = a.Draw.OrderInLayer.CompareTo(b.Draw.OrderInLayer);
            if (c != 0) return c;
            c = b.Z.CompareTo(a.Z); // larger z is farther from the camera: drawn first
            return c != 0 ? c : a.Seq.CompareTo(b.Seq);
        });
        queue.Clear();
        foreach (var item in scratch) queue.Add(item.Draw);
        return queue;
    }

    private void AddTiles(TileMapRenderer t)
    {
        var mapWorld = t.Transform.LocalToWorld;
        int layer = SortingLayers.IndexOf(t.SortingLayer, Engine.Log);
        long seq = sequence[t];
        var rows = t.Rows;
        for (int row = 0; row < rows.Count; row++)
        {
            var line = rows[row];
            for (int col = 0; col < line.Length; col++)
            {
                var sprite = t.SpriteAt(col, row);
                if (sprite == null) continue;
                // Tiles fill their cell from its bottom-left corner whatever the frame's own pivot.
                var corner = t.CellBottomLeft(col, row);
                // Scaled so that a tile of any pixel size fills exactly one cell.
                float sx = t.CellSize * sprite.PixelsPerUnit / sprite.Rect.Width, sy = t.CellSize * sprite.PixelsPerUnit / sprite.Rect.Height;
                var world = Matrix4x4.CreateScale(sx, sy, 1f) * Matrix4x4.CreateTranslation(corner.X, corner.Y, 0f) * mapWorld;
                scratch.Add((new SpriteDraw(sprite, world, new Vector2(0f, sprite.Rect.Height), t.Color, false, false, layer, t.OrderInLayer, t),
                    world.Translation.Z, seq));
            }
        }
    }
}
