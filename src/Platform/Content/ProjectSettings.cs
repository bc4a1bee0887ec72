/*
 * Reads project.yaml into layer names, tags and a mapping of system settings, and later puts these
 * on an engine. Load checks the file's structure and names; the system fields stay as YAML nodes,
 * because their types and values can only be resolved with an engine. ApplyTo does that second
 * half: it sets the layer names, finds or adds the systems and assigns their fields. Both steps
 * gather their faults and throw them together at the end.
 */
using YamlDotNet.RepresentationModel;

namespace Tinderblade.Platform;

/// <summary>
/// content/project.yaml: the 32 layer names (index = layer number), the tags objects may carry,
/// and field values for engine systems (physics gravity, the collision matrix...), by the
/// system's class name.
/// </summary>
public sealed class ProjectSettings
{
    /// <summary>
    /// Null when the file has no systems or leaves the key empty; ApplyTo then sets only the layer
    /// names.
    /// </summary>
    private readonly YamlMappingNode? systems;
    private readonly string file;

    private ProjectSettings(string file, IReadOnlyList<string> layers, IReadOnlyList<string> tags, YamlMappingNode? systems)
    {
        this.file = file;
        Layers = layers;
        Tags = tags;
        this.systems = systems;
    }

    /// <summary>Layer names by number; unnamed slots are empty.</summary>
    public IReadOnlyList<string> Layers { get; }

    /// <summary>The tags objects may carry besides "Untagged"; empty means any tag.</summary>
    public IReadOnlyList<string> Tags { get; }

    internal static ProjectSettings Load(string path, string display)
    {
        // A missing file is not a fault: the project then has the single layer "Default", accepts
        // any tag and configures no systems.
        if (!File.Exists(path)) return new ProjectSettings(display, new[] { "Default" }, Array.Empty<string>(), null);
        var root = ContentDocument.Load(path, display);
        var errors = new List<ContentError>();
        void Error(YamlNode node, string? field, string problem) => errors.Add(new ContentError(display, ContentDocument.Line(node), null, field, problem));

        foreach (var (k, _) in root.Children)
            if ((k as YamlScalarNode)?.Value is not ("layers" or "tags" or "systems"))
                Error(k, null, $"project.yaml has no key \"{(k as YamlScalarNode)?.Value}\" (keys: layers, tags, systems)");

        // Layers may have empty names because the position is the layer number: "Default", "",
        // "Water" makes "Water" layer 2. An empty tag would mean nothing and is refused.
        var layers = Names(ContentDocument.Child(root, "layers"), "layers", allowEmpty: true, Error);
        if (layers.Count > LayerNames.Count) Error(ContentDocument.Child(root, "layers")!, "layers", $"there are only {LayerNames.Count} layers, {layers.Count} are named");
        // Layer 0 gets a name even when the list is absent or empty.
        if (layers.Count == 0) layers.Add("Default");
        var tags = Names(ContentDocument.Child(root, "tags"), "tags", allowEmpty: false, Error);

        YamlMappingNode? systems = null;
        if (ContentDocument.Child(root, "systems") is { } s && !ValueReader.IsNull(s))
        {
            systems = s as YamlMappingNode;
            if (systems == null) Error(s, "systems", "should be a mapping of system class names to their fields");
        }
        if (errors.Count > 0) throw new ContentException(errors);
        return new ProjectSettings(display, layers.Take(LayerNames.Count).ToList(), tags, systems);
    }

    /// <summary>
    /// Reports faults through the callback and still returns a list, so that Load can go on to
    /// check the rest of the file. An absent or null node gives an empty list.
    /// </summary>
    private static List<string> Names(YamlNode? node, string field, bool allowEmpty, Action<YamlNode, string?, string> error)
    {
        var names = new List<string>();
        if (node == null || ValueReader.IsNull(node)) return names;
        if (node is not YamlSequenceNode seq)
        {
            error(node, field, "should be a list of names");
            return names;
        }
        for (var i = 0; i < seq.Children.Count; i++)
        {
            var item = seq.Children[i];
            // There are three outcomes: a scalar gives its text, a null scalar gives "", and a
            // nested list or mapping gives null, which is reported as not being a name.
            var name = item is YamlScalarNode sc && !ValueReader.IsNull(item) ? sc.Value ?? "" : item is YamlScalarNode ? "" : null;
            if (name == null) error(item, $"{field}[{i}]", "should be a name");
            else if (name.Length == 0 && !allowEmpty) error(item, $"{field}[{i}]", "cannot be empty");
            else if (name.Length > 0 && names.Contains(name)) error(item, $"{field}[{i}]", $"\"{name}\" is named twice");
            // Added even after a fault, so an item's index here stays equal to its index in the
            // file. Empty names are exempt from the duplicate test above, so several layers can be
            // left unnamed.
            names.Add(name ?? "");
        }
        return names;
    }

    /// <summary>Sets the engine's layer names, then creates or finds each configured system and sets its fields.</summary>
    public void ApplyTo(Engine engine)
    {
        engine.Layers = new LayerNames(Layers);
        if (systems == null) return;
        var errors = new List<ContentError>();
        var values = new ValueReader(engine);
        foreach (var (k, v) in systems.Children)
        {
            var name = (k as YamlScalarNode)?.Value ?? "";
            // An unknown system is reported and skipped, and the remaining ones are still applied.
            var type = engine.Types.FindSystem(name, out var problem);
            if (type == null)
            {
                errors.Add(new ContentError(file, ContentDocument.Line(k), null, "systems", problem!));
                continue;
            }
            if (v is not YamlMappingNode fields)
            {
                // A system name with nothing after it is allowed: the empty mapping sets no
                // fields, but the system is still added to the engine if it was not there.
                if (!ValueReader.IsNull(v)) errors.Add(new ContentError(file, ContentDocument.Line(v), null, name, "should be a mapping of field names to values"));
                fields = new YamlMappingNode();
            }
            // Matches the exact class, so a system that the engine already has is configured in
            // place and not added a second time.
            var system = engine.Systems.FirstOrDefault(s => s.GetType() == type) ?? engine.AddSystem((EngineSystem)Activator.CreateInstance(type)!);
            foreach (var (fk, fv) in fields.Children)
            {
                var key = (fk as YamlScalarNode)?.Value ?? "";
                var member = LevelMember.Find(type, key);
                if (member == null)
                {
                    errors.Add(new ContentError(file, ContentDocument.Line(fk), null, $"{name}.{key}", ValueReader.UnknownMember(type, key)));
                    continue;
                }
                try
                {
                    // There is no reference scope here, since a system's fields do not belong to
                    // an object in a tree.
                    ValueReader.Assign(member, system, values.Read(fv, member.Type, null), fv);
                }
                catch (BindFault f)
                {
                    errors.Add(new ContentError(file, ContentDocument.Line(f.Node), null, $"{name}.{key}{f.Where}", f.Message));
                }
            }
        }
        // Thrown only after the whole mapping has been gone through, so the layer names and the
        // valid fields are already on the engine by then.
        if (errors.Count > 0) throw new ContentException(errors);
    }
}
