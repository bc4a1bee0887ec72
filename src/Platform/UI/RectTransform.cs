using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>
/// Places a UI element inside its parent's rectangle (or the canvas): the anchors pick points
/// of the parent as fractions (0, 0 top-left to 1, 1 bottom-right), <see cref="Size"/> is added
/// to the span between them, and the element's pivot sits at the anchor point moved by
/// <see cref="AnchoredPosition"/>. All in canvas units, y downwards.
/// </summary>
public sealed class RectTransform : Component
{
    [LevelData("anchorMin")]
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    [LevelData("anchorMax")]
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The element's own reference point, as a fraction of its size.</summary>
    [LevelData("pivot")]
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    [LevelData("anchoredPosition")]
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Width and height beyond the span of the anchors (the whole size when both anchors meet).</summary>
    [LevelData("size")]
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Sets both anchors to one point, for elements of fixed size.</summary>
    public void Anchor(Vector2 at)
    {
        AnchorMin = at;
        AnchorMax = at;
    }

    /// <summary>Stretches over the whole parent rectangle.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The element's rectangle in canvas units (X, Y is the top-left corner).</summary>
    public Rect Rect
    {
        get
        {
            var parent = ParentRect();
            var aMin = parent.Min + parent.Size * AnchorMin;
            var aMax = parent.Min + parent.Size * AnchorMax;
            var size = aMax - aMin + Size;
            var pivotAt = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
            var min = pivotAt - size * Pivot;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    private Rect ParentRect()
    {
        // The object carrying the canvas spans the whole canvas.
        if (GetComponent<Canvas>() is { } own) return own.Rect;
        for (var p = SceneObject.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<RectTransform>() is { } rt) return rt.Rect;
            if (p.GetComponent<Canvas>() is { } c) return c.Rect;
        }
        return new Rect(0, 0, 640, 360);
    }
}
