/*
 * Keeps a table from single characters to packed RRGGBBAA colours, with a display name beside
 * each. Load reads a text file line by line, passes each hex value through ParseHex and stores the
 * result with Define. Drawing code then turns characters back into pixel values with Lookup. Bad
 * input ends in an ArtException that carries the place it was found.
 */
using System.Globalization;

namespace Tinderblade.ArtGen;

/// <summary>Single-character colour names shared by all sources; '.' is always transparent.</summary>
public sealed class Palette
{
    readonly Dictionary<char, uint> colours = new();
    readonly Dictionary<char, string> names = new();

    public IReadOnlyDictionary<char, uint> Colours => colours;
    public IReadOnlyDictionary<char, string> Names => names;

    /// <summary>
    /// Fills fresh dictionaries, so a Define on the copy leaves this palette as it was.
    /// </summary>
    public Palette Copy()
    {
        var p = new Palette();
        foreach (var (k, v) in colours) p.colours[k] = v;
        foreach (var (k, v) in names) p.names[k] = v;
        return p;
    }

    public void Define(char key, uint rgba, string name, string where)
    {
        // Lookup already reads '.' as transparent, and Load would skip a line starting with '#' as
        // a comment. A repeated key is accepted and replaces the earlier colour and name.
        if (key == '.' || key == '#' || key == '@' || char.IsWhiteSpace(key))
            throw new ArtException(where, $"'{key}' cannot name a colour");
        colours[key] = rgba;
        names[key] = name;
    }

    public uint Lookup(char key, string where)
    {
        if (key == '.') return 0;
        if (colours.TryGetValue(key, out var c)) return c;
        throw new ArtException(where, $"unknown colour '{key}'");
    }

    public static uint ParseHex(string text, string where)
    {
        var t = text.TrimStart('#');
        if ((t.Length != 6 && t.Length != 8) || !uint.TryParse(t, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new ArtException(where, $"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)");
        // Six digits gain an opaque alpha byte: #102030 becomes 0x102030FF.
        return t.Length == 6 ? (v << 8) | 0xFF : v;
    }

    public static Palette Load(string path)
    {
        var p = new Palette();
        var lines = File.ReadAllLines(path);
        var file = Path.GetFileName(path);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var where = $"{file}:{i + 1}";
            if (parts.Length < 2 || parts[0].Length != 1) throw new ArtException(where, "expected: CHAR #RRGGBB[AA] name");
            p.Define(parts[0][0], ParseHex(parts[1], where), parts.Length > 2 ? string.Join(' ', parts[2..]) : "", where);
        }
        return p;
    }
}

/// <summary>A source error that names the file and line, so a typo in art is quick to find.</summary>
public sealed class ArtException(string where, string message) : Exception($"{where}: {message}");
