namespace Tinderblade.Platform;

/// <summary>
/// A game static that belongs to the running engine rather than to the process: each engine
/// keeps its own slot, so two engines (two tests in parallel) never see each other's value,
/// and a disposed engine takes its values with it. Behaviours expose it as their static
/// <c>instance</c>:
/// <code>public static PlayerStats? instance { get => Singleton&lt;PlayerStats&gt;.Value; set => Singleton&lt;PlayerStats&gt;.Value = value; }</code>
/// Reading it costs an array index, no lookup by name or type.
/// </summary>
public static class Singleton<T> where T : class
{
    private static readonly int slot = SingletonSlots.Next();

    /// <summary>The running engine's value; null with no engine on this thread.</summary>
    public static T? Value
    {
        get => Engine.CurrentOrNull?.GetSingletonSlot(slot) as T;
        set => Engine.CurrentOrNull?.SetSingletonSlot(slot, value);
    }

    /// <summary>The value as a live behaviour of the running engine, or null ("empty or destroyed").</summary>
    public static T? Live => Value is Component c && !c.IsLive() ? null : Value;
}

internal static class SingletonSlots
{
    private static int count;

    internal static int Next() => Interlocked.Increment(ref count) - 1;
}
