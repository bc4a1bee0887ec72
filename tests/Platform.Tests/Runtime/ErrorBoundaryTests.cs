/*
 * Checks what happens when game code throws, for the ways the engine calls into it. Each row of
 * EntryPoints holds an action that provokes one fault and the start of the log line expected for
 * it. The single test runs that action on two engines: one without LogHookExceptions, where the
 * exception must reach the caller, and one with it, where it must become one error line and the
 * game must go on. Thrower supplies the fault at the chosen place, and FrameCounter on a separate
 * object shows that later frames still run.
 */
using System.Collections;
using System.Numerics;
using Tinderblade.Platform.Tests.Physics;

namespace Tinderblade.Platform.Tests.Runtime;

/// <summary>Throws from the one entry point named in <see cref="failIn"/>, and from nowhere else.</summary>
public sealed class Thrower : Behaviour
{
    /// <summary>
    /// Must be set in the AddComponent callback, as Spawn does; set afterwards, it would be too
    /// late for OnCreate and OnEnable. The empty default matches no entry point.
    /// </summary>
    public string failIn = "";

    private void Fail(string where)
    {
        if (failIn == where) throw new BoundaryFault(where);
    }

    protected internal override void OnCreate() => Fail("OnCreate");
    protected internal override void OnEnable() => Fail("OnEnable");
    protected internal override void OnDisable() => Fail("OnDisable");
    protected internal override void OnDestroy() => Fail("OnDestroy");

    protected internal override void OnStartup()
    {
        Fail("OnStartup");
        // Three names share this prefix, one for each stretch of Run; for other rows no routine is
        // started.
        if (failIn.StartsWith("routine", StringComparison.Ordinal)) StartRoutine(Run());
    }

    protected internal override void OnFrame() => Fail("OnFrame");
    protected internal override void OnPhysicsStep() => Fail("OnPhysicsStep");
    protected internal override void OnTriggerEnter(Collider other) => Fail("OnTriggerEnter");
    protected internal override void OnDebugDraw(IDebugDraw draw) => Fail("OnDebugDraw");

    private IEnumerator Run()
    {
        // The three faults fall at different times: in the first stretch, after the routine is
        // resumed, and while the engine asks the wait condition, when the routine's own code is
        // not running.
        Fail("routine start");
        yield return null;
        Fail("routine");
        yield return Wait.Until(() => { Fail("routine wait"); return true; });
    }

    /// <summary>
    /// From here on the methods are not engine hooks: they are reached by a name in a message,
    /// event or binding, or through a delegate.
    /// </summary>
    public void Damage(float amount) => Fail("Damage");
    public void CheckAttackHitBox() => Fail("CheckAttackHitBox");
    public void JumpButtonDown() => Fail("JumpButtonDown");
    public void OnSceneLoaded(Scene scene) => Fail("OnSceneLoaded");
    public void OnRewardLoaded(int amount) => Fail("OnRewardLoaded");
}

/// <summary>
/// A type of its own, because Assert.Throws accepts only the exact type: an exception wrapped by
/// the engine would fail the test. The log check looks for the "fault in" of its message.
/// </summary>
public sealed class BoundaryFault(string where) : Exception($"fault in {where}");

/// <summary>Counts its frames: the proof that the rest of the game went on.</summary>
public sealed class FrameCounter : Behaviour
{
    public int frames;

    protected internal override void OnFrame() => frames++;
}

