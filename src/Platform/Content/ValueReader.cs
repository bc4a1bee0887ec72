using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Tinderblade.Platform;

/// <summary>A value in a content file that does not fit the member it is meant for.</summary>
internal sealed class BindFault : Exception
{
    public BindFault(YamlNode node, string problem, string where = "") : base(problem)
    {
        Node = node;
        Where = where;
    }

    public YamlNode Node { get; }

    /// <summary>Where below the member the fault is: "[2].count", or empty for the member itself.</summary>
    public string Where { get; }

    public BindFault Within(string step) => new(Node, Message, step + Where);
}

/// <summary>The objects a reference in one file may point at: the file's own tree.</summary>
internal sealed class ReferenceScope
{
    public ReferenceScope(IReadOnlyList<SceneObject> roots, SceneObject holder)
    {
        Roots = roots;
        Holder = holder;
    }

    public IReadOnlyList<SceneObject> Roots { get; }

    /// <summary>The object whose component is being read; "./" paths start here.</summary>
    public SceneObject Holder { get; }
}

/// <summary>
/// Turns YAML nodes into values of the member types that behaviours declare: numbers, flags,
/// text, enums, vectors, colours, layer masks, assets by name, references to objects of the same
/// file by path, arrays, lists, dictionaries and plain nested records.
/// </summary>
internal sealed class ValueReader
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private readonly Engine engine;

    public ValueReader(Engine engine) => this.engine = engine;

    public object? Read(YamlNode node, Type type, ReferenceScope? scope)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return IsNull(node) ? null : Read(node, inner, scope);
        if (IsNull(node))
        {
            // "name:" with nothing after it is empty text; "~" is no text at all.
            if (type == typeof(string) && node is YamlScalarNode { Value: null or "" }) return "";
            if (!type.IsValueType) return null;
            throw new BindFault(node, $"needs {Describe(type)}, not an empty value");
        }
        if (type == typeof(string)) return ReadString(node);
        if (type == typeof(bool)) return ReadBool(node);
        if (type == typeof(float)) return (float)ReadReal(node, float.MaxValue);
        if (type == typeof(double)) return ReadReal(node, double.MaxValue);
        if (IsWholeNumber(type)) return ReadWhole(node, type);
        if (type == typeof(char)) return ReadChar(node);
        if (type.IsEnum) return ReadEnum(node, type);
        if (type == typeof(Vector2)) return ReadVector2(node);
        if (type == typeof(Vector3)) return ReadVector3(node, 0f);
        if (type == typeof(Quaternion)) return GameMath.Euler(ReadEuler(node));
        if (type == typeof(Color)) return ReadColor(node);
        if (type == typeof(LayerMask)) return ReadLayerMask(node);
        if (engine.Assets.HasLoader(type)) return ReadAsset(node, type);
        if (IsReference(type)) return ReadReference(node, type, scope);
        if (type.IsArray && type.GetArrayRank() == 1) return ReadArray(node, type.GetElementType()!, scope);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(node, type, scope);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return ReadDictionary(node, type, scope);
        if (IsPlainRecord(type)) return ReadRecord(node, type, scope);
        throw new BindFault(node, $"a member of type {type.Name} cannot be set from content");
    }

    public static bool IsNull(YamlNode node) => ContentGrammar.IsNull(node);

    public static string Text(YamlNode node, string what = "a single value")
    {
        if (node is YamlScalarNode { Value: { } v }) return v;
        if (node is YamlScalarNode) return "";
        throw new BindFault(node, $"should be {what}, not {Kind(node)}");
    }

    private static string Kind(YamlNode node) => node switch
    {
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => "\"" + ((YamlScalarNode)node).Value + "\"",
    };

    // ---- scalars ----

    private static string ReadString(YamlNode node)
    {
        // Rows of a tile map may come as a list of lines; a text member takes them joined.
        if (node is YamlSequenceNode seq) return string.Join("\n", seq.Children.Select((c, i) => Element(i, () => Text(c, "a line of text"))));
        return Text(node, "text");
    }

    private static bool ReadBool(YamlNode node)
    {
        var s = Text(node, "true or false");
        return ContentGrammar.TryBool(s, out var b) ? b : throw new BindFault(node, $"should be true or false, not \"{s}\"");
    }

    private static double ReadReal(YamlNode node, double max)
    {
        var s = Text(node, "a number");
        if (ContentGrammar.TryNumber(s, out var d) && Math.Abs(d) <= max) return d;
        throw new BindFault(node, $"should be a number, not \"{s}\"");
    }

    private static bool IsWholeNumber(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong) || t == typeof(sbyte);

    private static object ReadWhole(YamlNode node, Type type)
    {
        var s = Text(node, "a whole number");
        if (!ContentGrammar.TryWhole(s, out var v))
            throw new BindFault(node, $"should be a whole number, not \"{s}\"");
        try
        {
            return Convert.ChangeType(v, type, Inv);
        }
        catch (OverflowException)
        {
            throw new BindFault(node, $"{s} is out of range for {type.Name}");
        }
    }

    private static char ReadChar(YamlNode node)
    {
        var s = Text(node, "one character");
        return s.Length == 1 ? s[0] : throw new BindFault(node, $"should be one character, not \"{s}\"");
    }

    private static object ReadEnum(YamlNode node, Type type)
    {
        if (node is YamlSequenceNode seq && type.IsDefined(typeof(FlagsAttribute), false))
        {
            ulong bits = 0;
            foreach (var item in seq.Children) bits |= Convert.ToUInt64(ReadEnum(item, type), Inv);
            return Enum.ToObject(type, bits);
        }
        var s = Text(node, "one of " + string.Join(", ", Enum.GetNames(type)));
        if (Enum.GetNames(type).Contains(s, StringComparer.Ordinal)) return Enum.Parse(type, s);
        throw new BindFault(node, $"\"{s}\" is not one of {string.Join(", ", Enum.GetNames(type))}");
    }

    // ---- vectors and colours ----

    private static float[] Numbers(YamlNode node, int min, int max, string shape)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
            throw new BindFault(node, $"should be {shape}");
        return seq.Children.Select(c => (float)ReadReal(c, float.MaxValue)).ToArray();
    }

    private static Vector2 ReadVector2(YamlNode node)
    {
        var n = Numbers(node, 2, 2, "a list of 2 numbers [x, y]");
        return new Vector2(n[0], n[1]);
    }

    public static Vector3 ReadVector3(YamlNode node, float defaultZ)
    {
        var n = Numbers(node, 2, 3, "a list of 2 or 3 numbers [x, y] or [x, y, z]");
        return new Vector3(n[0], n[1], n.Length == 3 ? n[2] : defaultZ);
    }

    /// <summary>Euler degrees [x, y, z]; a single number turns about z, as 2D rotations do.</summary>
    public static Vector3 ReadEuler(YamlNode node) =>
        node is YamlScalarNode ? new Vector3(0, 0, (float)ReadReal(node, float.MaxValue)) : ReadVector3(node, 0f);

    private static Color ReadColor(YamlNode node)
    {
        if (node is YamlScalarNode)
        {
            var s = Text(node);
            return Color.TryParseHex(s, out var c) ? c : throw new BindFault(node, $"should be a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], not \"{s}\"");
        }
        var n = Numbers(node, 3, 4, "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] with channels from 0 to 1");
        return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
    }

    private LayerMask ReadLayerMask(YamlNode node)
    {
        if (node is YamlScalarNode)
        {
            var s = Text(node);
            if (s == "Everything") return LayerMask.Everything;
            if (s == "Nothing") return LayerMask.None;
            return new LayerMask(1 << Layer(node));
        }
        if (node is not YamlSequenceNode seq) throw new BindFault(node, "should be a list of layer names");
        var bits = 0;
        foreach (var item in seq.Children) bits |= 1 << Layer(item);
        return new LayerMask(bits);
    }

    /// <summary>A layer number from its name in the project's layer list.</summary>
    public int Layer(YamlNode node)
    {
        var s = Text(node, "a layer name");
        var i = engine.Layers.IndexOf(s);
        if (i >= 0) return i;
        var known = Enumerable.Range(0, LayerNames.Count).Select(l => engine.Layers[l]).Where(n => n.Length > 0);
        throw new BindFault(node, $"no layer is named \"{s}\" (layers: {string.Join(", ", known)})");
    }

    // ---- assets and references ----

    private object ReadAsset(YamlNode node, Type type)
    {
        var name = Text(node, $"the name of a {type.Name}");
        object? asset;
        try
        {
            asset = engine.Assets.TryGet(type, name);
        }
        catch (Exception e) when (e is ContentException or IOException or InvalidDataException or ArgumentException)
        {
            throw new BindFault(node, $"{type.Name} \"{name}\" cannot be loaded: {e.Message}");
        }
        return asset ?? throw new BindFault(node, $"there is no {type.Name} named \"{name}\" in the content");
    }

    private bool IsReference(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) ||
        (type.IsInterface && !type.IsGenericType);

    private object ReadReference(YamlNode node, Type type, ReferenceScope? scope)
    {
        if (node is not YamlMappingNode map)
            throw new BindFault(node, $"should be a reference to an object of this file, written {{object: \"Path/To/Object\"}}, not {Kind(node)}");
        YamlNode? pathNode = null, componentNode = null;
        foreach (var (k, v) in map.Children)
        {
            switch (Text(k))
            {
                case "object": pathNode = v; break;
                case "component": componentNode = v; break;
                default: throw new BindFault(k, $"a reference knows only \"object\" and \"component\", not \"{Text(k)}\"");
            }
        }
        if (pathNode == null) throw new BindFault(node, "a reference needs \"object\": the path of the object");
        if (scope == null) throw new BindFault(node, "references to objects are not possible here");
        var path = Text(pathNode, "an object path");
        var target = ResolvePath(pathNode, path, scope);
        if (type == typeof(SceneObject)) return target;
        if (type == typeof(Transform)) return target.Transform;

        var wanted = type;
        if (componentNode != null)
        {
            var name = Text(componentNode, "a component type name");
            wanted = engine.Types.FindComponent(name, out var problem) ?? throw new BindFault(componentNode, problem!);
            if (!type.IsAssignableFrom(wanted)) throw new BindFault(componentNode, $"a {name} cannot go into a member of type {type.Name}");
        }
        foreach (var c in target.Components)
            if (wanted.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        throw new BindFault(pathNode, $"\"{path}\" has no {wanted.Name}");
    }

    /// <summary>
    /// "Root/Child" starts at a top-level object of the file; "./Child", "." and "../Sibling" start
    /// at the object that holds the reference. A path that fits several objects is an error
    /// rather than a guess.
    /// </summary>
    private static SceneObject ResolvePath(YamlNode node, string path, ReferenceScope scope)
    {
        var parts = path.Split('/');
        List<SceneObject> at;
        var start = 0;
        if (parts[0] is "." or "..") at = new List<SceneObject> { scope.Holder };
        else
        {
            at = scope.Roots.Where(r => r.Name == parts[0]).ToList();
            start = 1;
        }
        for (var i = start; i < parts.Length && at.Count > 0; i++)
        {
            var part = parts[i];
            at = part switch
            {
                "." => at,
                ".." => at.Select(o => o.Parent).OfType<SceneObject>().ToList(),
                _ => at.SelectMany(o => o.Children.Where(c => c.Name == part)).ToList(),
            };
        }
        at = at.Distinct().ToList();
        if (at.Count == 1) return at[0];
        if (at.Count == 0) throw new BindFault(node, $"no object at \"{path}\" in this file");
        throw new BindFault(node, $"{at.Count} objects are at \"{path}\"; give them different names");
    }

    // ---- collections and records ----

    private static T Element<T>(int index, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (BindFault f)
        {
            throw f.Within($"[{index}]");
        }
    }

    private static List<string> Lines(YamlNode node)
    {
        var text = Text(node, "a list of lines").Replace("\r", "", StringComparison.Ordinal);
        if (text.EndsWith('\n')) text = text[..^1];
        return text.Split('\n').ToList();
    }

    private Array ReadArray(YamlNode node, Type element, ReferenceScope? scope)
    {
        var items = ReadItems(node, element, scope);
        var array = Array.CreateInstance(element, items.Count);
        for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
        return array;
    }

    private object ReadList(YamlNode node, Type type, ReferenceScope? scope)
    {
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var item in ReadItems(node, type.GetGenericArguments()[0], scope)) list.Add(item);
        return list;
    }

    private List<object?> ReadItems(YamlNode node, Type element, ReferenceScope? scope)
    {
        // Text lists also take a block of lines, so tile rows read as drawn.
        if (element == typeof(string) && node is YamlScalarNode) return Lines(node).Cast<object?>().ToList();
        if (node is not YamlSequenceNode seq) throw new BindFault(node, $"should be a list, not {Kind(node)}");
        return seq.Children.Select((c, i) => Element(i, () => Read(c, element, scope))).ToList();
    }

    private object ReadDictionary(YamlNode node, Type type, ReferenceScope? scope)
    {
        if (node is not YamlMappingNode map) throw new BindFault(node, $"should be a mapping, not {Kind(node)}");
        var args = type.GetGenericArguments();
        var dict = (IDictionary)Activator.CreateInstance(type)!;
        foreach (var (k, v) in map.Children)
        {
            var key = Read(k, args[0], null) ?? throw new BindFault(k, "a key cannot be empty");
            if (dict.Contains(key)) throw new BindFault(k, $"the key \"{Text(k)}\" is given twice");
            try
            {
                dict[key] = Read(v, args[1], scope);
            }
            catch (BindFault f)
            {
                throw f.Within($"[{Text(k)}]");
            }
        }
        return dict;
    }

    private static bool IsPlainRecord(Type type)
    {
        if (type.IsAbstract || type.IsInterface || type.IsPrimitive || type.IsPointer) return false;
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(EngineSystem).IsAssignableFrom(type) || type == typeof(Template) || type == typeof(object)) return false;
        if (typeof(IEnumerable).IsAssignableFrom(type)) return false;
        return type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
    }

    private object ReadRecord(YamlNode node, Type type, ReferenceScope? scope)
    {
        if (node is not YamlMappingNode map) throw new BindFault(node, $"should be a mapping of {type.Name}'s fields, not {Kind(node)}");
        var record = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var (k, v) in map.Children)
        {
            var name = Text(k, "a field name");
            var member = LevelMember.Find(type, name) ?? throw new BindFault(k, UnknownMember(type, name), "." + name);
            try
            {
                Assign(member, record, Read(v, member.Type, scope), v);
            }
            catch (BindFault f)
            {
                throw f.Within("." + name);
            }
        }
        return record;
    }

    /// <summary>Sets a member, turning a setter that refuses the value into a fault at the value.</summary>
    public static void Assign(LevelMember member, object target, object? value, YamlNode node)
    {
        try
        {
            member.Set(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            throw new BindFault(node, $"the value is refused: {Reason(inner)}");
        }
        catch (ArgumentException e)
        {
            throw new BindFault(node, $"the value is refused: {Reason(e)}");
        }
    }

    /// <summary>An exception's own words, without the parameter name and value lines that argument exceptions add.</summary>
    private static string Reason(Exception e)
    {
        var text = e.Message.Split('\n')[0].TrimEnd();
        if (e is ArgumentException { ParamName: { } p })
        {
            var suffix = $" (Parameter '{p}')";
            if (text.EndsWith(suffix, StringComparison.Ordinal)) text = text[..^suffix.Length];
        }
        return text;
    }

    /// <summary>"X has no field y", with the likely intended name when a near one exists.</summary>
    public static string UnknownMember(Type type, string name)
    {
        var names = LevelMember.Of(type).Select(m => m.Name).ToList();
        var near = names.Where(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase) || Distance(n, name) <= 2)
            .OrderBy(n => Distance(n, name)).FirstOrDefault();
        var hint = near != null ? $" (did you mean \"{near}\"?)"
            : names.Count == 0 ? $" ({type.Name} has no fields that content sets)"
            : $" (fields: {string.Join(", ", names)})";
        return $"{type.Name} has no field \"{name}\"{hint}";
    }

    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (var j = 0; j <= b.Length; j++) d[0, j] = j;
        for (var i = 1; i <= a.Length; i++)
            for (var j = 1; j <= b.Length; j++)
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
        return d[a.Length, b.Length];
    }

    private static string Describe(Type type) =>
        type == typeof(bool) ? "true or false"
        : type == typeof(float) || type == typeof(double) ? "a number"
        : IsWholeNumber(type) ? "a whole number"
        : type == typeof(Vector2) ? "[x, y]"
        : type == typeof(Vector3) ? "[x, y, z]"
        : "a " + type.Name;
}
