using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Tinderblade.Platform;

/// <summary>
/// Small typed readers over YamlDotNet's node model for the content files that are not object
/// trees (sprite sheets, fonts, animation controllers, input bindings). They read values with
/// the same grammar as scenes and templates, and every fault is a <see cref="ContentException"/>
/// that names the file, the line and the field: the path of keys from the top of the file down
/// to the value at fault ("states.swing.events[1].time").
/// </summary>
internal sealed class ContentYaml
{
    private readonly YamlMappingNode root;
    private Dictionary<YamlNode, string>? fields;

    private ContentYaml(string file, string location, YamlMappingNode root)
    {
        File = file;
        Location = location;
        this.root = root;
    }

    /// <summary>The file as messages name it.</summary>
    public string File { get; }

    /// <summary>Where the file is on disk, for the files it names beside itself.</summary>
    public string Location { get; }

    /// <param name="file">the file as messages name it</param>
    /// <param name="text">its text</param>
    /// <param name="location">where it is on disk, when that is not <paramref name="file"/></param>
    public static (ContentYaml Reader, YamlMappingNode Root) Parse(string file, string text, string? location = null)
    {
        var root = ContentDocument.Parse(text, file);
        return (new ContentYaml(file, location ?? file, root), root);
    }

    public ContentException Error(YamlNode node, string problem) =>
        new(new ContentError(File, (int)node.Start.Line, null, FieldOf(node), problem));

    /// <summary>The key path of a node, worked out only when a fault is reported.</summary>
    private string? FieldOf(YamlNode node)
    {
        if (ReferenceEquals(node, root)) return null;
        if (fields == null)
        {
            fields = new Dictionary<YamlNode, string>(ReferenceEqualityComparer.Instance);
            Walk(root, "");
        }
        return fields.GetValueOrDefault(node);
    }

    private void Walk(YamlNode node, string path)
    {
        switch (node)
        {
            case YamlMappingNode map:
                foreach (var (k, v) in map.Children)
                {
                    var key = (k as YamlScalarNode)?.Value ?? "?";
                    var at = path.Length == 0 ? key : path + "." + key;
                    fields!.TryAdd(k, at);
                    fields.TryAdd(v, at);
                    Walk(v, at);
                }
                break;
            case YamlSequenceNode seq:
                for (var i = 0; i < seq.Children.Count; i++)
                {
                    var at = $"{path}[{i}]";
                    fields!.TryAdd(seq.Children[i], at);
                    Walk(seq.Children[i], at);
                }
                break;
        }
    }

    public static YamlNode? Child(YamlMappingNode map, string key) => ContentDocument.Child(map, key);

    public YamlNode Required(YamlMappingNode map, string key) =>
        Child(map, key) ?? throw Error(map, $"\"{key}\" is missing");

    public IEnumerable<(string Key, YamlNode Value, YamlNode KeyNode)> Entries(YamlNode node, string what)
    {
        if (ContentGrammar.IsNull(node)) yield break;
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
        if (ContentGrammar.IsNull(node)) return Array.Empty<YamlNode>();
        return node is YamlSequenceNode seq ? seq.Children.ToList() : throw Error(node, $"{what} should be a list");
    }

    public string Scalar(YamlNode node, string what) =>
        node is YamlScalarNode s && !ContentGrammar.IsNull(node) ? s.Value ?? "" : throw Error(node, $"{what} should be a single value");

    public string? OptionalScalar(YamlMappingNode map, string key)
    {
        var n = Child(map, key);
        return n == null ? null : Scalar(n, $"\"{key}\"");
    }

    public float Float(YamlNode node, string what)
    {
        var s = Scalar(node, what);
        return ContentGrammar.TryFloat(s, out var f) ? f : throw Error(node, $"{what} should be a number, not \"{s}\"");
    }

    public int Int(YamlNode node, string what)
    {
        var s = Scalar(node, what);
        if (!ContentGrammar.TryWhole(s, out var v)) throw Error(node, $"{what} should be a whole number, not \"{s}\"");
        return v is >= int.MinValue and <= int.MaxValue ? (int)v : throw Error(node, $"{what}: {s} is out of range");
    }

    public bool Bool(YamlNode node, string what)
    {
        var s = Scalar(node, what);
        return ContentGrammar.TryBool(s, out var b) ? b : throw Error(node, $"{what} should be true or false, not \"{s}\"");
    }

    public float OptionalFloat(YamlMappingNode map, string key, float fallback) =>
        Child(map, key) is { } n ? Float(n, $"\"{key}\"") : fallback;

    public int OptionalInt(YamlMappingNode map, string key, int fallback) =>
        Child(map, key) is { } n ? Int(n, $"\"{key}\"") : fallback;

    public bool OptionalBool(YamlMappingNode map, string key, bool fallback) =>
        Child(map, key) is { } n ? Bool(n, $"\"{key}\"") : fallback;

    public int[] Ints(YamlNode node, int count, string what)
    {
        var items = Sequence(node, what);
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

    /// <summary>
    /// A file named by <paramref name="node"/> next to this one (or in a folder below it), by the
    /// same rule as every asset name: nothing outside the content folder is ever reached.
    /// </summary>
    public string FileBeside(YamlNode node, string what)
    {
        var name = Scalar(node, what);
        var dir = Path.GetDirectoryName(Path.GetFullPath(Location))!;
        return ContentGrammar.FileInside(dir, name, "") ?? throw Error(node, $"{what} \"{name}\" must be a file next to this one");
    }

    /// <summary>Checks that a mapping uses only the keys a format knows, so a typo is reported rather than ignored.</summary>
    public void OnlyKeys(YamlMappingNode map, string what, params string[] allowed)
    {
        foreach (var (k, _) in map.Children)
        {
            var key = Scalar(k, what + " key");
            if (Array.IndexOf(allowed, key) < 0)
                throw Error(k, $"{what} has an unknown key \"{key}\" (known: {string.Join(", ", allowed)})");
        }
    }
}
