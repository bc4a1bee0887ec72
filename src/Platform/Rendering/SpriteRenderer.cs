namespace Tinderblade.Platform;

/// <summary>
/// Draws one sprite at its object's pivot with a tint colour. A transform turned about y (the
/// character facing left) mirrors the drawing; <see cref="FlipX"/> mirrors it on top of that.
/// </summary>
public sealed class SpriteRenderer : Component
{
    private Sprite? sprite;
    private Color color = Color.White;
    private string sortingLayer = SortingLayers.Default;
    private int orderInLayer;
    private bool flipX, flipY;

    [LevelData("sprite")]
    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (ReferenceEquals(sprite, value)) return;
            sprite = value;
            WakeResting();
            // Another frame of the reach the draw list filed it at (an animation's next): only counted.
            if (value != null && value.Reach == frameReach) frames++;
            else renderEntry?.SpriteChanged();
        }
    }

    /// <summary>Multiplies the sprite's own colours; alpha is its opacity.</summary>
    [LevelData("color")]
    public Color Color
    {
        get => color;
        set => Set(ref color, value);
    }

    [LevelData("sortingLayer")]
    public string SortingLayer
    {
        get => sortingLayer;
        set => Set(ref sortingLayer, value);
    }

    /// <summary>Higher draws later (on top) within the sorting layer.</summary>
    [LevelData("orderInLayer")]
    public int OrderInLayer
    {
        get => orderInLayer;
        set => Set(ref orderInLayer, value);
    }

    [LevelData("flipX")]
    public bool FlipX
    {
        get => flipX;
        set => Set(ref flipX, value);
    }

    [LevelData("flipY")]
    public bool FlipY
    {
        get => flipY;
        set => Set(ref flipY, value);
    }

    /// <summary>Drawn now: enabled, on an active object, with a sprite.</summary>
    public bool IsVisible => IsActiveAndEnabled && Sprite != null;

    // What the render system keeps of this renderer between frames while it is enabled.
    internal RenderEntry? renderEntry;
    // Set by the draw list while it keeps this renderer's draw: the reach of the sprite it filed
    // (NaN when a new frame must be looked at), and a count of new frames of that reach.
    internal float frameReach = float.NaN;
    internal int frames;
    // Made with the renderer (as a scene loads) and lent to the render system while it is enabled.
    internal RenderEntry? ownEntry = new();

    // A setting that changed is looked at again at the next draw list.
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        renderEntry?.Touch();
    }

    /// <summary>Back to a template's state, for a pooled effect used again.</summary>
    internal void ResetFrom(SpriteRenderer prototype)
    {
        Sprite = prototype.Sprite;
        Color = prototype.Color;
        SortingLayer = prototype.SortingLayer;
        OrderInLayer = prototype.OrderInLayer;
        FlipX = prototype.FlipX;
        FlipY = prototype.FlipY;
    }

    protected internal override void OnEnable() => Engine.System<RenderSystem>().Add(this);

    /// <summary>The animator showing its frames here that last rested between them (see Animator): woken when the sprite is set or the renderer destroyed.</summary>
    internal Animator? Resting;

    private void WakeResting() => Resting?.Wake();

    private protected override void MarkedDestroyed() => WakeResting();

    protected internal override void OnDisable() => Engine.GetSystem<RenderSystem>()?.Remove(this);
}
