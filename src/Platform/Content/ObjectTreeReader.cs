/*
 * Turns the YAML nodes of a scene or template file into detached objects with their components and
 * field values. Create makes the objects of one node and queues their component nodes in a shared
 * list; BindAll then goes through that list and sets the fields. Both are lazy iterators, so
 * nothing happens until they are enumerated, and Create has to be run to its end for the top-level
 * nodes before BindAll starts. Faults met on the way go into one error list while reading carries
 * on, and ThrowIfErrors turns that list into a single exception.
 */
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Tinderblade.Platform;

/// <summary>
/// Builds the detached object tree that a scene or template file describes, in two passes: first
/// every object and component (so that references have something to point at), then every
/// field value. Faults are gathered rather than thrown one by one; the caller throws them all
/// before the tree goes anywhere near a running scene.
/// </summary>
internal sealed class ObjectTreeReader
{
    private static readonly string[] ObjectKeys = { "name", "template", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };

    private readonly ContentLibrary library;
    private readonly ContentTypes types;
    private readonly ValueReader values;
    private readonly string file;
    private readonly List<ContentError> errors = new();
    /// <summary>
    /// Filled by Create and read by BindAll. An object is added before its children, so fields are
    /// bound parents first, and only components that the file mentions are listed; the others of a
    /// template's copy keep their values.
    /// </summary>
    private readonly List<(SceneObject Object, List<(YamlMappingNode Node, Component Component)> Components)> pending = new();

    public ObjectTreeReader(ContentLibrary library, Engine engine, string file)
    {
        this.library = library;
        types = engine.Types;
        values = new ValueReader(engine);
        this.file = file;
    }

    /// <summary>The top-level objects of the file.</summary>
    public List<SceneObject> Roots { get; } = new();

    public IReadOnlyList<ContentError> Errors => errors;

    public void Error(YamlNode node, string? objectPath, string? field, string problem) =>
        errors.Add(new ContentError(file, ContentDocument.Line(node), objectPath, field, problem));

    public void ThrowIfErrors()
    {
        // Pass 2 reports its faults after those of pass 1, so sorting by line puts them back in
        // file order; faults on the same line stay in the order they were found.
        if (errors.Count > 0) throw new ContentException(errors.OrderBy(e => e.Line).ToList());
    }

    /// <summary>Objects an object node stands for, itself and its descendants in the file.</summary>
    public static int Count(YamlNode node)
    {
        // A node that is not a mapping still counts as one, although Create reports it and yields
        // nothing. An object with two children, one of which has a child of its own, gives 1 + 1 +
        // 2 = 4; objects that come out of a template are not counted.
        if (node is not YamlMappingNode map) return 1;
        var n = 1;
        if (ContentDocument.Child(map, "children") is YamlSequenceNode children)
            foreach (var c in children.Children) n += Count(c);
        return n;
    }

    // ---- pass 1: objects and components ----

