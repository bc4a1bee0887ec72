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
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            sortOrder = value;
            Hierarchy.Changed();
        }
    }

    private int sortOrder;

    /// <summary>
    /// Placed in the world instead of over the screen: the canvas, <see cref="ReferenceResolution"/>
    /// units in size, is centred on its object's world position and moves with the camera's view,
    /// one canvas unit per art pixel (a health bar over an enemy's head).
    /// </summary>
    [LevelData("worldSpace")]
    public bool WorldSpace { get; set; }

    private Vector2 Screen => SceneObject.Engine?.GetSystem<UISystem>()?.ScreenSize ?? referenceResolution;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = Screen;
            if (WorldSpace) return MathF.Max(1e-4f, WorldPixelsPerUnit(s) / ArtPixelsPerUnit);
            return MathF.Max(1e-4f, MathF.Min(s.X / referenceResolution.X, s.Y / referenceResolution.Y));
        }
    }

    /// <summary>Art pixels per world unit: the canvas units of a world-space canvas.</summary>
    public const float ArtPixelsPerUnit = 16f;

    /// <summary>Half the visible height the window uses when the scene has no camera.</summary>
    public const float DefaultOrthographicSize = 11.25f;

    /// <summary>The canvas's extent in canvas units (at least the reference resolution).</summary>
    public Vector2 Size => WorldSpace ? referenceResolution : Screen / ScaleFactor;

    public Rect Rect => new(0, 0, Size.X, Size.Y);

    public Vector2 ScreenToCanvas(Vector2 screen) => (screen - Origin()) / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvas) => Origin() + canvas * ScaleFactor;

    public Rect CanvasToScreen(Rect r)
    {
        float k = ScaleFactor;
        var o = Origin();
        return new Rect(o.X + r.X * k, o.Y + r.Y * k, r.Width * k, r.Height * k);
    }

    private Camera2D? ViewCamera => SceneObject.Engine?.GetSystem<CameraSystem>()?.Main;

    private float WorldPixelsPerUnit(Vector2 screen) => screen.Y / ((ViewCamera?.OrthographicSize ?? DefaultOrthographicSize) * 2f);

    /// <summary>Where canvas (0, 0) lands on the screen: the top-left corner, or for a world canvas the corner of the box around its object.</summary>
    private Vector2 Origin()
    {
        if (!WorldSpace) return Vector2.Zero;
        var s = Screen;
        float ppu = WorldPixelsPerUnit(s);
        // The camera centre snapped to whole pixels, as the world is drawn.
        var c = ViewCamera?.Position ?? Vector2.Zero;
        c = new Vector2(MathF.Round(c.X * ppu) / ppu, MathF.Round(c.Y * ppu) / ppu);
        var p = Transform.Position2D;
        var centre = new Vector2(s.X / 2f + (p.X - c.X) * ppu, s.Y / 2f - (p.Y - c.Y) * ppu);
        return centre - referenceResolution * ScaleFactor / 2f;
    }

    protected internal override void OnEnable() => Engine.System<UISystem>().Add(this);

    protected internal override void OnDisable() => Engine.GetSystem<UISystem>()?.Remove(this);
}
