namespace Tinderblade.Platform;

/// <summary>
/// How a host puts the game on an engine: the window, a headless run and the level benchmark
/// all start here, so that they run the same content laid out for the same picture.
/// </summary>
public static class GameStartup
{
    /// <summary>The game picture in pixels; the UI and the camera are laid out for it.</summary>
    public const int PictureWidth = 640;

    public const int PictureHeight = 360;

    /// <summary>
    /// Lays the engine out for the game picture, hooks the content folder in and loads
    /// <paramref name="scene"/> (build index 0 when null). A fault of the content is logged and
    /// gives false; an empty build list is only a warning, the engine then has no scene.
    /// </summary>
    public static bool Open(Engine engine, string contentRoot, string? scene = null) =>
        Open(engine, () => new ContentLibrary(contentRoot), scene);

    /// <summary>
    /// <see cref="Open(Engine, string, string?)"/> with the content folder read by
    /// <paramref name="readContent"/>: a host may have started reading it (project.yaml,
    /// build.yaml, deployment.yaml) on another thread while it made the engine.
    /// </summary>
    public static bool Open(Engine engine, Func<ContentLibrary> readContent, string? scene = null)
    {
        PresentationContent.SetScreenSize(engine, PictureWidth, PictureHeight);
        try
        {
            var content = readContent();
            content.RequireGameFiles();
            content.InstallInto(engine);
            scene ??= content.BuildList.Count > 0 ? content.BuildList[0] : null;
            if (scene == null)
            {
                engine.Log.Warning("The build list in content/build.yaml is empty; there is no scene to start in");
                return true;
            }
            if (!content.Contains(scene))
            {
                engine.Log.Error($"Scene \"{scene}\" is not in the content (there is no content/scenes/{scene}.yaml)");
                return false;
            }
            engine.Scenes.LoadSceneNow(scene);
            return true;
        }
        catch (Exception e) when (e is ContentException or DirectoryNotFoundException)
        {
            engine.Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>
    /// An input script for this engine: the game's standard actions are allowed, and so is every
    /// action the content's input bindings add. Throws a <see cref="ContentException"/>
    /// naming the file and line of a fault.
    /// </summary>
    public static InputScript LoadInputScript(Engine engine, string path)
    {
        var bound = engine.GetSystem<UISystem>()?.Bindings.Actions.Select(a => a.Name) ?? Array.Empty<string>();
        return InputScript.Load(path, InputBindings.StandardActions.Concat(bound).Distinct());
    }
}
