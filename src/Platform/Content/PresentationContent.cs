namespace Tinderblade.Platform;

/// <summary>
/// Hooks the presentation assets of a content folder into an engine: sprites ("SHEET/FRAME"
/// from sprites/SHEET.yaml), sprite sheets, fonts (fonts/NAME.yaml), animation controllers
/// (animations/NAME.yaml), sound clips (sounds/NAME.wav), and the input bindings (input.yaml).
/// A missing file or frame loads as nothing (the asset library then reports the name); a file
/// that is there but malformed throws a <see cref="ContentException"/> naming it, as level
/// files do ("content/sprites/hero.yaml:4: field frames.idle: ...").
/// </summary>
public static class PresentationContent
{
    public static void Register(Engine engine, string contentRoot)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
        var assets = engine.Assets;
        var sheets = new Dictionary<string, SpriteSheet?>(StringComparer.Ordinal);
        string Display(string path) => ContentGrammar.Display(root, path);

        SpriteSheet? Sheet(string name)
        {
            if (sheets.TryGetValue(name, out var cached)) return cached;
            var path = ContentFile(root, "sprites", name, ".yaml");
            var sheet = path != null && File.Exists(path) ? SpriteSheet.Load(path, Display(path)) : null;
            sheets[name] = sheet;
            return sheet;
        }

        assets.RegisterLoader<SpriteSheet>(Sheet);
        assets.RegisterLoader<Sprite>(name =>
            ContentGrammar.TrySplitSprite(name, out var sheet, out var frame) ? Sheet(sheet)?.Find(frame) : null);
        assets.RegisterLoader<BitmapFont>(name =>
            ContentFile(root, "fonts", name, ".yaml") is { } p && File.Exists(p) ? BitmapFont.Load(p, Display(p)) : null);

        assets.RegisterLoader<AnimatorController>(name =>
            ContentFile(root, "animations", name, ".yaml") is { } p && File.Exists(p)
                ? AnimatorControllerLoader.Load(p, sprite => assets.TryGet(typeof(Sprite), sprite) as Sprite, Display(p))
                : null);

        assets.RegisterLoader<AudioClip>(name =>
            ContentFile(root, "sounds", name, ".wav") is { } p && File.Exists(p) ? AudioClip.Load(p, Display(p)) : null);

        var input = Path.Combine(root, "input.yaml");
        // The only source of the game's keys: without the file no key does anything.
        if (File.Exists(input)) InputBindings.Load(input, Display(input)).ApplyTo(engine);
    }

    /// <summary>Tells the camera and the UI the window's size in pixels.</summary>
    public static void SetScreenSize(Engine engine, int width, int height)
    {
        var size = new System.Numerics.Vector2(width, height);
        engine.System<UISystem>().ScreenSize = size;
        engine.System<CameraSystem>().ScreenSize = size;
    }

    /// <summary>The file of an asset name inside one folder of the content; null for a name that would leave it.</summary>
    internal static string? ContentFile(string root, string folder, string name, string extension) =>
        ContentGrammar.FileInside(Path.Combine(root, folder), name, extension);
}
