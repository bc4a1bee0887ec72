using System.Globalization;
using System.Reflection;

namespace Tinderblade.Platform;

/// <summary>
/// Resolves and calls an operation named in content (a button binding, an animation event) on
/// the behaviours of one object, converting a text argument to the parameter it needs.
/// </summary>
public static class OperationCall
{
    /// <summary>One behaviour's method and the argument to pass it.</summary>
    public readonly record struct Resolved(Behaviour Behaviour, MethodInfo Method, object? Argument, bool TakesPointerData);

    /// <summary>
    /// The calls that an operation with an optional argument makes on the object's behaviours.
    /// Empty when no behaviour has a fitting operation; <paramref name="problem"/> then says why.
    /// </summary>
    public static List<Resolved> Resolve(SceneObject target, string operation, object? argument, out string? problem)
    {
        var found = new List<Resolved>();
        Resolve(target, operation, argument, found, out problem);
        return found;
    }

    /// <summary><see cref="Resolve(SceneObject, string, object?, out string?)"/> into a list the caller keeps (added to, not cleared).</summary>
    public static void Resolve(SceneObject target, string operation, object? argument, List<Resolved> found, out string? problem)
    {
        problem = null;
        bool anyNamed = false;
        var components = target.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.IsDestroyed) continue;
            var candidates = Operations.Find(b.GetType(), operation);
            if (candidates.Length == 0) continue;
            anyNamed = true;
            if (Choose(candidates, argument, out var method, out var converted, out var pointer))
            {
                found.Add(new Resolved(b, method!, converted, pointer));
                Operations.Prepare(method!);
            }
            else problem = argument == null
                ? $"\"{operation}\" on {b.GetType().Name} needs an argument"
                : $"\"{operation}\" on {b.GetType().Name} cannot take the argument \"{argument}\"";
        }
        if (!anyNamed) problem = $"no behaviour on \"{target.Path}\" has an operation \"{operation}\"";
    }

    /// <summary>
    /// Calls what <see cref="Resolve"/> found, through the engine's error boundary; pointer data
    /// goes to the calls that take it. <paramref name="kind"/> names the caller in a fault's log line.
    /// </summary>
    public static void Invoke(List<Resolved> calls, object? pointerData, string kind = "operation")
    {
        foreach (var call in calls)
        {
            if (call.Behaviour.IsDestroyed) continue;
            var argument = call.TakesPointerData ? pointerData : call.Argument;
            if (call.Behaviour.SceneObject.Engine is { } engine) engine.Boundary.Operation(call.Behaviour, call.Method, argument, kind);
            else Operations.Invoke(call.Behaviour, call.Method, argument);
        }
    }

    private static bool Choose(MethodInfo[] candidates, object? argument, out MethodInfo? method, out object? converted, out bool pointer)
    {
        method = null;
        converted = null;
        pointer = false;
        MethodInfo? noArg = null;
        foreach (var m in candidates)
        {
            if (Operations.ParameterOf(m) is not { } pt) { noArg ??= m; continue; }
            if (argument == null)
            {
                if (pt.IsAssignableFrom(typeof(PointerEventData)))
                {
                    method = m;
                    pointer = true;
                    return true;
                }
                continue;
            }
            if (TryConvert(argument, pt, out converted))
            {
                method = m;
                return true;
            }
        }
        method = noArg;
        return noArg != null;
    }

    /// <summary>Converts a content value (text, or an already typed number) to a parameter type.</summary>
    public static bool TryConvert(object value, Type type, out object? converted)
    {
        converted = null;
        var inv = CultureInfo.InvariantCulture;
        if (type.IsInstanceOfType(value) && type != typeof(object)) { converted = value; return true; }
        var text = value as string ?? Convert.ToString(value, inv) ?? "";
        if (type == typeof(string)) { converted = text; return true; }
        // Text from content reads with the grammar of every content file.
        if (type == typeof(int) && ContentGrammar.TryWhole(text, out var i) && i is >= int.MinValue and <= int.MaxValue) { converted = (int)i; return true; }
        if (type == typeof(float) && ContentGrammar.TryFloat(text, out var f)) { converted = f; return true; }
        if (type == typeof(double) && ContentGrammar.TryNumber(text, out var d)) { converted = d; return true; }
        if (type == typeof(bool) && ContentGrammar.TryBool(text, out var b)) { converted = b; return true; }
        if (type.IsEnum && Enum.TryParse(type, text, ignoreCase: false, out var e) && Enum.IsDefined(type, e!)) { converted = e; return true; }
        return false;
    }
}
