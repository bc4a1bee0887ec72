namespace Tinderblade.Platform;

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A line (or a few) of text on the canvas, in a pixel font, aligned in its rectangle.</summary>
public sealed class TextLabel : Graphic
{
    private string text = "";

    public TextLabel() => RaycastTarget = false;

    [LevelData("text")]
    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>The pixel font; null lets the window use its default font.</summary>
    [LevelData("font")]
    public BitmapFont? Font { get; set; }

    /// <summary>Height of a line in canvas units; pixel fonts round it to a whole multiple of their own.</summary>
    [LevelData("fontSize")]
    public float FontSize { get; set; } = 8f;

    [LevelData("alignment")]
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleLeft;

    /// <summary>Glyph placements in canvas units for a font (the label's own, or the window's default).</summary>
    public List<BitmapFont.PlacedGlyph> Layout(BitmapFont? fallback = null)
    {
        var font = Font ?? fallback;
        if (font == null) return new List<BitmapFont.PlacedGlyph>();
        return font.Layout(text, Rect, Alignment, font.ScaleFor(FontSize));
    }

    /// <summary><see cref="Layout(BitmapFont?)"/> into a list the caller keeps (cleared first).</summary>
    public void Layout(BitmapFont? fallback, List<BitmapFont.PlacedGlyph> placed)
    {
        var font = Font ?? fallback;
        if (font == null) placed.Clear();
        else font.Layout(text, Rect, Alignment, font.ScaleFor(FontSize), placed);
    }

    public override string ToString() => $"text \"{text}\" on \"{SceneObject?.Path}\"";
}