public class ErrorBoundaryTests
{
    /// <summary>
    /// One frame of this length has to include a physics step, since the physics rows run just a
    /// single frame.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// One row per way the engine calls into game code: how to provoke the fault, and the start
    /// of the line the window logs for it (behaviour, hook and object).
    /// </summary>
    private static readonly Dictionary<string, (Action<Engine> Provoke, string Logged)> EntryPoints = new()
    {
        ["creation"] = (e => Spawn(e, "OnCreate"), "Thrower.OnCreate on \"Thrower\" failed: "),
        ["enable"] = (e => Spawn(e, "OnEnable"), "Thrower.OnEnable on \"Thrower\" failed: "),
        ["disable"] = (e => Spawn(e, "OnDisable").SceneObject.SetActive(false), "Thrower.OnDisable on \"Thrower\" failed: "),
        ["destroy at the end of the frame"] = (e =>
        {
            // Destroy alone does not call the hook; the frame after it does.
            Spawn(e, "OnDestroy").SceneObject.Destroy();
            e.Frame(Dt);
        }, "Thrower.OnDestroy on \"Thrower\" failed: "),
        ["start-up"] = (e =>
        {
            Spawn(e, "OnStartup");
            e.Frame(Dt);
        }, "Thrower.OnStartup on \"Thrower\" failed: "),
        ["frame"] = (e =>
        {
            Spawn(e, "OnFrame");
            e.Frame(Dt);
        }, "Thrower.OnFrame on \"Thrower\" failed: "),
        ["physics step"] = (e =>
        {
            Spawn(e, "OnPhysicsStep");
            e.Frame(Dt);
        }, "Thrower.OnPhysicsStep on \"Thrower\" failed: "),
        ["trigger enter"] = (e =>
        {
            // The two boxes overlap from the start and there is no gravity, so the entry comes in
            // the first frame. The Thrower sits on the zone, hence the other object name in the
            // expected line.
            e.Box("Zone", Vector2.Zero, new Vector2(2, 2), trigger: true).AddComponent<Thrower>(t => t.failIn = "OnTriggerEnter");
            e.Box("Mover", new Vector2(0, 0.5f), Vector2.One, body: RigidbodyType2D.Dynamic);
            e.Frame(Dt);
        }, "Thrower.OnTriggerEnter on \"Zone\" failed: "),
        ["debug overlay"] = (e =>
        {
            Spawn(e, "OnDebugDraw");
            e.DrawDebug(new DebugShapeList());
        }, "Thrower.OnDebugDraw on \"Thrower\" failed: "),
        ["routine, first stretch"] = (e =>
        {
            Spawn(e, "routine start");
            e.Frame(Dt);
        }, "Thrower.routine on \"Thrower\" failed: "),
        ["routine, resumed"] = (e =>
        {
            Spawn(e, "routine");
            e.Frame(Dt);
            e.Frame(Dt);
        }, "Thrower.routine on \"Thrower\" failed: "),
        ["routine, wait condition"] = (e =>
        {
            // One frame more than the resumed row: the wait is yielded when the routine resumes,
            // and its condition still has to be asked.
            Spawn(e, "routine wait");
            e.Frame(Dt);
            e.Frame(Dt);
            e.Frame(Dt);
        }, "Thrower.routine on \"Thrower\" failed: "),
        ["animation event"] = (e =>
        {
            var thrower = Spawn(e, "CheckAttackHitBox");
            thrower.SceneObject.AddComponent<SpriteRenderer>();
            // The clip's event is at time 0, so one frame is enough to reach it.
            thrower.SceneObject.AddComponent<Animator>(a => a.Controller = HitCheckClip());
            e.Frame(Dt);
        }, "Thrower.CheckAttackHitBox (animation event) on \"Thrower\" failed: "),
        ["button operation"] = (e =>
        {
            Spawn(e, "JumpButtonDown");
            JumpButton(e);
            // The button covers 0 to 40 both ways from the corner, so (20, 20) is its middle.
            e.Input.QueuePointer(1, new Vector2(20, 20), PointerPhase.Down);
            e.Frame(Dt);
        }, "Thrower.JumpButtonDown (onPointerDown) on \"Thrower\" failed: "),
        ["named message"] = (e => Spawn(e, "Damage").SceneObject.SendMessage("Damage", 3f), "Thrower.Damage (message) on \"Thrower\" failed: "),
        ["scene-load hook"] = (e =>
        {
            var thrower = Spawn(e, "OnSceneLoaded");
            // The hook runs after the old scene is replaced, so its object has to outlive that
            // scene.
            thrower.SceneObject.KeepAcrossSceneLoads();
            e.Scenes.SceneLoaded += thrower.OnSceneLoaded;
            e.Scenes.LoadScene("Next");
            e.Frame(Dt);
        }, "Thrower.scene-load hook (Thrower.OnSceneLoaded) on \"Thrower\" failed: "),
        ["scene builder"] = (e =>
        {
            // The request is carried out in the frame. No behaviour is involved, so the expected
            // line names the scene.
            e.Scenes.LoadScene("Broken");
            e.Frame(Dt);
        }, "Scene \"Broken\" failed to load: "),
        ["posted action"] = (e =>
        {
            e.Post(() => throw new BoundaryFault("posted"));
            e.Frame(Dt);
        }, "A posted action ("),
        ["network callback relayed to the main thread"] = (e =>
        {
            var thrower = Spawn(e, "OnRewardLoaded");
            var relayed = MainThreadRelay.Relay<int>(thrower, thrower.OnRewardLoaded);
            var worker = new Thread(() => relayed(100));
            worker.Start();
            // Waiting for the thread makes sure the call is queued before the frame that is to run
            // it. The fault then appears on the test's own thread.
            worker.Join();
            e.Frame(Dt);
        }, "Thrower.OnRewardLoaded (posted) on \"Thrower\" failed: "),
    };

