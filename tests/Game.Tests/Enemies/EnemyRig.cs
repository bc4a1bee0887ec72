using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Enemies;

/// <summary>
/// An engine on the real physics with the project's layers, for the enemies and breakables:
/// objects are built in code the way the templates in content build them. Frames are 0.02 s,
/// one physics step each.
/// </summary>
internal sealed class EnemyRig : IDisposable
{
    public const float Dt = 0.02f;
    public const int Ground = 1, PlayerLayer = 2, Enemy = 3, Damageable = 4, Trigger = 5;

    public Engine Engine { get; }
    public LogCapture Log { get; }

    public EnemyRig(int seed = 1)
    {
        var log = new DebugLog();
        Log = log.Capture();
        Engine = new Engine(new EngineOptions
        {
            GameAssemblies = GameAssembly.All,
            DataDirectory = Path.Combine(Path.GetTempPath(), "tinderblade-tests", Guid.NewGuid().ToString("N")),
            Log = log,
            RandomSeed = seed,
        });
        Engine.Layers = new LayerNames(new[] { "Default", "Ground", "Player", "Enemy", "Damageable", "Trigger" });
        Engine.System<PhysicsWorld>().Gravity = new Vector2(0f, -9.81f);
    }

    public float Time => Engine.Clock.Time;

    public void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(Dt);
    }

    /// <summary>Runs frames until the condition holds; fails the test if it never does.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 500, string what = "the condition")
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Engine.Frame(Dt);
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException($"{what} did not hold within {maxFrames} frames");
    }

    public static Animator AddAnimator(SceneObject o, string parameters) =>
        o.AddComponent<Animator>(a => a.Controller = AnimatorControllerLoader.Parse("rig", "rig.yaml",
            "parameters:\n" + parameters + "\nstates:\n  still: {length: 1}\n", _ => null));

    public static SceneObject Child(SceneObject parent, string name, Vector3 local = default)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorldPlacement: false);
        o.Transform.LocalPosition = local;
        return o;
    }

    /// <summary>A solid block of ground from (x0, y0) to (x1, y1).</summary>
    public SceneObject Block(float x0, float y0, float x1, float y1, string name = "Block")
    {
        var o = Engine.CreateObject(name);
        o.Layer = Ground;
        o.Transform.Position = new Vector3((x0 + x1) / 2f, (y0 + y1) / 2f, 0f);
        o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(x1 - x0, y1 - y0));
        return o;
    }

    /// <summary>A template of an empty marker object, so copies can be counted by name.</summary>
    public static Template Marker(string name) => new(name, new SceneObject(name));

    /// <summary>Copies in play of a template (an effect pool's waiting copies are switched off).</summary>
    public int Count(string name)
    {
        int n = 0;
        foreach (var o in Engine.RootObjects)
            if (o.Name == name && o.ActiveSelf && !o.IsDestroyed) n++;
        return n;
    }

    public List<SceneObject> All(string name) => Engine.RootObjects.Where(o => o.Name == name && o.ActiveSelf && !o.IsDestroyed).ToList();

    /// <summary>The attack details the sword sends: damage and the attacker's x.</summary>
    public static float[] Hit(float damage, float attackerX) => new[] { damage, attackerX };

    public IEnumerable<string> Info => Log.Lines(LogLevel.Information);

    public void Dispose() => Engine.Dispose();
}
