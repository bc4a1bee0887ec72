using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>
/// A pixel font from content/fonts/NAME.yaml: a texture of glyph cells, and per character its
/// cell <c>[x, y, width, height, advance]</c> in pixels. Characters it lacks draw as '?' (or
/// nothing when it has no '?' either).
/// </summary>
public sealed partial class BitmapFont
{
    public readonly record struct Glyph(char Char, PixelRect Rect, int Advance);

    /// <summary>One glyph placed by <see cref="Layout"/>: its texture rect and where it goes, in canvas units.</summary>
    public readonly record struct PlacedGlyph(Glyph Glyph, Rect Destination);

    private readonly Dictionary<char, Glyph> glyphs;

    public BitmapFont(string name, string texturePath, int lineHeight, int baseline, IEnumerable<Glyph> glyphs)
    {
        Name = name;
        TexturePath = texturePath;
        LineHeight = lineHeight;
        Baseline = baseline;
        this.glyphs = glyphs.ToDictionary(g => g.Char);
    }

    public string Name { get; }

    public string TexturePath { get; }

    public int LineHeight { get; }

    public int Baseline { get; }

    public IReadOnlyDictionary<char, Glyph> Glyphs => glyphs;

    public Glyph? Find(char c) =>
        glyphs.TryGetValue(c, out var g) ? g : glyphs.TryGetValue('?', out var q) && c != ' ' ? q : null;

    /// <summary>Whole-number scale at which a font size (in canvas units) draws, 1 at the least, so pixels stay square.</summary>
    public int ScaleFor(float fontSize) => Math.Max(1, (int)MathF.Round(fontSize / LineHeight));

    /// <summary>Width of one line of text in font pixels.</summary>
    public int MeasureLine(ReadOnlySpan<char> line)
    {
        int w = 0;
        foreach (var c in line)
            w += Find(c)?.Advance ?? SpaceAdvance;
        return w;
    }

    private int SpaceAdvance => glyphs.TryGetValue(' ', out var s) ? s.Advance : Math.Max(1, LineHeight / 3);

    /// <summary>
    /// Places the glyphs of a text in a rectangle with an alignment, at a whole-number scale.
    /// Lines break at '\n' only; labels are short.
    /// </summary>
    public List<PlacedGlyph> Layout(string text, Rect area, TextAlignment alignment, int scale)
    {
        var placed = new List<PlacedGlyph>();
        Layout(text, area, alignment, scale, placed);
        return placed;
    }

    /// <summary>
    /// <see cref="Layout(string, Rect, TextAlignment, int)"/> into a list the caller keeps, cleared
    /// first: the window lays out every label every frame and allocates nothing for it.
    /// </summary>
    public void Layout(string text, Rect area, TextAlignment alignment, int scale, List<PlacedGlyph> placed) =>
        Layout(text.AsSpan(), area, alignment, scale, placed);

    /// <summary><see cref="Layout(string, Rect, TextAlignment, int, List{PlacedGlyph})"/> of characters held elsewhere (a label's number).</summary>
    public void Layout(ReadOnlySpan<char> all, Rect area, TextAlignment alignment, int scale, List<PlacedGlyph> placed)
    {
        placed.Clear();
        int lineCount = all.Count('\n') + 1;
        float blockHeight = lineCount * LineHeight * scale;
        int row = (int)alignment / 3, col = (int)alignment % 3;
        float top = row switch
        {
            0 => area.Y,
            1 => area.Y + (area.Height - blockHeight) / 2f,
            _ => area.Y + area.Height - blockHeight,
        };
        var rest = all;
        for (int i = 0; i < lineCount; i++)
        {
            var end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            rest = end < 0 ? ReadOnlySpan<char>.Empty : rest[(end + 1)..];
            float width = MeasureWithoutReturns(line) * scale;
            float x = col switch
            {
                0 => area.X,
                1 => area.X + (area.Width - width) / 2f,
                _ => area.X + area.Width - width,
            };
            // Snap to whole canvas units so glyphs land on the pixel grid.
            x = MathF.Round(x);
            float y = MathF.Round(top + i * LineHeight * scale);
            foreach (var c in line)
            {
                // A carriage return (a file written on Windows) takes no room.
                if (c == '\r') continue;
                var g = Find(c);
                if (g is { } glyph)
                {
                    if (c != ' ') placed.Add(new PlacedGlyph(glyph, new Rect(x, y, glyph.Rect.Width * scale, glyph.Rect.Height * scale)));
                    x += glyph.Advance * scale;
                }
                else x += SpaceAdvance * scale;
            }
        }
    }

    private int MeasureWithoutReturns(ReadOnlySpan<char> line)
    {
        int w = 0;
        foreach (var c in line)
            if (c != '\r') w += Find(c)?.Advance ?? SpaceAdvance;
        return w;
    }

    public override string ToString() => $"font \"{Name}\"";
}
