using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>
/// A screen-space canvas laid out at a reference resolution and scaled to the window so that
/// the reference fits: one axis matches it exactly, the other shows more. Canvas units have the
/// origin at the top-left and y downwards, like screen pixels.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 referenceResolution = new(640, 360);

    [LevelData("referenceResolution")]
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (!(value.X > 0 && value.Y > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "the reference resolution is above 0 on both axes");
            referenceResolution = value;
        }
    }

    /// <summary>Canvases draw in ascending order; the highest is on top and gets pointers first.</summary>
    [LevelData("sortOrder")]
    public int SortOrder { get; set; }

    private Vector2 Screen => SceneObject.Engine?.GetSystem<UISystem>()?.ScreenSize ?? referenceResolution;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = Screen;
            return MathF.Max(1e-4f, MathF.Min(s.X / referenceResolution.X, s.Y / referenceResolution.Y));
        }
    }

    /// <summary>The canvas's extent in canvas units (at least the reference resolution).</summary>
    public Vector2 Size => Screen / ScaleFactor;

    public Rect Rect => new(0, 0, Size.X, Size.Y);

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;

    public Rect CanvasToScreen(Rect r)
    {
        float k = ScaleFactor;
        return new Rect(r.X * k, r.Y * k, r.Width * k, r.Height * k);
    }

    protected internal override void OnEnable() => Engine.GetOrAddSystem<UISystem>().Add(this);

    protected internal override void OnDisable() => Engine.GetSystem<UISystem>()?.Remove(this);
}