    /// <summary>
    /// Passes only the names, so each entry point is listed as a readable case of its own; the test
    /// looks up the actions by name.
    /// </summary>
    public static TheoryData<string> Rows => new(EntryPoints.Keys);

    /// <summary>
    /// The two engines of a test differ only in this switch and their log. Gravity is off so that
    /// placed boxes stay where they are.
    /// </summary>
    private static Engine Create(bool contain, DebugLog log)
    {
        var scenes = new CodeSceneSource()
            .Add("Next", (_, _) => { })
            .Add("Broken", (_, _) => throw new BoundaryFault("scene builder"));
        var engine = new Engine(new EngineOptions
        {
            Log = log,
            LogHookExceptions = contain,
            Scenes = scenes,
            DataDirectory = TempFolder.NewPath(),
            RandomSeed = 1,
        });
        engine.System<PhysicsWorld>().Gravity = Vector2.Zero;
        // Kept across scene loads, because the test still looks for it after the row that loads
        // another scene.
        engine.CreateObject("Bystander").KeepAcrossSceneLoads();
        engine.FindObject("Bystander")!.AddComponent<FrameCounter>();
        return engine;
    }

    /// <summary>
    /// For "OnCreate" and "OnEnable" the fault comes out of this call itself, before it returns.
    /// </summary>
    private static Thrower Spawn(Engine engine, string failIn) =>
        engine.CreateObject("Thrower").AddComponent<Thrower>(t => t.failIn = failIn);

    private static AnimatorController HitCheckClip()
    {
        var frame = new Sprite("hero", "idle_0", "/tmp/hero.png", new PixelRect(0, 0, 16, 16), new Vector2(8, 16), 16f);
        return AnimatorControllerLoader.Parse("hero", "animations/hero.yaml", """
            parameters: {}
            states:
              swing: {frames: [hero/idle_0], frameRate: 10, events: [{time: 0, operation: CheckAttackHitBox}]}
            """, _ => frame);
    }

    /// <summary>
    /// The binding names its target object, so the row creates the object "Thrower" as well as this
    /// button.
    /// </summary>
    private static void JumpButton(Engine engine)
    {
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = engine.CreateObject("Jump", canvas);
        o.AddComponent<RectTransform>(r =>
        {
            r.Anchor(Vector2.Zero);
            r.Pivot = Vector2.Zero;
            r.Size = new Vector2(40, 40);
        });
        o.AddComponent<Image>();
        o.AddComponent<Button>(b => b.OnPointerDown.Add(new ButtonBinding { target = "Thrower", operation = "JumpButtonDown" }));
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_fault_fails_the_test_but_the_window_logs_where_it_was_and_plays_on(string entryPoint)
    {
        var (provoke, logged) = EntryPoints[entryPoint];

        // The actions hold no engine of their own, so the same one can be run here and again on
        // the second engine below.
        using (var strict = Create(contain: false, new DebugLog()))
            Assert.Throws<BoundaryFault>(() => provoke(strict));

        var log = new DebugLog();
        var capture = log.Capture();
        using var window = Create(contain: true, log);
        provoke(window);
        // Copied before the extra frames further down, in which a Thrower may fail again and add
        // lines.
        var errors = capture.Lines(LogLevel.Error).ToList();
        var line = Assert.Single(errors);
        Assert.StartsWith(logged, line, StringComparison.Ordinal);
        Assert.Contains("fault in", line, StringComparison.Ordinal);

        var counter = window.FindObject("Bystander")!.GetComponent<FrameCounter>()!;
        var before = counter.frames;
        window.Frame(Dt);
        window.Frame(Dt);
        // Exactly two more: the fault neither stopped the other object nor cost it a frame.
        Assert.Equal(before + 2, counter.frames);
    }
}
