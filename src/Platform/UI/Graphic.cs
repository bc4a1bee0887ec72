namespace Tinderblade.Platform;

/// <summary>Base of the drawn UI elements (images, text labels): a colour and a rectangle on a canvas.</summary>
public abstract class Graphic : Component
{
    [LevelData("color")]
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the element catches pointers: over a button it presses the button; elsewhere it blocks what lies below.</summary>
    [LevelData("raycastTarget")]
    public bool RaycastTarget { get; set; } = true;

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>The element's rectangle in canvas units; the whole canvas without a layout component.</summary>
    public Rect Rect => GetComponent<RectTransform>()?.Rect ?? Canvas?.Rect ?? new Rect(0, 0, 640, 360);

    /// <summary>The colour to draw with: a held button on the same object darkens its graphics.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color;
            if (GetComponent<Button>() is { IsPressed: true } b)
                c = new Color(c.R * b.PressedTint.R, c.G * b.PressedTint.G, c.B * b.PressedTint.B, c.A * b.PressedTint.A);
            return c;
        }
    }
}
