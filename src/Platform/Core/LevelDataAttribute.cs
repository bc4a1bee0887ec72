using System.Collections.Concurrent;
using System.Reflection;

namespace Tinderblade.Platform;

/// <summary>
/// Marks a private field (or any property) whose value the level data stores. Public instance
/// fields are level data without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LevelDataAttribute : Attribute
{
    public LevelDataAttribute(string? name = null) => Name = name;

    /// <summary>The name used in level files when it differs from the member's own.</summary>
    public string? Name { get; }
}

/// <summary>Keeps a public field out of the level data (run-time state that happens to be public).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotLevelDataAttribute : Attribute
{
}

/// <summary>
/// A reference the level data must set: the behaviour cannot work without it, so a level file
/// that leaves it empty is a load error naming the object and the field, not a failure in play.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RequiredAttribute : Attribute
{
}

/// <summary>
/// The values a number (or each part of a vector) may take in level data: anything outside, or
/// not a number at all, is a load error naming the file, line and field, not a body that
/// vanishes into NaN in play.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LevelRangeAttribute : Attribute
{
    public LevelRangeAttribute(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public float Min { get; }
    public float Max { get; }

    /// <summary>The lower bound itself is refused: a size or radius must be above zero.</summary>
    public bool AboveMin { get; init; }

    public bool Allows(float value) => (AboveMin ? value > Min : value >= Min) && value <= Max;

    public string Describe() => $"{(AboveMin ? "above" : "at least")} {Min.ToString(System.Globalization.CultureInfo.InvariantCulture)} and at most {Max.ToString(System.Globalization.CultureInfo.InvariantCulture)}";

    /// <summary>Null when <paramref name="value"/> fits; otherwise the problem, for a float or a vector.</summary>
    public string? Check(object? value) => value switch
    {
        float f when !Allows(f) => $"should be {Describe()}, not {f.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        System.Numerics.Vector2 v when !Allows(v.X) || !Allows(v.Y) => $"should have both parts {Describe()}, not [{v.X.ToString(System.Globalization.CultureInfo.InvariantCulture)}, {v.Y.ToString(System.Globalization.CultureInfo.InvariantCulture)}]",
        _ => null,
    };
}

/// <summary>One member of a component that level data sets and copies carry over.</summary>
public sealed class LevelMember
{
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    internal LevelMember(string name, FieldInfo field)
    {
        Name = name;
        this.field = field;
        Type = field.FieldType;
        IsRequired = field.IsDefined(typeof(RequiredAttribute), false);
        Range = field.GetCustomAttribute<LevelRangeAttribute>();
    }

    internal LevelMember(string name, PropertyInfo property)
    {
        Name = name;
        this.property = property;
        Type = property.PropertyType;
        IsRequired = property.IsDefined(typeof(RequiredAttribute), false);
        Range = property.GetCustomAttribute<LevelRangeAttribute>();
    }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>Marked <see cref="RequiredAttribute"/>: the level data must give it a value.</summary>
    public bool IsRequired { get; }

    /// <summary>The values level data may give it, when limited.</summary>
    public LevelRangeAttribute? Range { get; }

    public object? Get(object target) => field != null ? field.GetValue(target) : property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (field != null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }

    /// <summary>
    /// The members of a type that the level data binds: public instance fields and members marked
    /// <see cref="LevelDataAttribute"/>, base class members first, in declaration order.
    /// </summary>
    public static IReadOnlyList<LevelMember> Of(Type type) => Cache.GetOrAdd(type, Build);

    public static LevelMember? Find(Type type, string name)
    {
        foreach (var m in Of(type))
            if (m.Name == name) return m;
        return null;
    }

    private static readonly ConcurrentDictionary<Type, IReadOnlyList<LevelMember>> Cache = new();

    private static IReadOnlyList<LevelMember> Build(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Push(t);
        var result = new List<LevelMember>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags).OrderBy(f => f.MetadataToken))
            {
                if (f.IsInitOnly || f.IsLiteral || f.GetCustomAttribute<NotLevelDataAttribute>() != null) continue;
                if (f.Name.Contains('<')) continue; // compiler-generated backing fields
                var attr = f.GetCustomAttribute<LevelDataAttribute>();
                if (f.IsPublic || attr != null) result.Add(new LevelMember(attr?.Name ?? f.Name, f));
            }
            foreach (var p in t.GetProperties(flags).OrderBy(p => p.MetadataToken))
            {
                var attr = p.GetCustomAttribute<LevelDataAttribute>();
                if (attr == null || !p.CanRead || !p.CanWrite) continue;
                result.Add(new LevelMember(attr.Name ?? p.Name, p));
            }
        }
        return result;
    }
}
