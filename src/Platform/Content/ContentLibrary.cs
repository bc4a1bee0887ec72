using YamlDotNet.RepresentationModel;

namespace Tinderblade.Platform;

/// <summary>
/// The level data of one content folder, hooked into an engine: the project settings
/// (project.yaml), the build list (build.yaml), scenes (scenes/NAME.yaml) as the engine's scene
/// source, templates (templates/NAME.yaml) as assets, and the presentation assets (sprites,
/// fonts, animation controllers, input bindings). See content/README.md for the formats.
/// </summary>
public sealed class ContentLibrary : ISceneSource
{
    private readonly HashSet<string> templatesLoading = new(StringComparer.Ordinal);

    /// <summary>Reads the project settings and the build list of the folder; scenes and templates are read when used.</summary>
    public ContentLibrary(string root)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (!Directory.Exists(Root)) throw new DirectoryNotFoundException($"the content folder \"{Root}\" does not exist");
        Project = ProjectSettings.Load(Path.Combine(Root, "project.yaml"), Display("project.yaml"));
        BuildList = ReadBuildList();
        var deployment = Path.Combine(Root, DeploymentSettings.FileName);
        if (File.Exists(deployment)) Deployment = DeploymentSettings.Load(deployment, Display(DeploymentSettings.FileName));
    }

    /// <summary>deployment.yaml: identifiers and web addresses of this build; null when the folder has none.</summary>
    public DeploymentSettings? Deployment { get; }

    public string Root { get; }

    public ProjectSettings Project { get; }

    /// <summary>Scene names by build index, from build.yaml.</summary>
    public IReadOnlyList<string> BuildList { get; }

    /// <summary>Reads the content folder and makes it the engine's content.</summary>
    public static ContentLibrary Install(Engine engine, string root)
    {
        var library = new ContentLibrary(root);
        library.InstallInto(engine);
        return library;
    }

    public void InstallInto(Engine engine)
    {
        PresentationContent.Register(engine, Root);
        Project.ApplyTo(engine);
        if (Deployment != null) PlatformServices.Of(engine).Deployment = Deployment;
        engine.Assets.RegisterLoader<Template>(name => LoadTemplate(name, engine));
        engine.Scenes.Source = this;
        engine.Scenes.SetBuildList(BuildList);
    }

    // ---- scenes ----

    /// <summary>
    /// The files a game cannot run without, which a bare content folder (a test's) may leave out:
    /// without project.yaml every layer is unknown, without input.yaml no key does anything.
    /// </summary>
    public void RequireGameFiles()
    {
        foreach (var name in new[] { "project.yaml", "build.yaml", "input.yaml", DeploymentSettings.FileName })
        {
            if (!File.Exists(Path.Combine(Root, name)))
                throw new ContentException(new ContentError(Display(name), 0, null, null, "is missing; the game cannot start without it"));
        }
    }

    public bool Contains(string sceneName) => ScenePath(sceneName) is { } p && File.Exists(p);

    /// <summary>Every scene file of the folder, by name ("Level1", "tests/Arena").</summary>
    public IEnumerable<string> SceneNames() => Names("scenes");

    public IEnumerable<string> TemplateNames() => Names("templates");

    /// <summary>
    /// Builds the scene detached: one chunk per object to create, then one per object to fill in.
    /// Throws a <see cref="ContentException"/> with every fault of the file, and adds nothing to
    /// <paramref name="roots"/>, when anything is wrong.
    /// </summary>
    public IEnumerable<float> Build(string sceneName, Engine engine, List<SceneObject> roots)
    {
        var path = ScenePath(sceneName) ?? throw new ArgumentException($"\"{sceneName}\" is not a scene name");
        var display = Display(Path.GetRelativePath(Root, path));
        var doc = SceneDocument(path, display);
        var reader = new ObjectTreeReader(this, engine, display);
        var objects = ReadObjectList(doc, reader);
        var total = 2f * Math.Max(1, objects.Sum(ObjectTreeReader.Count));
        var done = 0;
        foreach (var node in objects)
            foreach (var _ in reader.Create(node, null))
                yield return ++done / total;
        foreach (var _ in reader.BindAll()) yield return ++done / total;
        reader.ThrowIfErrors();
        roots.AddRange(reader.Roots);
        if (done == 0) yield return 1f;
    }

    // The last scene file parsed, with the text it was parsed from: a reload after a death builds
    // the same scene again, and the objects are built anew from the same tree (building reads
    // the tree, it never changes it). A file whose text changed is parsed again.
    private (string Path, string Text, YamlMappingNode Document)? lastScene;

    private YamlMappingNode SceneDocument(string path, string display)
    {
        var text = ContentDocument.ReadText(path, display);
        if (lastScene is { } last && last.Path == path && string.Equals(last.Text, text, StringComparison.Ordinal)) return last.Document;
        var document = ContentDocument.Parse(text, display);
        lastScene = (path, text, document);
        return document;
    }

    private static IReadOnlyList<YamlNode> ReadObjectList(YamlMappingNode doc, ObjectTreeReader reader)
    {
        // An empty file is a scene that was never written (or was cut off), not an empty level.
        if (doc.Children.Count == 0)
            reader.Error(doc, null, null, "the scene file is empty (a scene is a list of \"objects\"; write \"objects: []\" for an empty one)");
        foreach (var (k, _) in doc.Children)
            if ((k as YamlScalarNode)?.Value != "objects")
                reader.Error(k, null, null, $"a scene has no key \"{(k as YamlScalarNode)?.Value}\" (a scene is a list of \"objects\")");
        var objects = ContentDocument.Child(doc, "objects");
        if (objects == null || ValueReader.IsNull(objects)) return Array.Empty<YamlNode>();
        if (objects is YamlSequenceNode seq) return seq.Children.ToList();
        reader.Error(objects, null, "objects", "should be a list of objects");
        return Array.Empty<YamlNode>();
    }

    // ---- templates ----

    /// <summary>The template of templates/NAME.yaml; null when there is no such file.</summary>
    public Template? LoadTemplate(string name, Engine engine)
    {
        var path = PresentationContent.ContentFile(Root, "templates", name, ".yaml");
        if (path == null || !File.Exists(path)) return null;
        var display = Display(Path.GetRelativePath(Root, path));
        if (!templatesLoading.Add(name))
            throw new ContentException(new ContentError(display, 0, null, null, $"template \"{name}\" contains a copy of itself"));
        try
        {
            var doc = ContentDocument.Load(path, display);
            var reader = new ObjectTreeReader(this, engine, display);
            var defaultName = name[(name.LastIndexOf('/') + 1)..];
            foreach (var _ in reader.Create(doc, null, defaultName)) { }
            foreach (var _ in reader.BindAll()) { }
            reader.ThrowIfErrors();
            return new Template(name, reader.Roots[0]);
        }
        finally
        {
            templatesLoading.Remove(name);
        }
    }

    // ---- checks ----

    /// <summary>
    /// Builds every scene and template of the folder without running any, and returns all their
    /// faults: the check that keeps a broken level out of the game.
    /// </summary>
    public IReadOnlyList<ContentError> Check(Engine engine)
    {
        var errors = new List<ContentError>();
        foreach (var scene in SceneNames())
        {
            try
            {
                foreach (var _ in Build(scene, engine, new List<SceneObject>())) { }
            }
            catch (ContentException e)
            {
                errors.AddRange(e.Errors);
            }
        }
        foreach (var template in TemplateNames())
        {
            try
            {
                LoadTemplate(template, engine);
            }
            catch (ContentException e)
            {
                errors.AddRange(e.Errors);
            }
        }
        return errors;
    }

    // ---- files ----

    private string? ScenePath(string name) => PresentationContent.ContentFile(Root, "scenes", name, ".yaml");

    private IEnumerable<string> Names(string folder)
    {
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.EnumerateFiles(dir, "*.yaml", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f)[..^".yaml".Length].Replace('\\', '/'))
            .Order(StringComparer.Ordinal);
    }

    /// <summary>How messages name a file: from the content folder's own name down ("content/scenes/Level1.yaml").</summary>
    private string Display(string relative) => ContentGrammar.Display(Root, Path.Combine(Root, relative));

    private List<string> ReadBuildList()
    {
        var path = Path.Combine(Root, "build.yaml");
        if (!File.Exists(path)) return new List<string>();
        var display = Display("build.yaml");
        var doc = ContentDocument.Load(path, display);
        var errors = new List<ContentError>();
        var names = new List<string>();
        foreach (var (k, _) in doc.Children)
            if ((k as YamlScalarNode)?.Value != "scenes")
                errors.Add(new ContentError(display, ContentDocument.Line(k), null, null, $"build.yaml has no key \"{(k as YamlScalarNode)?.Value}\" (it lists \"scenes\")"));
        if (ContentDocument.Child(doc, "scenes") is YamlSequenceNode seq)
        {
            foreach (var item in seq.Children)
            {
                var name = item is YamlScalarNode s ? s.Value ?? "" : "";
                var line = ContentDocument.Line(item);
                if (!Contains(name)) errors.Add(new ContentError(display, line, null, "scenes", $"there is no scene \"{name}\" (no file scenes/{name}.yaml)"));
                else if (names.Contains(name)) errors.Add(new ContentError(display, line, null, "scenes", $"\"{name}\" is listed twice"));
                names.Add(name);
            }
        }
        else if (ContentDocument.Child(doc, "scenes") is { } other && !ValueReader.IsNull(other))
            errors.Add(new ContentError(display, ContentDocument.Line(other), null, "scenes", "should be a list of scene names, build index 0 first"));
        if (errors.Count > 0) throw new ContentException(errors);
        return names;
    }
}
