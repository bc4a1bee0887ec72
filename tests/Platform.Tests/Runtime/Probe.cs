/*
 * Provides the fixtures the runtime tests share: a behaviour that records its hooks and a factory
 * for engines. Creating an engine empties the journal, after which a test adds probes and compares
 * Probe.Journal with the entries it expects.
 */
using Tinderblade.Platform;

namespace Tinderblade.Platform.Tests.Runtime;

/// <summary>A behaviour that writes every hook it receives into a shared journal.</summary>
public class Probe : Behaviour
{
    /// <summary>
    /// One list per thread, so tests on other threads don't mix in their entries. It is made on
    /// first use because an initialiser on a thread-static field runs for one thread only.
    /// </summary>
    [ThreadStatic] private static List<string>? journal;
    public static List<string> Journal => journal ??= new();
    public string label = "probe";
    public SceneObject? target;
    public Probe? buddy;
    public int[] numbers = { 1, 2 };

    protected internal override void OnCreate() => Journal.Add($"{label}:create");
    protected internal override void OnEnable() => Journal.Add($"{label}:enable");
    protected internal override void OnDisable() => Journal.Add($"{label}:disable");
    protected internal override void OnStartup() => Journal.Add($"{label}:startup");
    protected internal override void OnFrame() => Journal.Add($"{label}:frame");
    protected internal override void OnPhysicsStep() => Journal.Add($"{label}:step");
    protected internal override void OnDestroy() => Journal.Add($"{label}:destroy");

    public void Damage(float[] details) => Journal.Add($"{label}:damage {details[0]}");
    public void Ping() => Journal.Add($"{label}:ping");
}

public static class TestEngines
{
    /// <summary>
    /// Clears only the calling thread's journal, so making a second engine within a test wipes the
    /// entries of the first. The caller owns the engine and disposes it.
    /// </summary>
    public static Engine Create(ISceneSource? scenes = null)
    {
        Probe.Journal.Clear();
        var log = new DebugLog();
        return new Engine(new EngineOptions
        {
            DataDirectory = TempFolder.NewPath(),
            Log = log,
            Scenes = scenes,
            RandomSeed = 1,
            // The fixture behaviours and systems that the tests' content names live here.
            GameAssemblies = new[] { typeof(Probe).Assembly },
        });
    }
}
