namespace Tinderblade.Platform;

/// <summary>
/// Counts the changes of what lists of objects and components are made of: an object made
/// active or not, a component enabled or not, anything added, moved under another parent or
/// destroyed. A list built from the hierarchy (the UI's draw list) is built again only once the
/// count has moved. One count for every engine: a change in one only makes the others look again.
/// </summary>
internal static class Hierarchy
{
    private static int version;

    public static int Version => Volatile.Read(ref version);

    public static void Changed() => Interlocked.Increment(ref version);
}
