/*
 * Turns the text of a YAML content file into checked values, stopping at the first fault with a
 * ContentFormatException. Parse comes first and hands back the root mapping together with a
 * reader, whose only state is the file name it puts into errors. Callers then pass nodes back to
 * that reader: lookups by key find a child node, and the typed readers convert it. Numbers and
 * booleans go through Scalar, lists of numbers go through Sequence, and failures after parsing are
 * built by Error from the node being read.
 */
using System.Globalization;
using System.Numerics;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Tinderblade.Platform;

/// <summary>
/// Small typed readers over YamlDotNet's node model for the presentation content files
/// (sprite sheets, fonts, animation controllers, input bindings). Every error names the file
/// and the line of the node at fault.
/// </summary>
internal sealed class ContentYaml
{
    public ContentYaml(string file) => File = file;

    public string File { get; }

    public static (ContentYaml Reader, YamlMappingNode Root) Parse(string file, string text)
    {
        var reader = new ContentYaml(file);
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            throw new ContentFormatException(file, (int)e.Start.Line, "not valid YAML: " + e.Message);
        }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
            throw new ContentFormatException(file, 0, "expected a mapping of keys at the top level");
        return (reader, root);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Error(...)" inside
    /// ?? and switch expressions.
    /// </summary>
    public ContentFormatException Error(YamlNode node, string problem) => new(File, (int)node.Start.Line, problem);

    /// <summary>
    /// Null means the key is absent; a key written without a value still returns its node.
    /// </summary>
    public static YamlNode? Child(YamlMappingNode map, string key)
    {
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode s && s.Value == key) return v;
        return null;
    }

    public YamlNode Required(YamlMappingNode map, string key) =>
        Child(map, key) ?? throw Error(map, $"\"{key}\" is missing");

    /// <summary>
    /// Runs lazily: the checks happen while the caller enumerates, so earlier entries may already
    /// have been processed when a later one throws.
    /// </summary>
    public IEnumerable<(string Key, YamlNode Value, YamlNode KeyNode)> Entries(YamlNode node, string what)
    {
        // A blank value or ~ counts as an empty mapping.
        if (node is YamlScalarNode { Value: null or "" or "~" }) yield break;
        if (node is not YamlMappingNode map) throw Error(node, $"{what} should be a mapping of names to values");
        var seen = new HashSet<string>();
        foreach (var (k, v) in map.Children)
        {
            var key = Scalar(k, what + " name");
            if (!seen.Add(key)) throw Error(k, $"{what} \"{key}\" is given twice");
            yield return (key, v, k);
        }
    }

    public YamlMappingNode Mapping(YamlNode node, string what) =>
        node as YamlMappingNode ?? throw Error(node, $"{what} should be a mapping");

    public IReadOnlyList<YamlNode> Sequence(YamlNode node, string what)
    {
        if (node is YamlScalarNode { Value: null or "" or "~" }) return Array.Empty<YamlNode>();
        return node is YamlSequenceNode seq ? seq.Children.ToList() : throw Error(node, $"{what} should be a list");
    }

    /// <summary>
    /// An empty string passes here; only a null value or a non-scalar node is refused.
    /// </summary>
    public string Scalar(YamlNode node, string what) =>
        node is YamlScalarNode { Value: { } v } ? v : throw Error(node, $"{what} should be a single value");

    public string? OptionalScalar(YamlMappingNode map, string key)
    {
        var n = Child(map, key);
        return n == null ? null : Scalar(n, $"\"{key}\"");
    }

    public float Float(YamlNode node, string what)
    {
        var s = Scalar(node, what);
        // The invariant culture reads "1.5" alike on every machine and refuses "1,5". The finite
        // check turns away NaN and infinities, which would otherwise parse.
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        throw Error(node, $"{what} should be a number, not \"{s}\"");
    }

    public int Int(YamlNode node, string what)
    {
        var s = Scalar(node, what);
        // A sign is accepted, but "1.0" and values outside the int range fail.
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        throw Error(node, $"{what} should be a whole number, not \"{s}\"");
    }

    public bool Bool(YamlNode node, string what)
    {
        var s = Scalar(node, what);
        return s.ToLowerInvariant() switch
        {
            "true" or "yes" or "on" => true,
            "false" or "no" or "off" => false,
            _ => throw Error(node, $"{what} should be true or false, not \"{s}\""),
        };
    }

    /// <summary>
    /// The fallback covers only an absent key; a blank or malformed value still throws.
    /// </summary>
    public float OptionalFloat(YamlMappingNode map, string key, float fallback) =>
        Child(map, key) is { } n ? Float(n, $"\"{key}\"") : fallback;

    public int OptionalInt(YamlMappingNode map, string key, int fallback) =>
        Child(map, key) is { } n ? Int(n, $"\"{key}\"") : fallback;

    public bool OptionalBool(YamlMappingNode map, string key, bool fallback) =>
        Child(map, key) is { } n ? Bool(n, $"\"{key}\"") : fallback;

    public int[] Ints(YamlNode node, int count, string what)
    {
        var items = Sequence(node, what);
        // A wrong length is reported at the list, a bad item at its own line.
        if (items.Count != count) throw Error(node, $"{what} should be a list of {count} whole numbers");
        var result = new int[count];
        for (var i = 0; i < count; i++) result[i] = Int(items[i], what);
        return result;
    }

    public Vector2 Vector2(YamlNode node, string what)
    {
        var items = Sequence(node, what);
        if (items.Count != 2) throw Error(node, $"{what} should be a list of 2 numbers [x, y]");
        return new Vector2(Float(items[0], what), Float(items[1], what));
    }

    /// <summary>Checks that a mapping uses only the keys a format knows, so a typo is reported rather than ignored.</summary>
    public void OnlyKeys(YamlMappingNode map, string what, params string[] allowed)
    {
        foreach (var (k, _) in map.Children)
        {
            var key = Scalar(k, what + " key");
            // Matching is case-sensitive, so "Size" is unknown where "size" is allowed.
            if (Array.IndexOf(allowed, key) < 0)
                throw Error(k, $"{what} has an unknown key \"{key}\" (known: {string.Join(", ", allowed)})");
        }
    }
}
