namespace Tinderblade.Platform;

/// <summary>Where scenes come from: content files, or scenes built in code by tests and tools.</summary>
public interface ISceneSource
{
    bool Contains(string sceneName);

    /// <summary>
    /// Builds the scene's top-level objects, detached, into <paramref name="roots"/>. Yields the
    /// fraction of the work done (0 to 1) between chunks, so an asynchronous load can spread the
    /// work over frames. Throws on bad scene data before anything is added to the running scene.
    /// </summary>
    IEnumerable<float> Build(string sceneName, Engine engine, List<SceneObject> roots);
}

/// <summary>Scenes built by code, by name.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action<Engine, List<SceneObject>>> builders = new();

    public CodeSceneSource Add(string sceneName, Action<Engine, List<SceneObject>> build)
    {
        builders[sceneName] = build;
        return this;
    }

    public bool Contains(string sceneName) => builders.ContainsKey(sceneName);

    public IEnumerable<float> Build(string sceneName, Engine engine, List<SceneObject> roots)
    {
        builders[sceneName](engine, roots);
        yield return 1f;
    }
}

public readonly record struct Scene(string Name, int BuildIndex);

/// <summary>An asynchronous scene load that a routine can wait for or poll.</summary>
public sealed class SceneLoadOperation : RoutineWait
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 to 0.9 while loading; 1 once the new scene is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>While false, a finished load waits at 0.9 without activating.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal IEnumerator<float>? Work;
    internal readonly List<SceneObject> Roots = new();
    internal bool Prepared;

    internal override bool IsOver(Engine engine) => IsDone;
}

/// <summary>The build list and the scene loads.</summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly List<string> buildList = new();
    private string? pendingSync;
    private SceneLoadOperation? pendingAsync;

    internal SceneManager(Engine engine) => this.engine = engine;

    public ISceneSource? Source { get; set; }

    /// <summary>Scene names by build index.</summary>
    public IReadOnlyList<string> BuildList => buildList;

    public void SetBuildList(IEnumerable<string> names)
    {
        buildList.Clear();
        buildList.AddRange(names);
    }

    public Scene ActiveScene { get; private set; } = new("", -1);

    /// <summary>Raised after a new scene has become active.</summary>
    public event Action<Scene>? SceneLoaded;

    public int BuildIndexOf(string name) => buildList.IndexOf(name);

    /// <summary>Whether a scene load is asked for or being built (it finishes at the end of a frame).</summary>
    public bool IsLoading => pendingSync != null || pendingAsync != null;

    /// <summary>Replaces the scene at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!Check(name)) return;
        pendingSync = name;
    }

    public void LoadScene(int buildIndex)
    {
        if (NameOf(buildIndex) is { } name) LoadScene(name);
    }

    /// <summary>Starts building the scene over the next frames; it replaces the current one when done.</summary>
    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!Check(name)) return null;
        var op = new SceneLoadOperation(name);
        pendingAsync = op;
        return op;
    }

    public SceneLoadOperation? LoadSceneAsync(int buildIndex) =>
        NameOf(buildIndex) is { } name ? LoadSceneAsync(name) : null;

    private string? NameOf(int buildIndex)
    {
        if (buildIndex >= 0 && buildIndex < buildList.Count) return buildList[buildIndex];
        engine.Log.Error($"Scene with build index {buildIndex} is not in the build list ({buildList.Count} scenes)");
        return null;
    }

    private bool Check(string name)
    {
        if (Source != null && Source.Contains(name)) return true;
        engine.Log.Error($"Scene \"{name}\" cannot be loaded: it is not in the content");
        return false;
    }

    /// <summary>Loads a scene at once, outside the frame loop (the first scene of a run).</summary>
    public void LoadSceneNow(string name)
    {
        if (!Check(name)) throw new InvalidOperationException($"Scene \"{name}\" cannot be loaded: it is not in the content");
        var roots = new List<SceneObject>();
        foreach (var _ in Source!.Build(name, engine, roots)) { }
        Activate(name, roots);
    }

    /// <summary>
    /// Builds the scene once more, detached, and lets it go: nothing is attached and no hook
    /// runs, but the code of a build, the reflection it goes through and the template copies are
    /// all ready, so a reload of the scene (after a death) costs what later ones do. For a host
    /// with time to spare before play, such as a window that is still opening.
    /// </summary>
    public void Rehearse(string name)
    {
        if (!Check(name)) return;
        // Twice: the runtime compiles a fast path for a member set through reflection on its
        // third use, and the load that made the scene was the first.
        for (var i = 0; i < 2; i++)
            foreach (var _ in Source!.Build(name, engine, new List<SceneObject>())) { }
    }

    /// <summary>End of frame: advances an asynchronous load, then applies a pending load.</summary>
    internal void EndOfFrame()
    {
        if (pendingAsync is { } op)
        {
            try
            {
                if (!op.Prepared) AdvanceAsync(op);
            }
            catch (Exception e) when (IsLoadFault(e))
            {
                pendingAsync = null;
                engine.Log.Error($"Scene \"{op.SceneName}\" failed to load: {e.Message}");
                op.Roots.Clear();
                return;
            }
            if (op.Prepared && op.AllowSceneActivation && pendingSync == null)
            {
                pendingAsync = null;
                Activate(op.SceneName, op.Roots);
                op.Progress = 1f;
                op.IsDone = true;
                return;
            }
        }
        if (pendingSync is { } name)
        {
            pendingSync = null;
            var roots = new List<SceneObject>();
            try
            {
                foreach (var _ in Source!.Build(name, engine, roots)) { }
            }
            catch (Exception e) when (IsLoadFault(e))
            {
                engine.Log.Error($"Scene \"{name}\" failed to load: {e.Message}");
                return;
            }
            if (pendingAsync != null) pendingAsync = null; // a direct load wins over one in progress
            Activate(name, roots);
        }
    }

    /// <summary>
    /// Bad level data is reported and the old scene stays; any other fault of a scene builder is
    /// a fault of code and follows the error boundary's policy.
    /// </summary>
    private bool IsLoadFault(Exception e) =>
        e is ContentException or IOException or UnauthorizedAccessException || engine.Boundary.ContainsFaults;

    private void AdvanceAsync(SceneLoadOperation op)
    {
        op.Work ??= Source!.Build(op.SceneName, engine, op.Roots).GetEnumerator();
        for (var i = 0; i < engine.Options.AsyncLoadStepsPerFrame; i++)
        {
            if (!op.Work.MoveNext())
            {
                op.Prepared = true;
                op.Work.Dispose();
                op.Progress = 0.9f;
                return;
            }
            op.Progress = 0.9f * Math.Clamp(op.Work.Current, 0f, 1f);
        }
    }

    private void Activate(string name, List<SceneObject> roots)
    {
        engine.ReplaceScene(roots);
        ActiveScene = new Scene(name, buildList.IndexOf(name));
        engine.NotifySceneChanged();
        if (SceneLoaded is { } loaded)
            foreach (var handler in loaded.GetInvocationList())
                engine.Boundary.SceneLoaded((Action<Scene>)handler, ActiveScene);
    }
}
