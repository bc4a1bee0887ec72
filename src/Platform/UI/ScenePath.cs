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
        int slash = path.IndexOf('/');
        var head = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? null : path[(slash + 1)..];
        foreach (var root in engine.RootObjects)
        {
            if (root.IsDestroyed || root.Name != head) continue;
            var found = rest == null ? root : root.FindChild(rest);
            if (found is { IsDestroyed: false }) return found;
        }
        foreach (var root in engine.RootObjects)
            foreach (var o in root.SelfAndDescendants())
            {
                if (o.IsDestroyed || o.Name != head) continue;
                var found = rest == null ? o : o.FindChild(rest);
                if (found is { IsDestroyed: false }) return found;
            }
        return null;
    }
}
