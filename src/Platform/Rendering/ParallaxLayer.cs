using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>
/// A background picture behind the level that moves slower than the world as the camera
/// travels, repeated sideways (and upwards, when asked) so that it never runs out. With the
/// camera at the object's position the picture sits where the object is; as the camera moves
/// away, the picture follows it by <c>1 - factor</c>: a factor of 0 stays with the camera (a
/// far sky), 1 stays with the level.
/// </summary>
public sealed class ParallaxLayer : Component
{
    private Sprite? sprite;
    private int order;

    [LevelData("sprite")]
    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            sprite = value;
            Changes++;
        }
    }

    /// <summary>How much of the camera's travel shows as the layer's own movement, per axis.</summary>
    [LevelData("factor")]
    public Vector2 Factor { get; set; } = new(0.5f, 0.5f);

    [LevelData("repeatX")]
    public bool RepeatX { get; set; } = true;

    [LevelData("repeatY")]
    public bool RepeatY { get; set; }

    [LevelData("color")]
    public Color Color { get; set; } = Color.White;

    /// <summary>Layers draw in ascending order, all of them behind the sprites and tiles.</summary>
    [LevelData("order")]
    public int Order
    {
        get => order;
        set
        {
            order = value;
            Changes++;
        }
    }

    // Counts the changes of what decides whether and where the layer draws.
    internal int Changes { get; private set; }

    /// <summary>Where the pivot of the copy nearest the object sits for a camera at <paramref name="camera"/>.</summary>
    public Vector2 AnchorFor(Vector2 camera)
    {
        var p = Transform.Position2D;
        return p + (camera - p) * (Vector2.One - Factor);
    }

    /// <summary>The pivot positions of the copies that cover a view (world units, y up), nearest first on neither axis in particular.</summary>
    public List<Vector2> CopiesCovering(Rect view, Vector2 camera)
    {
        var copies = new List<Vector2>();
        CopiesCovering(view, camera, copies);
        return copies;
    }

    /// <summary>The same copies into a list the caller keeps (cleared first), for a window that draws every frame.</summary>
    public void CopiesCovering(Rect view, Vector2 camera, List<Vector2> copies)
    {
        copies.Clear();
        var sprite = Sprite;
        if (sprite == null) return;
        // A still camera (a menu, a still screen) asks for the same copies every frame.
        int placement = Transform.Version;
        if (view == keptView && camera == keptCamera && placement == keptPlacement && ReferenceEquals(sprite, keptSprite)
            && Factor == keptFactor && RepeatX == keptRepeatX && RepeatY == keptRepeatY)
        {
            for (int i = 0; i < kept.Count; i++) copies.Add(kept[i]);
            return;
        }
        Cover(sprite, view, camera, copies);
        (keptView, keptCamera, keptPlacement, keptSprite, keptFactor, keptRepeatX, keptRepeatY) = (view, camera, placement, sprite, Factor, RepeatX, RepeatY);
        kept.Clear();
        // A few copies at most are kept; a tiny tiled sprite that floods the view is worked out again.
        if (copies.Count <= KeptCopies) kept.AddRange(copies);
        else keptSprite = null;
    }

    // The copies last worked out, and what they were worked out for.
    private const int KeptCopies = 16;
    private readonly List<Vector2> kept = new(KeptCopies);
    private Rect keptView;
    private Vector2 keptCamera, keptFactor;
    private int keptPlacement;
    private Sprite? keptSprite;
    private bool keptRepeatX, keptRepeatY;

    private void Cover(Sprite sprite, Rect view, Vector2 camera, List<Vector2> copies)
    {
        var scale = Transform.LossyScale;
        var size = sprite.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        if (!(size.X > 0 && size.Y > 0)) return;
        var bounds = sprite.LocalBounds;
        var anchor = AnchorFor(camera);
        var left = anchor.X + bounds.X * MathF.Abs(scale.X);
        var bottom = anchor.Y + bounds.Y * MathF.Abs(scale.Y);
        var (x0, x1) = RepeatX ? Span(view.X - left, view.X + view.Width - left, size.X) : (0, 0);
        var (y0, y1) = RepeatY ? Span(view.Y - bottom, view.Y + view.Height - bottom, size.Y) : (0, 0);
        for (var j = y0; j <= y1; j++)
            for (var i = x0; i <= x1; i++)
                copies.Add(anchor + new Vector2(i * size.X, j * size.Y));
    }

    // Copy indices whose extent [i * size, (i + 1) * size) meets [from, to), with a hard cap so a tiny sprite cannot flood the frame.
    private static (int, int) Span(float from, float to, float size)
    {
        var first = (int)MathF.Floor(from / size);
        var last = (int)MathF.Ceiling(to / size) - 1;
        return (first, Math.Min(Math.Max(first, last), first + 256));
    }

    protected internal override void OnEnable() => Engine.System<ParallaxLayers>().Add(this);

    protected internal override void OnDisable() => Engine.GetSystem<ParallaxLayers>()?.Remove(this);
}

/// <summary>The enabled parallax layers of the scene, for the window to draw back to front.</summary>
public sealed class ParallaxLayers : EngineSystem
{
    private readonly List<ParallaxLayer> layers = new();
    private readonly List<ParallaxLayer> sorted = new();
    // What the sorted list was made from: the hierarchy's count of changes and the layers' own.
    private int sortedHierarchy = -1, sortedChanges = -1, listChanges;

    internal void Add(ParallaxLayer layer)
    {
        if (!layers.Contains(layer)) layers.Add(layer);
        listChanges++;
    }

    internal void Remove(ParallaxLayer layer)
    {
        layers.Remove(layer);
        listChanges++;
    }

    /// <summary>The visible layers in draw order (ascending <see cref="ParallaxLayer.Order"/>, then the order they appeared). The list is reused.</summary>
    public IReadOnlyList<ParallaxLayer> InDrawOrder()
    {
        int hierarchy = Hierarchy.Version, changes = listChanges;
        for (int i = 0; i < layers.Count; i++) changes += layers[i].Changes;
        if (hierarchy == sortedHierarchy && changes == sortedChanges) return sorted;
        (sortedHierarchy, sortedChanges) = (hierarchy, changes);
        sorted.Clear();
        foreach (var l in layers)
        {
            if (!l.IsActiveAndEnabled || l.Sprite == null) continue;
            // Insertion keeps equal orders in the order they appeared, and a handful of layers needs no more.
            var at = sorted.Count;
            while (at > 0 && sorted[at - 1].Order > l.Order) at--;
            sorted.Insert(at, l);
        }
        return sorted;
    }
}
