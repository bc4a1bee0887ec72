using System.Globalization;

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
    // A text set as words and a number (SetText) is kept as characters; its string is made only
    // when someone asks for Text, so a score shown on every coin picked up makes none.
    // Room for a few words and any number from the start: the first number shown grows nothing.
    private char[] chars = new char[32];
    private int charCount;
    private bool inChars;

    public TextLabel() => RaycastTarget = false;

    [LevelData("text")]
    public string Text
    {
        get
        {
            if (inChars)
            {
                text = new string(chars, 0, charCount);
                inChars = false;
            }
            return text;
        }
        set
        {
            text = value ?? "";
            inChars = false;
        }
    }

    /// <summary>What the label shows, without making a string of it.</summary>
    public ReadOnlySpan<char> Characters => inChars ? chars.AsSpan(0, charCount) : text.AsSpan();

    public bool IsEmpty => Characters.IsEmpty;

    /// <summary>
    /// Shows <paramref name="words"/> followed by <paramref name="number"/>, exactly as
    /// <c>words + number.ToString(CultureInfo.InvariantCulture)</c> reads, without making a string for it.
    /// </summary>
    public void SetText(string words, int number)
    {
        ArgumentNullException.ThrowIfNull(words);
        // int.MinValue is the longest number: 11 characters.
        int length = words.Length + 11;
        if (chars.Length < length) chars = new char[Math.Max(length, 16)];
        words.CopyTo(chars);
        number.TryFormat(chars.AsSpan(words.Length), out int written, default, CultureInfo.InvariantCulture);
        charCount = words.Length + written;
        inChars = true;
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
        var placed = new List<BitmapFont.PlacedGlyph>();
        font.Layout(Characters, Rect, Alignment, font.ScaleFor(FontSize), placed);
        return placed;
    }

    /// <summary><see cref="Layout(BitmapFont?)"/> into a list the caller keeps (cleared first).</summary>
    public void Layout(BitmapFont? fallback, List<BitmapFont.PlacedGlyph> placed)
    {
        var font = Font ?? fallback;
        if (font == null) placed.Clear();
        else font.Layout(Characters, Rect, Alignment, font.ScaleFor(FontSize), placed);
    }

    public override string ToString() => $"text \"{Text}\" on \"{SceneObject?.Path}\"";
}
