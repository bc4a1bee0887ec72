using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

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
        // The receivers may add or remove components: the message goes to those there now, copied
        // into an array the engine lends (a receiver that sends again borrows another).
        var list = target.ComponentList;
        var count = list.Count;
        var lender = target.Engine;
        var snapshot = lender?.LendReceivers(count) ?? new Component[count];
        list.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (snapshot[i] is not Behaviour b || b.IsDestroyed) continue;
                var method = Pick(Find(b.GetType(), name), argument);
                if (method == null) continue;
                if (b.SceneObject.Engine is { } engine) engine.Boundary.Operation(b, method, argument, "message");
                else Invoke(b, method, argument);
                received++;
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            lender?.GiveBackReceivers(snapshot);
        }
        return received;
    }

    /// <summary>Picks the overload that fits the argument: one that takes it, else one that takes nothing.</summary>
    public static MethodInfo? Pick(MethodInfo[] candidates, object? argument)
    {
        MethodInfo? noArg = null;
        foreach (var m in candidates)
        {
            var pt = InvokerOf(m).Parameter;
            if (pt == null) { noArg ??= m; continue; }
            if (argument == null ? !pt.IsValueType || Nullable.GetUnderlyingType(pt) != null : pt.IsInstanceOfType(argument))
                return m;
        }
        return noArg;
    }

    /// <summary>An operation's one parameter type (null when it takes none) and a call made for it once.</summary>
    private sealed record Invoker(Type? Parameter, Action<object, object?> Call);

    private static readonly ConcurrentDictionary<MethodInfo, Invoker> Invokers = new();

    // Calls go through a delegate compiled per operation, so a call copies no parameter list and
    // boxes nothing beyond the argument it was given.
    private static Invoker InvokerOf(MethodInfo method) =>
        Invokers.GetOrAdd(method, static m =>
        {
            var ps = m.GetParameters();
            var target = Expression.Parameter(typeof(object), "target");
            var argument = Expression.Parameter(typeof(object), "argument");
            var self = Expression.Convert(target, m.DeclaringType!);
            Expression call = ps.Length == 0
                ? Expression.Call(self, m)
                : Expression.Call(self, m, Expression.Convert(argument, ps[0].ParameterType));
            var action = Expression.Lambda<Action<object, object?>>(call, target, argument).Compile();
            return new Invoker(ps.Length == 0 ? null : ps[0].ParameterType, action);
        });

    private static readonly ConcurrentDictionary<MethodInfo, Type?> Parameters = new();

    /// <summary>An operation's one parameter type, null when it takes none; asked without copying its parameter list.</summary>
    public static Type? ParameterOf(MethodInfo method) =>
        Parameters.GetOrAdd(method, static m => m.GetParameters() is [var p] ? p.ParameterType : null);

    public static void Invoke(object target, MethodInfo method, object? argument)
    {
        InvokerOf(method).Call(target, argument);
    }

    /// <summary>
    /// Builds the operation's call now, so that its first call in play builds nothing. Content's
    /// calls (animation events, button bindings) are readied as they are resolved.
    /// </summary>
    public static void Prepare(MethodInfo method) => _ = InvokerOf(method);

    internal static bool IsPrepared(MethodInfo method) => Invokers.ContainsKey(method);

    /// <summary>
    /// Readies the calls of a message for every behaviour type in the running scene, those
    /// switched off among them: a sender calls it as it starts, so the first blow of a level
    /// builds no call.
    /// </summary>
    public static void PrepareMessage(Engine engine, string name)
    {
        var seen = new HashSet<Type>();
        var roots = engine.RootObjects;
        for (int r = 0; r < roots.Count; r++)
            foreach (var b in roots[r].GetComponentsInChildren<Behaviour>(includeInactive: true))
                if (seen.Add(b.GetType()))
                    foreach (var m in Find(b.GetType(), name)) Prepare(m);
    }
}
