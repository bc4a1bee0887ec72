namespace Tinderblade.Platform;

/// <summary>
/// A copy of a list walked while the list may change, kept in one array from one copy to the
/// next: the array grows when the list has outgrown it, so a set that only comes and goes makes
/// no new snapshot.
/// </summary>
internal static class KeptSnapshot
{
    /// <summary>Copies <paramref name="list"/> into <paramref name="snapshot"/>, which held <paramref name="count"/> entries; gives the new count.</summary>
    public static int Take<T>(List<T> list, ref T[] snapshot, int count)
    {
        if (snapshot.Length < list.Count) snapshot = new T[Math.Max(16, list.Count * 2)];
        list.CopyTo(snapshot);
        // what is left past the end from a longer copy is let go
        if (count > list.Count) Array.Clear(snapshot, list.Count, count - list.Count);
        return list.Count;
    }
}
