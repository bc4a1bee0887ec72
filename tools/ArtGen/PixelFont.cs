/*
 * Parses a text description of glyphs and packs them into texture atlases, each with a YAML table
 * of glyph positions. Build reads the directives and pixel rows into one shared set of glyphs,
 * checks that the set is complete, then calls Render once for the plain font and once more per
 * outline directive. Render lays the glyphs out on a grid and records the same numbers twice: as
 * YAML text and in the Glyphs map. Sample uses that map to set text straight from the atlas.
 */
using System.Globalization;
using System.Text;

namespace Tinderblade.ArtGen;

/// <summary>
/// Builds bitmap fonts from font.txt, where glyphs sit side by side in rows like a type
/// specimen: a "row CHARS" header, then one line per pixel row with one X/. token per char.
/// Glyphs are white so the engine can tint them; an outlined variant reads on busy scenes.
/// </summary>
public sealed class PixelFont
{
    public required string Name { get; init; }
    public required RgbaImage Texture { get; init; }
    public required string Yaml { get; init; }
    /// <summary>
    /// X, Y, W and H give the glyph's box in Texture, outline included; Advance is how far the pen
    /// moves to the next character.
    /// </summary>
    public required Dictionary<char, (int X, int Y, int W, int H, int Advance)> Glyphs { get; init; }
    public int LineHeight { get; init; }

    /// <summary>Text set with the font, the way the game would draw it; used for previews.</summary>
    public RgbaImage Sample(string text, uint background)
    {
        var lines = text.Split('\n');
        // The 4 extra pixels are a margin of 2 on each side, matching the start at x = 2 below.
        // Characters without a glyph add no width here and are skipped when drawing, so the two
        // loops must treat them alike.
        int w = lines.Max(l => l.Sum(c => Glyphs.TryGetValue(c, out var g) ? g.Advance : 0)) + 4;
        var img = new RgbaImage(w, lines.Length * LineHeight + 4);
        Array.Fill(img.Pixels, background);
        for (int n = 0; n < lines.Length; n++)
        {
            int x = 2;
            foreach (var c in lines[n])
            {
                if (!Glyphs.TryGetValue(c, out var g)) continue;
                img.Draw(Texture.Crop(g.X, g.Y, g.W, g.H), x, 2 + n * LineHeight);
                x += g.Advance;
            }
        }
        return img;
    }

    /// <summary>
    /// Bits is indexed [x, y], so its first dimension is the width. Where is the row header's
    /// position in the source.
    /// </summary>
    sealed record Glyph(char Char, bool[,] Bits, string Where)
    {
        public int Width => Bits.GetLength(0);
    }

    public static List<PixelFont> Build(string path, Palette palette)
    {
        var file = Path.GetFileName(path);
        var lines = File.ReadAllLines(path);
        string name = "pixel";
        int height = 0, baseline = 0, lineHeight = 0, space = 3;
        var outlines = new List<(string Name, uint Colour)>();
        var glyphs = new Dictionary<char, Glyph>();
        for (int i = 0; i < lines.Length; i++)
        {
            var where = $"{file}:{i + 1}";
            var text = lines[i].Trim();
            if (text.Length == 0 || text.StartsWith('#')) continue;
            var tok = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (tok[0])
            {
                case "font": name = ArtSheet.Arg(tok, 1, where); break;
                case "height": height = ArtSheet.Int(tok, 1, where); break;
                case "baseline": baseline = ArtSheet.Int(tok, 1, where); break;
                case "line": lineHeight = ArtSheet.Int(tok, 1, where); break;
                case "space": space = ArtSheet.Int(tok, 1, where); break;
                case "outline": outlines.Add((ArtSheet.Arg(tok, 1, where), palette.Lookup(ArtSheet.Arg(tok, 2, where)[0], where))); break;
                case "row":
                {
                    if (height <= 0) throw new ArtException(where, "set 'height' before the first row");
                    // The header keeps its exact characters: everything after "row ".
                    var chars = lines[i].TrimStart()[4..].Replace(" ", "");
                    // Removing the spaces lets the header be written spaced out, and means a row
                    // can't define the space glyph itself.
                    var grid = new List<string[]>();
                    for (int r = 0; r < height; r++)
                    {
                        // Pixel lines are taken as they stand, so a blank or comment line inside a
                        // row is not skipped but counted as pixels.
                        if (i + 1 + r >= lines.Length) throw new ArtException(where, $"row needs {height} pixel lines");
                        var cells = lines[i + 1 + r].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                        if (cells.Length != chars.Length)
                            throw new ArtException($"{file}:{i + 2 + r}", $"expected {chars.Length} glyph columns for '{chars}', found {cells.Length}");
                        grid.Add(cells);
                    }
                    for (int c = 0; c < chars.Length; c++)
                    {
                        // The top line sets each glyph's width and the lines below must match it;
                        // glyphs in one row may differ in width.
                        int w = grid[0][c].Length;
                        var bits = new bool[w, height];
                        for (int r = 0; r < height; r++)
                        {
                            var cell = grid[r][c];
                            if (cell.Length != w) throw new ArtException($"{file}:{i + 2 + r}", $"glyph '{chars[c]}' changes width ({cell.Length} instead of {w})");
                            for (int x = 0; x < w; x++)
                                bits[x, r] = cell[x] switch
                                {
                                    'X' => true,
                                    '.' => false,
                                    var ch => throw new ArtException($"{file}:{i + 2 + r}", $"glyph '{chars[c]}' has '{ch}'; use X or ."),
                                };
                        }
                        if (!glyphs.TryAdd(chars[c], new Glyph(chars[c], bits, where))) throw new ArtException(where, $"glyph '{chars[c]}' is defined twice");
                    }
                    // Steps over the pixel lines just read. With the header at index 10 and height
                    // 8, i becomes 18 and the loop's own increment moves on to 19.
                    i += height;
                    break;
                }
                default: throw new ArtException(where, $"unknown directive '{tok[0]}'");
            }
        }
        // All 94 visible ASCII characters are required; others may be added freely.
        for (char ch = '!'; ch <= '~'; ch++)
            if (!glyphs.ContainsKey(ch)) throw new ArtException(file, $"glyph '{ch}' is missing");
        // The space is made here as an empty glyph whose width comes from the 'space' directive, 3
        // by default.
        glyphs[' '] = new Glyph(' ', new bool[space, height], file);

        // The plain font always comes first, then the outlined ones in file order.
        var fonts = new List<PixelFont> { Render(name, glyphs, height, baseline, lineHeight, 0, 0, 0xFFFFFFFFu) };
        foreach (var (oname, colour) in outlines) fonts.Add(Render(oname, glyphs, height, baseline, lineHeight, 1, colour, 0xFFFFFFFFu));
        return fonts;
    }

