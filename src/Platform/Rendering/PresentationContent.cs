namespace Tinderblade.Platform;

/// <summary>
/// Hooks the presentation assets of a content folder into an engine: sprites ("SHEET/FRAME"
/// from sprites/SHEET.yaml), sprite sheets, fonts (fonts/NAME.yaml), animation controllers
/// (animations/NAME.yaml), sound clips (sounds/NAME.wav), and the input bindings (input.yaml).
/// A missing file or frame loads as nothing (the asset library then reports the name); a file
/// that is there but malformed throws a <see cref="ContentFormatException"/> naming it.
/// </summary>
public static class PresentationContent
{
    public static void Register(Engine engine, string contentRoot)
    {
        var root = Path.GetFullPath(contentRoot);
        var assets = engine.Assets;
        var sheets = new Dictionary<string, SpriteSheet?>(StringComparer.Ordinal);

        SpriteSheet? Sheet(string name)
        {
            if (sheets.TryGetValue(name, out var cached)) return cached;
            var path = ContentFile(root, "sprites", name, ".yaml");
            var sheet = path != null && File.Exists(path) ? SpriteSheet.Load(path) : null;
            sheets[name] = sheet;
            return sheet;
        }

        assets.RegisterLoader<SpriteSheet>(Sheet);
        assets.RegisterLoader<Sprite>(name =>
        {
            int slash = name.LastIndexOf('/');
            if (slash <= 0 || slash == name.Length - 1) return null;
            return Sheet(name[..slash])?.Find(name[(slash + 1)..]);
        });
        assets.RegisterLoader<BitmapFont>(name =>
            ContentFile(root, "fonts", name, ".yaml") is { } p && File.Exists(p) ? BitmapFont.Load(p) : null);

        assets.RegisterLoader<AnimatorController>(name =>
            ContentFile(root, "animations", name, ".yaml") is { } p && File.Exists(p)
                ? AnimatorControllerLoader.Load(p, sprite => assets.TryGet(typeof(Sprite), sprite) as Sprite)
                : null);

        assets.RegisterLoader<AudioClip>(name =>
            ContentFile(root, "sounds", name, ".wav") is { } p && File.Exists(p) ? AudioClip.Load(p) : null);

        var input = Path.Combine(root, "input.yaml");
        // The only source of the game's keys: without the file no key does anything.
        if (File.Exists(input)) InputBindings.Load(input).ApplyTo(engine);
    }

    /// <summary>Tells the camera and the UI the window's size in pixels.</summary>
    public static void SetScreenSize(Engine engine, int width, int height)
    {
        var size = new System.Numerics.Vector2(width, height);
        engine.GetOrAddSystem<UISystem>().ScreenSize = size;
        engine.GetOrAddSystem<CameraSystem>().ScreenSize = size;
    }

    /// <summary>
    /// The file of an asset name inside one content folder; null for a name that would leave it
    /// (asset names come from content, but a level file should never reach outside the game's folder).
    /// </summary>
    internal static string? ContentFile(string root, string folder, string name, string extension)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name) || name.Contains('\\'))
            return null;
        var dir = Path.GetFullPath(Path.Combine(root, folder));
        var full = Path.GetFullPath(Path.Combine(dir, name + extension));
        return full.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
