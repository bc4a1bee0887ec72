using System.Collections;
using System.Reflection;

namespace Tinderblade.Platform;

/// <summary>
/// Copies an object tree: names, tags, layers, active flags, local placements, components and
/// their level-data members. References to objects and components inside the tree are remapped
/// to the copies; references outside it, and assets (sprites, templates, clips), are shared.
/// </summary>
public static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        foreach (var (from, to) in map)
        {
            if (from is Component c) CopyMembers(c, (Component)to, map);
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject original, Dictionary<object, object> map)
    {
        var copy = new SceneObject(original.Name) { Tag = original.Tag, Layer = original.Layer };
        if (!original.ActiveSelf) copy.SetActive(false);
        copy.Transform.CopyLocalFrom(original.Transform);
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        foreach (var component in original.Components)
        {
            if (component.IsDestroyed) continue;
            var c = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            c.Enabled = component.Enabled;
            copy.AddComponentDetached(c);
            map[component] = c;
        }
        foreach (var child in original.Children)
        {
            if (child.IsDestroyed) continue;
            copy.AddChildDetached(CopyTree(child, map));
        }
        return copy;
    }

    private static void CopyMembers(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var member in LevelMember.Of(from.GetType()))
            member.Set(to, CopyValue(member.Get(from), map, 0));
        if (to is ICloneAware aware) aware.AfterClone(from);
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map, int depth)
    {
        if (value == null) return null;
        if (map.TryGetValue(value, out var mapped)) return mapped;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string || type.IsValueType) return value;
        if (value is SceneObject or Component or Transform) return value; // outside the tree: shared
        if (depth > 16) return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(CopyValue(item, map, depth + 1));
            return list;
        }
        // Plain serialisable records belong to their owner and are copied; everything else
        // (sprites, templates, controllers, clips) is an asset and shared.
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.IsInitOnly) continue;
                f.SetValue(copy, CopyValue(f.GetValue(value), map, depth + 1));
            }
            return copy;
        }
        return value;
    }
}

/// <summary>A component that copies run-time state of its own beyond its level-data members.</summary>
public interface ICloneAware
{
    void AfterClone(Component original);
}
