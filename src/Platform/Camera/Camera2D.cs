using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>
/// The orthographic camera that the window renders the world through: centred on its object's
/// x and y, showing <see cref="OrthographicSize"/> world units above and below the centre.
/// </summary>
public sealed class Camera2D : Component
{
    private float orthographicSize = 5.625f;

    /// <summary>Half the visible height in world units (5.625 shows 180 pixels of 16-per-unit art).</summary>
    [LevelData("orthographicSize")]
    public float OrthographicSize
    {
        get => orthographicSize;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "the orthographic size is above 0");
            orthographicSize = value;
        }
    }

    /// <summary>What the window clears to before drawing.</summary>
    [LevelData("backgroundColor")]
    public Color BackgroundColor { get; set; } = new(0.08f, 0.08f, 0.12f);

    /// <summary>Ties among several cameras: the highest depth is the one drawn.</summary>
    [LevelData("depth")]
    public int Depth { get; set; }

    public Vector2 Position => Transform.Position2D;

    /// <summary>The visible world rectangle for a screen of the given aspect (width / height).</summary>
    public Rect ViewRect(float aspect)
    {
        float h = orthographicSize * 2f, w = h * aspect;
        var c = Position;
        return new Rect(c.X - w / 2f, c.Y - h / 2f, w, h);
    }

    /// <summary>World point to screen pixels (origin top-left, y down).</summary>
    public Vector2 WorldToScreen(Vector2 world, Vector2 screenSize)
    {
        float pixelsPerUnit = screenSize.Y / (orthographicSize * 2f);
        var d = world - Position;
        return new Vector2(screenSize.X / 2f + d.X * pixelsPerUnit, screenSize.Y / 2f - d.Y * pixelsPerUnit);
    }

    public Vector2 ScreenToWorld(Vector2 screen, Vector2 screenSize)
    {
        float unitsPerPixel = orthographicSize * 2f / screenSize.Y;
        return Position + new Vector2((screen.X - screenSize.X / 2f) * unitsPerPixel, (screenSize.Y / 2f - screen.Y) * unitsPerPixel);
    }

    protected internal override void OnEnable() => Engine.System<CameraSystem>().Add(this);

    protected internal override void OnDisable() => Engine.GetSystem<CameraSystem>()?.Remove(this);
}
