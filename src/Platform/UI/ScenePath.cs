namespace Tinderblade.Platform;

/// <summary>Finds objects by the paths content writes ("Canvas/Pause Panel/Resume"), inactive ones included.</summary>
public static class ScenePath
{
    /// <summary>
    /// The first segment names a top-level object, the rest its descendants. When no top-level
    /// object has the first name, the first object anywhere with that name is the start.
    /// </summary>
    public static SceneObject? Find(Engine engine, string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        // Looked up on every button press: the path is read in place, not cut into strings.
        var whole = path.AsSpan();
        int slash = whole.IndexOf('/');
        var head = slash < 0 ? whole : whole[..slash];
        var rest = slash < 0 ? default : whole[(slash + 1)..];
        var roots = engine.RootObjects;
        for (int i = 0; i < roots.Count; i++)
            if (Below(roots[i], head, rest, slash >= 0) is { } found) return found;
        for (int i = 0; i < roots.Count; i++)
            if (Anywhere(roots[i], head, rest, slash >= 0) is { } found) return found;
        return null;
    }

    // The object named head, or what rest leads to below it; null unless live.
    private static SceneObject? Below(SceneObject o, ReadOnlySpan<char> head, ReadOnlySpan<char> rest, bool hasRest)
    {
        if (o.IsDestroyed || !head.SequenceEqual(o.Name)) return null;
        var found = hasRest ? o.FindChild(rest) : o;
        return found is { IsDestroyed: false } ? found : null;
    }

    // The first object depth first, this one before those below it, that Below finds from.
    private static SceneObject? Anywhere(SceneObject o, ReadOnlySpan<char> head, ReadOnlySpan<char> rest, bool hasRest)
    {
        if (Below(o, head, rest, hasRest) is { } found) return found;
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (Anywhere(children[i], head, rest, hasRest) is { } below) return below;
        return null;
    }
}