    /// <summary>
    /// Creates the object of <paramref name="node"/> and those below it, yielding each one made.
    /// Under a template's copy (<paramref name="inCopy"/>), an entry named like one of the copy's
    /// children changes that child instead of adding another.
    /// </summary>
    public IEnumerable<SceneObject> Create(YamlNode node, SceneObject? parent, string? defaultName = null, bool inCopy = false)
    {
        if (node is not YamlMappingNode map)
        {
            Error(node, parent?.Path, null, "an object should be a mapping (name, components, children...)");
            yield break;
        }
        // An unknown key is reported but does not stop the object from being made, so the faults
        // further down are found in the same run.
        foreach (var (k, _) in map.Children)
        {
            var key = ValueReader.IsNull(k) ? "" : (k as YamlScalarNode)?.Value ?? "";
            if (Array.IndexOf(ObjectKeys, key) < 0)
                Error(k, parent?.Path, null, $"an object has no key \"{key}\" (keys: {string.Join(", ", ObjectKeys)})");
        }

        var nameNode = ContentDocument.Child(map, "name");
        var templateNode = ContentDocument.Child(map, "template");
        // The name is null both when the key is absent and when its value is faulty; nameNode
        // tells the two apart below, so that a bad name is not also reported as a missing one.
        var name = Try(nameNode, parent?.Path, "name", n => ValueReader.Text(n, "a name"));
        if (name != null && (name.Length == 0 || name.Contains('/')))
        {
            Error(nameNode!, parent?.Path, "name", $"\"{name}\" cannot be a name: names are not empty and have no \"/\" (it separates names in paths)");
            name = null;
        }

        // Only a direct child whose name is unique is taken over. With one "Sword" in the copy, an
        // entry named "Sword" changes it; with none or two, the entry makes a new object. An entry
        // with its own template also makes a new one.
        var existing = inCopy && templateNode == null && name != null && parent != null
            ? parent.Children.Where(c => c.Name == name).ToList() is { Count: 1 } same ? same[0] : null
            : null;
        // True when the object came from a template, directly or as a child of a copy. It is
        // passed down to the children and components, so overriding works at any depth of the
        // copy.
        var overriding = existing != null || templateNode != null;
        var obj = existing;
        if (obj == null)
        {
            if (templateNode != null)
            {
                var template = Try(templateNode, parent == null ? name : parent.Path + "/" + name, "template", n => (Template?)values.Read(n, typeof(Template), null));
                obj = template?.CreateDetachedCopy();
            }
            else if (name == null && defaultName == null && nameNode == null)
                Error(map, parent?.Path, null, "an object needs a \"name\"");
            // After a fault in the template or name there is still an object, so its components
            // and children can be checked too. A template's copy keeps the name it came with
            // unless the file gives one.
            obj ??= new SceneObject(defaultName ?? "Object");
            if (name != null) obj.Name = name;
            if (parent != null) parent.AddChildDetached(obj);
            else Roots.Add(obj);
        }

        // Read after the object has its name and parent, so that messages show where it sits in
        // the tree.
        var path = obj.Path;
        if (ContentDocument.Child(map, "tag") is { } tagNode) ReadTag(obj, tagNode, path);
        if (ContentDocument.Child(map, "layer") is { } layerNode) obj.Layer = Try(layerNode, path, "layer", values.Layer);
        if (ContentDocument.Child(map, "active") is { } activeNode) obj.SetActive(Try(activeNode, path, "active", n => (bool)values.Read(n, typeof(bool), null)!, true));
        var t = obj.Transform;
        // The current value is the fallback for all three, so a faulty value leaves the transform
        // as it was, which on a template's copy means as the template set it.
        if (ContentDocument.Child(map, "position") is { } p) t.LocalPosition = Try(p, path, "position", n => ValueReader.ReadVector3(n, 0f), t.LocalPosition);
        if (ContentDocument.Child(map, "rotation") is { } r) t.LocalEulerAngles = Try(r, path, "rotation", ValueReader.ReadEuler, t.LocalEulerAngles);
        if (ContentDocument.Child(map, "scale") is { } s) t.LocalScale = Try(s, path, "scale", n => ValueReader.ReadVector3(n, 1f), t.LocalScale);

        var components = new List<(YamlMappingNode, Component)>();
        if (ContentDocument.Child(map, "components") is { } list)
        {
            if (list is YamlSequenceNode seq)
                foreach (var item in seq.Children) CreateComponent(obj, item, overriding, components);
            else if (!ValueReader.IsNull(list)) Error(list, path, "components", "should be a list of components, each {type: ClassName, field: value, ...}");
        }
        // Queued and yielded before the children are made, so a caller receives a parent ahead of
        // its descendants.
        pending.Add((obj, components));
        yield return obj;

        if (ContentDocument.Child(map, "children") is { } childList)
        {
            if (childList is YamlSequenceNode seq)
            {
                // No default name is passed on, so a child needs a name or a template of its own.
                foreach (var child in seq.Children)
                    foreach (var made in Create(child, obj, inCopy: overriding)) yield return made;
            }
            else if (!ValueReader.IsNull(childList)) Error(childList, path, "children", "should be a list of objects");
        }
    }

    private void ReadTag(SceneObject obj, YamlNode node, string path)
    {
        var tag = Try(node, path, "tag", n => ValueReader.Text(n, "a tag"));
        if (tag == null) return;
        var tags = library.Project.Tags;
        // "Untagged" is accepted whatever the project lists, and an empty tag list accepts any
        // tag. A refused tag leaves the object's present one in place.
        if (tag != SceneObject.Untagged && tags.Count > 0 && !tags.Contains(tag))
        {
            Error(node, path, "tag", $"no tag \"{tag}\" in project.yaml (tags: {string.Join(", ", tags)})");
            return;
        }
        obj.Tag = tag;
    }

