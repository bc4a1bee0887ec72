using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Tinderblade.Platform;

/// <summary>
/// Calls behaviour operations by name: named messages, button bindings and animation events all
/// come through here. Lookups are cached per behaviour type and operation name.
/// </summary>
public static class Operations
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    /// <summary>The operations of that name on a behaviour type that take no argument or one.</summary>
    public static MethodInfo[] Find(Type behaviourType, string name) =>
        Cache.GetOrAdd((behaviourType, name), static key =>
        {
            var (type, op) = key;
            var found = new List<MethodInfo>();
            for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != op || m.IsGenericMethodDefinition || m.GetParameters().Length > 1) continue;
                    // An override is found once, at its most derived declaration.
                    if (found.Any(f => f.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                    found.Add(m);
                }
            }
            return found.ToArray();
        });

    /// <summary>Whether any behaviour type on the object has the operation.</summary>
    public static bool HasReceiver(SceneObject target, string name)
    {
        foreach (var c in target.Components)
            if (c is Behaviour b && !b.IsDestroyed && Find(b.GetType(), name).Length > 0) return true;
        return false;
    }

    /// <summary>Calls the operation on every live behaviour of the object; returns how many took it.</summary>
    public static int Send(SceneObject target, string name, object? argument)
    {
        int received = 0;
        var snapshot = target.Components.ToArray();
        foreach (var c in snapshot)
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            var method = Pick(Find(b.GetType(), name), argument);
            if (method == null) continue;
            if (b.SceneObject.Engine is { } engine) engine.Boundary.Operation(b, method, argument, "message");
            else Invoke(b, method, argument);
            received++;
        }
        return received;
    }

    /// <summary>Picks the overload that fits the argument: one that takes it, else one that takes nothing.</summary>
    public static MethodInfo? Pick(MethodInfo[] candidates, object? argument)
    {
        MethodInfo? noArg = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) { noArg ??= m; continue; }
            var pt = ps[0].ParameterType;
            if (argument == null ? !pt.IsValueType || Nullable.GetUnderlyingType(pt) != null : pt.IsInstanceOfType(argument))
                return m;
        }
        return noArg;
    }

    public static void Invoke(object target, MethodInfo method, object? argument)
    {
        try
        {
            method.Invoke(target, method.GetParameters().Length == 0 ? null : new[] { argument });
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}
