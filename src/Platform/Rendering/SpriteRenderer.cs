namespace Tinderblade.Platform;

/// <summary>
/// Draws one sprite at its object's pivot with a tint colour. A transform turned about y (the
/// character facing left) mirrors the drawing; <see cref="FlipX"/> mirrors it on top of that.
/// </summary>
public sealed class SpriteRenderer : Component
{
    [LevelData("sprite")]
    public Sprite? Sprite { get; set; }

    /// <summary>Multiplies the sprite's own colours; alpha is its opacity.</summary>
    [LevelData("color")]
    public Color Color { get; set; } = Color.White;

    [LevelData("sortingLayer")]
    public string SortingLayer { get; set; } = SortingLayers.Default;

    /// <summary>Higher draws later (on top) within the sorting layer.</summary>
    [LevelData("orderInLayer")]
    public int OrderInLayer { get; set; }

    [LevelData("flipX")]
    public bool FlipX { get; set; }

    [LevelData("flipY")]
    public bool FlipY { get; set; }

    /// <summary>Drawn now: enabled, on an active object, with a sprite.</summary>
    public bool IsVisible => IsActiveAndEnabled && Sprite != null;

    // The sorting layer's index, worked out once for the name and the list it was found in.
    internal string? resolvedLayer;
    internal int resolvedLayerVersion = -1;
    internal int resolvedLayerIndex;

    protected internal override void OnEnable() => Engine.System<RenderSystem>().Add(this);

    protected internal override void OnDisable() => Engine.GetSystem<RenderSystem>()?.Remove(this);
}