    static PixelFont Render(string name, Dictionary<char, Glyph> glyphs, int height, int baseline, int lineHeight, int pad, uint outline, uint fill)
    {
        const int perRow = 16;
        int cellW = glyphs.Values.Max(g => g.Width) + 2 * pad, cellH = height + 2 * pad;
        // Sorting by character makes the atlas and YAML independent of the order of rows in the
        // source.
        var order = glyphs.Keys.Order().ToList();
        // Rounds up, so a part-filled last row still gets space: 95 glyphs need (95 + 15) / 16 = 6
        // rows.
        int rows = (order.Count + perRow - 1) / perRow;
        // A 1 px gap between cells keeps point sampling from bleeding a neighbour's pixels in.
        var tex = new RgbaImage(perRow * (cellW + 1), rows * (cellH + 1));
        var inv = CultureInfo.InvariantCulture;
        var yml = new StringBuilder();
        var map = new Dictionary<char, (int, int, int, int, int)>();
        yml.Append("# Generated by tools/ArtGen from content/art/font.txt; edit the source, not this file.\n");
        yml.Append(inv, $"texture: {name}.png\ncellWidth: {cellW}\ncellHeight: {cellH}\nlineHeight: {lineHeight + 2 * pad}\nbaseline: {baseline + pad}\nglyphs:\n");
        for (int n = 0; n < order.Count; n++)
        {
            var g = glyphs[order[n]];
            // Glyph 17 lands in column 1 of row 1, at (cellW + 1, cellH + 1).
            int x0 = n % perRow * (cellW + 1), y0 = n / perRow * (cellH + 1);
            var img = new RgbaImage(g.Width + 2 * pad, cellH);
            for (int y = 0; y < height; y++)
                for (int x = 0; x < g.Width; x++)
                    if (g.Bits[x, y]) img[x + pad, y + pad] = fill;
            if (pad > 0) OutlineAll(img, outline);
            tex.Put(img, x0, y0);
            // Quote and backslash must be escaped inside a double-quoted YAML key.
            var key = g.Char switch { '"' => "\"\\\"\"", '\\' => "\"\\\\\"", var c => $"\"{c}\"" };
            // The advance leaves out pad, so outlined text keeps the plain font's spacing: a 5 px
            // glyph with pad 1 has a 7 px box but still advances 6, and neighbouring outlines
            // share a column.
            yml.Append(inv, $"  {key}: [{x0}, {y0}, {img.Width}, {cellH}, {g.Width + 1}]\n");
            map[g.Char] = (x0, y0, img.Width, cellH, g.Width + 1);
        }
        return new PixelFont { Name = name, Texture = tex, Yaml = yml.ToString(), Glyphs = map, LineHeight = lineHeight + 2 * pad };
    }

    /// <summary>8-neighbour ring: text outlines need the corners filled or diagonals look bitten.</summary>
    static void OutlineAll(RgbaImage img, uint colour)
    {
        // Neighbours are read from an untouched copy; reading img would let fresh outline pixels
        // count as glyph and spread the ring further.
        var src = img.Clone();
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                if ((src[x, y] & 0xFF) != 0) continue;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        if (src.Inside(x + dx, y + dy) && (src[x + dx, y + dy] & 0xFF) != 0) img[x, y] = colour;
            }
    }
}
