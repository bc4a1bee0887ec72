namespace Tinderblade.Platform;

/// <summary>Reading a font's YAML; the format is described on <see cref="BitmapFont"/>.</summary>
public sealed partial class BitmapFont
{
    /// <summary>Reads fonts/NAME.yaml; messages name it <paramref name="display"/> (the path when left out).</summary>
    public static BitmapFont Load(string yamlPath, string? display = null)
    {
        display ??= yamlPath;
        return Parse(Path.GetFileNameWithoutExtension(yamlPath), display, ContentDocument.ReadText(yamlPath, display), yamlPath);
    }

    /// <summary>Parses a font's YAML; its texture is next to <paramref name="location"/> (<paramref name="file"/> when left out).</summary>
    public static BitmapFont Parse(string name, string file, string text, string? location = null)
    {
        var (y, root) = ContentYaml.Parse(file, text, location);
        y.OnlyKeys(root, "a font", "texture", "cellWidth", "cellHeight", "lineHeight", "baseline", "glyphs");
        var texturePath = y.FileBeside(y.Required(root, "texture"), "texture");
        int cellHeight = y.OptionalInt(root, "cellHeight", 8);
        int lineHeight = y.OptionalInt(root, "lineHeight", cellHeight);
        if (lineHeight <= 0) throw y.Error(root, "lineHeight should be above 0");
        int baseline = y.OptionalInt(root, "baseline", cellHeight);
        var glyphs = new List<Glyph>();
        foreach (var (key, value, keyNode) in y.Entries(y.Required(root, "glyphs"), "glyph"))
        {
            if (key.Length != 1) throw y.Error(keyNode, $"glyph \"{key}\" should be a single character");
            var v = y.Ints(value, 5, $"glyph \"{key}\" [x, y, width, height, advance]");
            glyphs.Add(new Glyph(key[0], new PixelRect(v[0], v[1], v[2], v[3]), v[4]));
        }
        return new BitmapFont(name, texturePath, lineHeight, baseline, glyphs);
    }
}