    /// <summary>
    /// On a plain object each entry makes a new component, even of a type already there. On a
    /// template's copy the first component of exactly that type is reused, so two entries for it
    /// set fields on the same component and the later value wins.
    /// </summary>
    private void CreateComponent(SceneObject obj, YamlNode item, bool onInstance, List<(YamlMappingNode, Component)> into)
    {
        var path = obj.Path;
        if (item is not YamlMappingNode map || ContentDocument.Child(map, "type") is not { } typeNode)
        {
            Error(item, path, null, "a component should be a mapping that starts with its class: {type: ClassName, field: value, ...}");
            return;
        }
        var typeName = Try(typeNode, path, "type", n => ValueReader.Text(n, "a class name"));
        if (typeName == null) return;
        var type = types.FindComponent(typeName, out var problem);
        if (type == null)
        {
            Error(typeNode, path, "type", problem!);
            return;
        }
        // On a template's copy, a component of a type the template has takes the fields as overrides.
        var component = onInstance ? obj.Components.FirstOrDefault(c => c.GetType() == type) : null;
        if (component == null)
        {
            try
            {
                component = (Component)Activator.CreateInstance(type)!;
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                // Reflection wraps an exception thrown by the constructor, so the useful message
                // is the inner one. The component is not queued, and its fields go unchecked.
                Error(typeNode, path, "type", $"{type.Name} cannot be made: {e.InnerException?.Message}");
                return;
            }
            obj.AddComponentDetached(component);
        }
        if (ContentDocument.Child(map, "enabled") is { } enabledNode)
            component.Enabled = Try(enabledNode, path, type.Name + ".enabled", n => (bool)values.Read(n, typeof(bool), null)!, true);
        // The node is kept with its component because a field may refer to an object that has not
        // been made yet.
        into.Add((map, component));
    }

    // ---- pass 2: field values ----

    /// <summary>Sets the fields of every component made in pass 1, yielding after each object.</summary>
    public IEnumerable<SceneObject> BindAll()
    {
        foreach (var (obj, components) in pending)
        {
            // References are looked up from the file's roots and from the object that holds the
            // component, which is why the whole tree must exist by now.
            var scope = new ReferenceScope(Roots, obj);
            foreach (var (node, component) in components) Bind(component, node, scope);
            yield return obj;
        }
    }

    private void Bind(object target, YamlMappingNode node, ReferenceScope scope)
    {
        var type = target.GetType();
        var path = scope.Holder.Path;
        foreach (var (k, v) in node.Children)
        {
            var key = (k as YamlScalarNode)?.Value ?? "";
            // Both were dealt with in pass 1 and are not looked up as members.
            if (key is "type" or "enabled") continue;
            var field = type.Name + "." + key;
            var member = LevelMember.Find(type, key);
            if (member == null)
            {
                Error(k, path, field, ValueReader.UnknownMember(type, key));
                continue;
            }
            try
            {
                var value = values.Read(v, member.Type, scope);
                // The range is checked before assigning, so a value outside it is reported and
                // never reaches the component.
                if (member.Range?.Check(value) is { } outOfRange)
                {
                    Error(v, path, field, outOfRange);
                    continue;
                }
                ValueReader.Assign(member, target, value, v);
            }
            catch (BindFault f)
            {
                // The fault carries its own node and position, so the message points at the nested
                // value at fault and not just at the field.
                Error(f.Node, path, field + f.Where, f.Message);
            }
        }
        // Runs after the fields are set and looks at the component itself, so a value that came
        // from the template satisfies the requirement even when the file does not mention it.
        foreach (var member in LevelMember.Of(type))
        {
            if (member.IsRequired && member.Get(target) is null)
                Error(node, path, type.Name + "." + member.Name, $"is required and not set: {type.Name} cannot work without its {member.Name}");
        }
    }

    /// <summary>
    /// An absent node gives the fallback without an error; a BindFault is recorded and gives the
    /// fallback as well. Other exceptions pass through.
    /// </summary>
    private T? Try<T>(YamlNode? node, string? path, string field, Func<YamlNode, T> read, T? fallback = default)
    {
        if (node == null) return fallback;
        try
        {
            return read(node);
        }
        catch (BindFault f)
        {
            Error(f.Node, path, field + f.Where, f.Message);
            return fallback;
        }
    }
}
